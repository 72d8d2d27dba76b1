/*
 * Checks the replay file format through ReplayCodec, and its handling on disk through ReplayStore.
 * Sample builds the same small run each time, which is encoded and decoded for the round trips or
 * encoded and then spoiled for the refusals. ReplayStore.Load throws a ReplayFormatException that
 * gives the reason, while LoadBest returns null and hands the reason back, so a bad best run does
 * not stop the game. Tests that write files use a folder of their own and delete it even when they
 * fail.
 */
using System.Buffers.Binary;

namespace Wheelie.Game.Tests.Replay;

/// <summary>The replay file round-trips what it holds and refuses, with a reason, anything that is not whole.</summary>
public sealed class ReplayFileTests
{
    /// <summary>A small run: 300 steps of a part moving, turning past a half turn, inputs and events.</summary>
    private static Game.Replay Sample(int level = 3)
    {
        const int parts = 2;
        var r = new Game.Replay { Level = level, Bike = 2, FinishTime = 2.99f, Stars = 2, Seed = 77, ContentHash = "abc", Channels = ReplayRig.ChannelsFor(parts), Steps = 300 };
        r.Inputs = new byte[r.Steps];
        r.State = new int[r.Steps * r.Channels];
        for (int s = 0; s < r.Steps; s++)
        {
            // Steps 0, 7, 14 and so on hold Forward and Jump1, the others BackLean. The lean test
            // relies on this at steps 1 and 7.
            r.Inputs[s] = (byte)(s % 7 == 0 ? RideInputs.Forward | RideInputs.Jump1 : RideInputs.BackLean);
            // Mixes constant channels, steadily growing changes and a large jump every fifth step,
            // with both signs. Channel 2 goes from −38050 at step 5 to 1928 at step 6.
            for (int c = 0; c < r.Channels; c++) r.State[s * r.Channels + c] = c * 1000 - s * s * (c % 3) + (s % 5 == 0 ? -40000 : 0);
        }
        r.Events.Add(new ReplayEvent(ReplayEventKind.Checkpoint, 120, 1.2f));
        r.Events.Add(new ReplayEvent(ReplayEventKind.Finish, 299, 2.99f));
        return r;
    }

    [Fact]
    public void A_file_gives_back_its_header_inputs_state_and_events()
    {
        var r = Sample();
        var back = ReplayCodec.Decode(ReplayCodec.Encode(r));
        Assert.Equal((r.Level, r.Bike, r.FinishTime, r.Stars, r.Seed, r.ContentHash, r.Steps, r.Channels),
                     (back.Level, back.Bike, back.FinishTime, back.Stars, back.Seed, back.ContentHash, back.Steps, back.Channels));
        Assert.Equal(r.Date, back.Date);
        Assert.Equal(r.Inputs, back.Inputs);
        Assert.Equal(r.State, back.State);
        Assert.Equal(r.Events, back.Events);
        // Only the checkpoint's time comes back; the finish event is left out.
        Assert.Equal([1.2f], back.CheckpointTimes());
    }

    [Fact]
    public void Lean_amounts_round_trip_and_a_file_from_before_them_reads_as_full_leans()
    {
        var r = Sample();
        r.AnalogInputs = Game.Replay.LeanAmounts;
        // Each step takes two bytes, back lean first and front lean second, so step s starts at
        // 2s.
        r.Analog = new byte[r.Steps * 2];
        r.Analog[10 * 2] = 51;          // step 10: back lean a fifth of the way
        r.Analog[11 * 2 + 1] = 255;     // step 11: front lean in full
        var back = ReplayCodec.Decode(ReplayCodec.Encode(r));
        // 51 / 255 = 0.2, and 255 gives exactly 1.
        Assert.Equal((0.2f, 0f), back.LeansAt(10));
        Assert.Equal((0f, 1f), back.LeansAt(11));

        var old = Sample();
        // Version 1 has no lean amounts, so LeansAt falls back on the input bits: a held lean
        // reads as 1, anything else as 0.
        old.FormatVersion = 1;
        var read = ReplayCodec.Decode(ReplayCodec.Encode(old));
        Assert.Equal(1, read.FormatVersion);
        Assert.Equal((1f, 0f), read.LeansAt(1));   // a BackLean step
        Assert.Equal((0f, 0f), read.LeansAt(7));   // a Forward | Jump1 step
    }

    /// <summary>
    /// Pairs a kind of damage with words its message must hold. The names select the arm below,
    /// where "newer format" takes the default, so a new row needs its own arm.
    /// </summary>
    public static TheoryData<string, string> Damage() => new()
    {
        { "empty", "not a replay file" },
        { "other file", "not a replay file" },
        { "cut in the header", "truncated" },
        { "cut in the body", "truncated" },
        { "one byte changed", "damaged" },
        { "bytes appended", "damaged" },
        { "newer format", "format version 9" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_its_name_and_reason(string damage, string reason)
    {
        byte[] good = ReplayCodec.Encode(Sample());
        byte[] bad = damage switch
        {
            "empty" => [],
            "other file" => "WHEELIE-SETTINGS\n.............."u8.ToArray(),
            "cut in the header" => good[..40],
            "cut in the body" => good[..(good.Length - 100)],
            "one byte changed" => Flip(good, good.Length * 3 / 4),   // in the body, past the header
            "bytes appended" => [.. good, 0, 1],
            _ => Version(good, 9),
        };
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "kept-L03-B2.replay");
            File.WriteAllBytes(path, bad);
            var e = Assert.Throws<ReplayFormatException>(() => ReplayStore.Load(path, 30));
            // The file name has to be in the message as well, so that a player with many replays
            // can tell which one was refused.
            Assert.Contains("kept-L03-B2.replay", e.Message);
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_replay_of_a_level_that_no_longer_exists_is_refused_and_a_best_run_file_that_is_refused_reads_as_none()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wheelie-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new ReplayStore(dir);
            // The test writes its file straight to the path, without the store's own saving, so
            // the folder must exist first.
            Directory.CreateDirectory(store.Folder);
            File.WriteAllBytes(store.BestPath(31, 2), ReplayCodec.Encode(Sample(level: 31)));
            // The file itself is intact; it is refused only because level 31 is above the 30
            // passed in.
            var e = Assert.Throws<ReplayFormatException>(() => ReplayStore.Load(store.BestPath(31, 2), 30));
            Assert.Contains("level 31 no longer exists", e.Message);

            // The first 50 bytes alone give a truncated file in the place of the best run.
            File.WriteAllBytes(store.BestPath(3, 2), ReplayCodec.Encode(Sample())[..50]);
            Assert.Null(store.LoadBest(3, 2, 30, out string? error));
            Assert.Contains("truncated", error);
            // The unreadable best is replaced by the next clean finish rather than blocking it.
            Assert.True(store.OfferBest(Sample(), 30));
            Assert.NotNull(store.LoadBest(3, 2, 30, out _));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Works on a copy, leaving the input as it was. XOR with a non-zero value changes the byte
    /// whatever it held, which writing a fixed value would not ensure.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Version(byte[] data, int version)
    {
        var copy = (byte[])data.Clone();
        // The version is a little-endian 32-bit number right after the 15-byte signature. The
        // signature is plain ASCII, so its length in characters is also its length in bytes.
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan("WHEELIE-REPLAY\n".Length), version);
        return copy;
    }
}
