using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Wheelie.Game;

/// <summary>
/// The replay file: the magic line, the format version, a JSON header, the compressed body and a SHA-256 of all
/// that came before. The body holds the per-step inputs and the state track with each channel delta-coded twice
/// (a steadily moving value costs nothing) as zig-zag varints, column by column, then the events; it is deflated.
/// </summary>
public static class ReplayCodec
{
    private static readonly byte[] magic = "WHEELIE-REPLAY\n"u8.ToArray();
    private const int HashBytes = 32;

    /// <summary>
    /// The arrays of r may be longer than the ride, since only the first Steps entries (times
    /// AnalogInputs or Channels) are written, but they must not be shorter.
    /// </summary>
    public static byte[] Encode(Replay r)
    {
        var body = new MemoryStream();
        // The deflater writes its last block only when disposed, so this block has to end before
        // body is measured or copied; leaveOpen keeps body usable afterwards.
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // The size is only a starting capacity; the stream grows when the channels need more.
            var raw = new MemoryStream(r.Steps * 8 + 64);
            // These three counts repeat the header's, which lets ReadBody notice a body that
            // belongs to another header.
            WriteVar(raw, (uint)r.Steps);
            WriteVar(raw, (uint)r.Channels);
            WriteVar(raw, (uint)r.AnalogInputs);
            raw.Write(r.Inputs, 0, r.Steps);
            raw.Write(r.Analog, 0, r.Steps * r.AnalogInputs);
            for (int c = 0; c < r.Channels; c++)
            {
                // Both start at zero for each channel, as they do in ReadBody. A channel holding
                // 0, 20, 40, 60 has deltas 0, 20, 20, 20 and is written as 0, 20, 0, 0, so steady
                // motion becomes a run of zero bytes that deflates well.
                long prev = 0, prevDelta = 0;
                for (int s = 0; s < r.Steps; s++)
                {
                    // State is stored step after step, so stepping by Channels walks down a single
                    // channel.
                    long v = r.State[s * r.Channels + c];
                    long d = v - prev;
                    WriteVar(raw, ZigZag(d - prevDelta));
                    prev = v;
                    prevDelta = d;
                }
            }
            WriteVar(raw, (uint)r.Events.Count);
            Span<byte> f = stackalloc byte[4];
            foreach (var e in r.Events)
            {
                raw.WriteByte((byte)e.Kind);
                WriteVar(raw, (uint)e.Step);
                BinaryPrimitives.WriteSingleLittleEndian(f, e.Time);
                raw.Write(f);
            }
            // CopyTo starts at the current position, which is at the end after writing; without
            // the rewind nothing would be compressed.
            raw.Position = 0;
            raw.CopyTo(z);
        }

