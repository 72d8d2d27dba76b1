using System.Globalization;

namespace Wheelie.Game;

/// <summary>Split times against the best run: negative is ahead of it.</summary>
public static class Splits
{
    public static readonly Color Ahead = new(0.231f, 0.769f, 0.420f, 1f);
    public static readonly Color Behind = new(0.949f, 0.278f, 0.278f, 1f);
    public static readonly Color Even = Color.White;

    /// <summary>The colours for players who cannot tell red from green: blue ahead, orange behind.</summary>
    public static readonly Color AheadSafe = new(0.306f, 0.592f, 1f, 1f), BehindSafe = new(1f, 0.604f, 0.122f, 1f);

    /// <summary>Splits are coloured blue and orange instead of green and red (the player's colour choice).</summary>
    public static bool ColourSafe;

    /// <summary>The rival's time at the same place: its <paramref name="checkpoint"/>-th checkpoint (from 0), or its
    /// finish when <paramref name="checkpoint"/> is negative; none when it has no such place.</summary>
    public static float? RivalTime(Replay? rival, int checkpoint)
    {
        if (rival == null) return null;
        if (checkpoint < 0) return rival.Finished ? rival.FinishTime : null;
        int n = 0;
        foreach (var e in rival.Events)
        {
            if (e.Kind != ReplayEventKind.Checkpoint) continue;
            if (n++ == checkpoint) return e.Time;
        }
        return null;
    }

    /// <summary>The split in whole hundredths, each time taken to the hundredth first as the clock shows it.</summary>
    public static long Hundredths(float time, float rivalTime) =>
        (long)Math.Round(time * 100.0, MidpointRounding.AwayFromZero) - (long)Math.Round(rivalTime * 100.0, MidpointRounding.AwayFromZero);

    /// <summary>"-0.42" ahead, "+1.08" behind, "0.00" level.</summary>
    public static string Text(long hundredths)
    {
        string abs = (Math.Abs(hundredths) / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
        return hundredths < 0 ? "-" + abs : hundredths > 0 ? "+" + abs : abs;
    }

    public static Color ColorOf(long hundredths) =>
        hundredths < 0 ? (ColourSafe ? AheadSafe : Ahead) : hundredths > 0 ? (ColourSafe ? BehindSafe : Behind) : Even;
}
