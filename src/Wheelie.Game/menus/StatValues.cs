namespace Wheelie.Game;

/// <summary>Reads the eleven stat counters and their targets from the settings store, and raises a target at a
/// claim: the one place that knows their defaults (<see cref="SaveKeys.TargetDefault"/>, <see cref="SaveKeys.TargetStep"/>).</summary>
internal static class StatValues
{
    public static int Counter(SettingsStore prefs, string key) => prefs.GetInt(key);

    public static int Target(SettingsStore prefs, string targetKey) => prefs.GetInt(targetKey, SaveKeys.TargetDefault);

    /// <summary>A claim: the target moves on by one step.</summary>
    public static void RaiseTarget(SettingsStore prefs, string targetKey) => prefs.AddInt(targetKey, SaveKeys.TargetStep, SaveKeys.TargetDefault);

    /// <summary>Whether the stat of a "stat,target" pair has reached its target.</summary>
    public static bool Reached(SettingsStore prefs, string pair)
    {
        var (stat, target) = SaveKeys.SplitPair(pair);
        return Counter(prefs, stat) >= Target(prefs, target);
    }

    /// <summary>Whether any of the eleven stats has reached its target.</summary>
    public static bool AnyReached(SettingsStore prefs)
    {
        foreach (var key in SaveKeys.StatKeys)
            if (Counter(prefs, key) >= Target(prefs, SaveKeys.Target(key))) return true;
        return false;
    }

    public static SettingsStore Of(Component c) =>
        c.Host.Settings ?? throw new InvalidOperationException("The stats need the settings store.");
}