        byte[] header = HeaderJson(r);
        var file = new MemoryStream();
        file.Write(magic);
        Span<byte> i4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(i4, r.FormatVersion);
        file.Write(i4);
        BinaryPrimitives.WriteInt32LittleEndian(i4, header.Length);
        file.Write(i4);
        file.Write(header);
        BinaryPrimitives.WriteInt32LittleEndian(i4, (int)body.Length);
        file.Write(i4);
        body.Position = 0;
        body.CopyTo(file);
        // The hash is computed before Write appends it, so it covers everything but itself. The
        // slice is needed because GetBuffer returns the whole backing array, including unused room
        // past Length.
        file.Write(SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length)));
        return file.ToArray();
    }

    /// <summary>Most steps a replay holds: an hour at 100 steps a second.</summary>
    public const int MaxSteps = 360_000;

    /// <summary>Most recorded channels a step (the rig's parts times their channels, with room to grow).</summary>
    public const int MaxChannels = 512;

    /// <summary>Most recorded values (steps times channels) a replay holds.</summary>
    public const long MaxStateValues = 20_000_000;

    /// <summary>Most steps a replay of <paramref name="channels"/> channels a step holds (about twenty minutes of the bikes' rigs).</summary>
    public static int MaxStepsOf(int channels) => (int)Math.Min(MaxSteps, MaxStateValues / Math.Max(1, channels));

    /// <summary>Most analog inputs a step.</summary>
    public const int MaxAnalogInputs = 8;

    /// <summary>Highest bike number a replay may name.</summary>
    public const int MaxBike = 63;

    /// <summary>Largest replay file read (a recorded ride is 6 to 14 KB).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Reads a replay file's bytes; anything but a whole, intact, consistent file of a known version is refused with
    /// <see cref="ReplayFormatException"/> and the reason, and nothing else is thrown. Every count the body declares
    /// is bounded by the header's own figures, and so is the size the body may inflate to; the header must agree with
    /// the body (its finish time with the run's length and its finish event, its revives with its revive events, its
    /// events in order of step and time).
    /// </summary>
    public static Replay Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < magic.Length || !data[..magic.Length].SequenceEqual(magic))
            throw new ReplayFormatException("it is not a replay file");
        int at = magic.Length;
        if (data.Length < at + 8) throw new ReplayFormatException("the file is truncated");
        int version = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        if (version < Replay.OldestFormat || version > Replay.CurrentFormat)
            throw new ReplayFormatException($"its format version {version} is not one this game reads (it reads {Replay.OldestFormat} to {Replay.CurrentFormat})");
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 4)..]);
        at += 8;
        if (headerLength < 0 || data.Length - at < (long)headerLength + 4) throw new ReplayFormatException("the file is truncated");
        var header = data.Slice(at, headerLength);
        at += headerLength;
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        at += 4;
        if (bodyLength < 0 || data.Length - at < (long)bodyLength + HashBytes) throw new ReplayFormatException("the file is truncated");
        if (data.Length != at + bodyLength + HashBytes) throw new ReplayFormatException("the file is damaged (it has bytes after its end)");
        var body = data.Slice(at, bodyLength);
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(data[..(at + bodyLength)], hash);
        if (!hash.SequenceEqual(data[(at + bodyLength)..])) throw new ReplayFormatException("the file is damaged (its checksum does not match)");

        var r = ReadHeader(header);
        r.FormatVersion = version;
        try
        {
            ReadBody(body.ToArray(), r);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new ReplayFormatException("the file is damaged (its body cannot be read)");
        }
        Consistent(r);
        return r;
    }

    // ---- header ----

    private static byte[] HeaderJson(Replay r)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", r.Level);
            w.WriteNumber("bike", r.Bike);
            w.WriteNumber("finishTime", r.FinishTime);
            w.WriteNumber("stars", r.Stars);
            w.WriteString("date", r.Date.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("gameVersion", r.GameVersion);
            w.WriteNumber("seed", r.Seed);
            w.WriteNumber("scenery", r.Scenery);
            w.WriteString("contentHash", r.ContentHash);
            w.WriteNumber("revives", r.Revives);
            w.WriteNumber("checkpointRestarts", r.CheckpointRestarts);
            w.WriteNumber("stepSeconds", r.StepSeconds);
            w.WriteNumber("steps", r.Steps);
            w.WriteNumber("channels", r.Channels);
            w.WriteNumber("analogInputs", r.AnalogInputs);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static Replay ReadHeader(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(json.ToArray());
        }
        catch (JsonException)
        {
            throw new ReplayFormatException("the file is damaged (its header is not readable)");
        }
        using (doc)
        {
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw new ReplayFormatException("the file is damaged (its header is not readable)");
            var r = new Replay
            {
                Level = Int(o, "level"),
                Bike = Int(o, "bike"),
                FinishTime = Float(o, "finishTime"),
                Stars = Int(o, "stars"),
                GameVersion = Text(o, "gameVersion"),
                Seed = Int(o, "seed"),
                Scenery = Int(o, "scenery"),
                ContentHash = Text(o, "contentHash"),
                Revives = Int(o, "revives"),
                // Files from before the checkpoint key have none.
                CheckpointRestarts = o.TryGetProperty("checkpointRestarts", out _) ? Int(o, "checkpointRestarts") : 0,
                StepSeconds = Float(o, "stepSeconds"),
                Steps = Int(o, "steps"),
                Channels = Int(o, "channels"),
                AnalogInputs = Int(o, "analogInputs"),
            };
            if (!DateTime.TryParse(Text(o, "date"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out r.Date))
                throw new ReplayFormatException("the file is damaged (its header's date is not a date)");
            if (r.Steps < 0 || r.Channels < ReplayRig.PartChannel || r.Channels > MaxChannels || r.Steps > MaxStepsOf(r.Channels)
                || (r.Channels - ReplayRig.PartChannel) % ReplayRig.ChannelsPerPart != 0 || r.AnalogInputs < 0 || r.AnalogInputs > MaxAnalogInputs
                || !(r.StepSeconds >= 0.001f && r.StepSeconds <= 0.1f))
                throw new ReplayFormatException("the file is damaged (its header's sizes are impossible)");
            if (r.Level < 1 || r.Bike < 0 || r.Bike > MaxBike || r.Stars < 0 || r.Stars > 3 || r.Revives < 0 || r.Revives > r.Steps)
                throw new ReplayFormatException("the file is damaged (its header names an impossible level, bike, star count or revive count)");
            return r;
        }
    }

    private static JsonElement Field(JsonElement o, string name, JsonValueKind kind)
    {
        // A value of the wrong kind, JSON null included, is reported like a missing one.
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != kind)
            throw new ReplayFormatException($"the file is damaged (its header has no {name})");
        return v;
    }

    /// <summary>
    /// A number such as 1.5, or one beyond the int range, is refused, not rounded.
    /// </summary>
    private static int Int(JsonElement o, string name) =>
        Field(o, name, JsonValueKind.Number).TryGetInt32(out int v) ? v : throw new ReplayFormatException($"the file is damaged (its header's {name} is not a whole number)");

    private static float Float(JsonElement o, string name)
    {
        // A number too large for a float comes back as infinity, which the next line refuses.
        float v = Field(o, name, JsonValueKind.Number).GetSingle();
        return float.IsFinite(v) ? v : throw new ReplayFormatException($"the file is damaged (its header's {name} is not a number)");
    }

    private static string Text(JsonElement o, string name) => Field(o, name, JsonValueKind.String).GetString() ?? "";

    // ---- body ----

    /// <summary>Most events a run may record for its steps (a checkpoint, a crash and a revive a step would be far more than any ride).</summary>
    private static long MaxEvents(Replay r) => 3L * r.Steps + 16;

    /// <summary>The most bytes the body of a replay with the header's figures can inflate to: its sizes, inputs,
    /// every state value at its longest and every event at its longest.</summary>
    private static long MaxBodyBytes(Replay r) =>
        3 * 10 + (long)r.Steps * (1 + r.AnalogInputs) + (long)r.Steps * r.Channels * 10 + 10 + MaxEvents(r) * (1 + 10 + 4);

    private static void ReadBody(byte[] compressed, Replay r)
    {
        using var z = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
        long limit = MaxBodyBytes(r);
        var raw = new MemoryStream((int)Math.Min(limit + 1, compressed.Length * 4L + 64));
        var chunk = new byte[16 * 1024];
        for (int n; (n = z.Read(chunk, 0, chunk.Length)) > 0;)
        {
            if (raw.Length + n > limit) throw new ReplayFormatException("the file is damaged (its body inflates past what its header declares)");
            raw.Write(chunk, 0, n);
        }
        var b = raw.GetBuffer().AsSpan(0, (int)raw.Length);
        int at = 0;
        if (ReadVar(b, ref at) != (uint)r.Steps || ReadVar(b, ref at) != (uint)r.Channels || ReadVar(b, ref at) != (uint)r.AnalogInputs)
            throw new ReplayFormatException("the file is damaged (its body does not match its header)");
        long inputs = (long)r.Steps * (1 + r.AnalogInputs);
        if (b.Length - at < inputs) throw new ReplayFormatException("the file is damaged (its body is shorter than its header's steps)");
        r.Inputs = b.Slice(at, r.Steps).ToArray();
        at += r.Steps;
        r.Analog = b.Slice(at, r.Steps * r.AnalogInputs).ToArray();
        at += r.Steps * r.AnalogInputs;
        r.State = new int[r.Steps * r.Channels];
        for (int c = 0; c < r.Channels; c++)
        {
            long prev = 0, prevDelta = 0;
            for (int s = 0; s < r.Steps; s++)
            {
                long d = prevDelta + UnZigZag(ReadVar(b, ref at));
                long v = checked(prev + d);
                r.State[s * r.Channels + c] = checked((int)v);
                prev = v;
                prevDelta = d;
            }
        }
        ulong events = ReadVar(b, ref at);
        if (events > (ulong)MaxEvents(r)) throw new ReplayFormatException("the file is damaged (it declares more events than its steps can hold)");
        if (events * 6 > (ulong)(b.Length - at)) throw new ReplayFormatException("the file is damaged (its event list is cut short)");
        r.Events = new List<ReplayEvent>((int)events);
        for (ulong i = 0; i < events; i++)
        {
            if (at >= b.Length) throw new ReplayFormatException("the file is damaged (its event list is cut short)");
            var kind = (ReplayEventKind)b[at++];
            int step = checked((int)ReadVar(b, ref at));
            if (b.Length - at < 4) throw new ReplayFormatException("the file is damaged (its event list is cut short)");
            float time = BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
            at += 4;
            if (!Enum.IsDefined(kind) || step < 0 || step > r.Steps || !float.IsFinite(time))
                throw new ReplayFormatException("the file is damaged (an event is not one this game knows)");
            r.Events.Add(new ReplayEvent(kind, step, time));
        }
        if (at != b.Length) throw new ReplayFormatException("the file is damaged (its body has bytes after its end)");
    }

    /// <summary>
    /// The header against the body: a replay edited and given a new checksum (a finish time of 3e38, 99 stars, a
    /// clock that runs backwards) is refused here; what it rides is only trusted once it is ridden again.
    /// </summary>
    private static void Consistent(Replay r)
    {
        static ReplayFormatException Bad(string why) => new($"the file is inconsistent ({why})");
        float length = r.Steps * r.StepSeconds;
        int revives = 0, restarts = 0, finishes = 0, lastStep = 0;
        float lastTime = 0f;
        foreach (var e in r.Events)
        {
            if (e.Step < lastStep || e.Time < lastTime) throw Bad("its events run backwards");
            if (e.Time < 0f || e.Time > length + 1f) throw Bad("an event's time lies outside the run");
            lastStep = e.Step;
            lastTime = e.Time;
            if (e.Kind == ReplayEventKind.Revive) revives++;
            if (e.Kind == ReplayEventKind.CheckpointRestart) restarts++;
            if (e.Kind == ReplayEventKind.Finish) finishes++;
        }
        if (revives != r.Revives) throw Bad($"its header counts {r.Revives} revives, its events {revives}");
        // A run that went back to a checkpoint is no clean run: its header may not hide it.
        if (restarts != r.CheckpointRestarts) throw Bad($"its header counts {r.CheckpointRestarts} checkpoint restarts, its events {restarts}");
        if (r.Finished)
        {
            if (r.FinishTime > length + 1f) throw Bad($"its finish time {r.FinishTime:G4} s is longer than the {length:G4} s it records");
            if (finishes != 1 || Math.Abs(r.Events.Last(e => e.Kind == ReplayEventKind.Finish).Time - r.FinishTime) > 0.05f)
                throw Bad("its finish time is not its finish event's");
        }
        else
        {
            if (finishes != 0) throw Bad("a finish event in an unfinished run");
            if (r.Stars != 0) throw Bad("stars for an unfinished run");
        }
    }

    /// <summary>
    /// Puts the sign in the lowest bit so that small negative values stay short: 0, -1, 1, -2
    /// become 0, 1, 2, 3. The arithmetic shift by 63 gives all ones for a negative value, which
    /// flips the other bits.
    /// </summary>
    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// The low bit gives a mask of 0 or -1: for 3 it is 1 ^ -1, which is -2.
    /// </summary>
    private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static void WriteVar(Stream s, ulong v)
    {
        // Seven bits go out at a time, lowest first, with the high bit set while more follow: 300
        // is written as 0xAC, 0x02.
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    /// <summary>
    /// Leaves at just past the value. Reading beyond the span throws IndexOutOfRangeException,
    /// which Decode turns into a damaged-file message.
    /// </summary>
    private static ulong ReadVar(ReadOnlySpan<byte> b, ref int at)
    {
        ulong v = 0;
        // Ten bytes at most, enough for 64 bits; a tenth byte that still asks for more ends in the
        // exception below.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte x = b[at++];
            v |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80) return v;
        }
        throw new InvalidDataException("varint too long");
    }

    /// <summary>Hex of the SHA-256 of a text (content fingerprints).</summary>
    public static string Fingerprint(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
}
