using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The best result of each level over every bike and run: its most stars ("best_stars" and the level number, int,
/// absent = never finished) and its fastest time ("best_time" and the level number, int hundredths of a second as
/// the run clock shows them, absent = none). A finish can only raise the stars and shorten the time.
/// </summary>
public static class LevelRecords
{
    public static string StarsKey(int level) => "best_stars" + level.ToString(CultureInfo.InvariantCulture);

    public static string TimeKey(int level) => "best_time" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Best stars of a level, 0 when it was never finished.</summary>
    public static int BestStars(SettingsStore store, int level) => Math.Clamp(store.GetInt(StarsKey(level), 0), 0, 3);

    /// <summary>Best time of a level in hundredths, or -1 when it has none (a stored value below 0 counts as none).</summary>
    public static long BestHundredths(SettingsStore store, int level)
    {
        if (!store.HasKey(TimeKey(level))) return -1;
        int t = store.GetInt(TimeKey(level), -1);
        return t < 0 ? -1 : t;
    }

    /// <summary>Keeps a finish: stars and time are each stored only when they beat the record.</summary>
    public static void Record(SettingsStore store, int level, int stars, long hundredths)
    {
        if (stars > BestStars(store, level)) store.SetInt(StarsKey(level), Math.Clamp(stars, 0, 3));
        if (hundredths < 0 || hundredths > int.MaxValue) return;
        long best = BestHundredths(store, level);
        if (best < 0 || hundredths < best) store.SetInt(TimeKey(level), (int)hundredths);
    }

    /// <summary>Hundredths as the run clock writes them ("01 : 05.20").</summary>
    public static string TimeText(long hundredths) => GameManager.MinutesText(hundredths / 100f) + " : " + GameManager.SecondsText(hundredths / 100f);
}
