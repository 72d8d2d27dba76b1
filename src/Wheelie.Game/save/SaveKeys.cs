namespace Wheelie.Game;

/// <summary>
/// Every key the game keeps in the settings store, with the value a read yields when the key is absent.
/// Integers stand for booleans as 0 and 1; "MultiplayerMode" and "Pressed" act by mere presence.
/// </summary>
public static class SaveKeys
{
    /// <summary>The player's coin balance (int, default 0; the menu writes 1000 on first visit).</summary>
    public const string TotalCoins = "TotalCoins";
    public const int TotalCoinsDefault = 0;

    /// <summary>The balance a new player starts with, written by the main menu when the key is absent.</summary>
    public const int StartingCoins = 1000;

    /// <summary>Level progress of mode 1: the highest level finished (int, default 0). Drives the level locks.</summary>
    public const string Levels1 = "levels1";

    /// <summary>Progress record of the skip-level reward in mode 0 (int, default 0).</summary>
    public const string Levels0 = "levels0";

    /// <summary>Progress key of a scenery mode: "levels" followed by the mode number.</summary>
    public static string Levels(int modeNumber) => "levels" + modeNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Bike ownership flag (int 0/1, default 0): "bikeunlocked" followed by the bike index. Bike 0 is always owned.</summary>
    public static string BikeUnlocked(int bikeIndex) => "bikeunlocked" + bikeIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Stat counter "coins": grows by 2000 with every finished level (not the balance).</summary>
    public const string CoinsStat = "coins";

    /// <summary>What a finished level adds to the "coins" stat counter.</summary>
    public const int CoinsStatPerFinish = 2000;

    /// <summary>Stat counters that play writes: landed flips, top speed (km/h), air time (whole seconds), levels
    /// finished and bikes owned.</summary>
    public const string FrontFlipStat = "front_flip", BackFlipStat = "back_flip", MaxSpeedStat = "max_speed",
        InAirStat = "in_air", ProgressStat = "progress", BikesOwnedStat = "bikes_owned";

    /// <summary>Adds to a stat counter, stopping at the largest int instead of wrapping round to a negative.</summary>
    public static void AddToStat(SettingsStore store, string key, int amount)
    {
        long sum = (long)store.GetInt(key) + amount;
        store.SetInt(key, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }

    /// <summary>The garage's bikes, 0 to 3.</summary>
    public const int Bikes = 4;

    /// <summary>Writes the "bikes_owned" stat: the bikes owned now (bike 0 always, the others by their flag), never
    /// less than it held.</summary>
    public static void RecordBikesOwned(SettingsStore store, int bikeCount = Bikes)
    {
        int owned = 1;
        for (int i = 1; i < bikeCount; i++)
            if (store.GetInt(BikeUnlocked(i)) == 1) owned++;
        if (owned > store.GetInt(BikesOwnedStat)) store.SetInt(BikesOwnedStat, owned);
    }

    /// <summary>The eleven stat counters of the stats screen (int, default 0), "coins" first.</summary>
    public static readonly string[] StatKeys =
    [
        "coins", "progress", "front_flip", "back_flip", "max_speed", "in_air", "bikes_owned", "visual_rating",
        "costumes", "bike_custom", "upgrade",
    ];

    /// <summary>The suffix that turns a stat key into its target key.</summary>
    public const string TargetSuffix = "_to_chase";

    /// <summary>The default of every target key, and the amount a claim raises it by.</summary>
    public const int TargetDefault = 10;
    public const int TargetStep = 10;

    /// <summary>The target key of a stat ("front_flip" → "front_flip_to_chase").</summary>
    public static string Target(string statKey) => statKey + TargetSuffix;

    /// <summary>
    /// Splits a "stat,target" pair at the first comma; components that handle one pair at a time take it this way.
    /// The stat part is read with default 0 and the target part with default 10.
    /// </summary>
    public static (string Stat, string Target) SplitPair(string pair)
    {
        int comma = pair.IndexOf(',');
        return comma < 0 ? (pair, "") : (pair[..comma], pair[(comma + 1)..]);
    }

    /// <summary>Quality level: 0 low, 1 medium, 2 high (int, default 0).</summary>
    public const string GraphicsQuality = "graphics_quality";
    public const int GraphicsQualityDefault = 0;

    /// <summary>Opacity 0–1 of the black dimming overlay (float, default 0).</summary>
    public const string Brightness = "brightness";
    public const float BrightnessDefault = 0f;

    /// <summary>Music level in decibels (float, default 0).</summary>
    public const string Music = "_music";
    public const float MusicDefault = 0f;

    /// <summary>Sound-effects level in decibels (float, default 0).</summary>
    public const string Sound = "_sound";
    public const float SoundDefault = 0f;

    /// <summary>Initial value of the HUD-opacity slider (float, default 1).</summary>
    public const string UiOpacity = "_ui_opacity";
    public const float UiOpacityDefault = 1f;

    /// <summary>The menu's master sound switch: 1 on, 0 off (int, default 1); it comes back with the next launch.</summary>
    public const string MenuSound = "menu_sound";
    public const int MenuSoundDefault = 1;

    /// <summary>1 once the lean tutorial of level 1 is done (int, default 0).</summary>
    /// <summary>The best run rides beside the run as a ghost (1) or not (0).</summary>
    public const string Ghost = "ghost_rider";
    public const int GhostDefault = 1;

    /// <summary>Player options (int, each the index of its value on the options page; 0 keeps the game as it was):
    /// leans held or toggled, reduced motion, full screen, vsync (0 on), frame cap (index into
    /// <see cref="Wheelie.Platform.App.DisplayOptions.FrameCaps"/>, default none), the fps counter.</summary>
    public const string LeanToggle = "lean_toggle", ReducedMotion = "reduced_motion", FullScreen = "full_screen",
        VSync = "vsync_off", FrameCap = "frame_cap", ShowFps = "show_fps", TextSize = "text_size",
        HighContrast = "high_contrast", SplitColours = "split_colours";

    public const int FrameCapDefault = 4;

    public const string LeanTutorialDone = "LeanTutorialDone";

    /// <summary>Presence-only: while absent, the multiplayer button is unlocked.</summary>
    public const string MultiplayerMode = "MultiplayerMode";

    /// <summary>Presence-only: the first-play highlight of the play button has been shown.</summary>
    public const string Pressed = "Pressed";

    /// <summary>Set to 1 by the first run ever started (int, default 0).</summary>
    public const string DailyRewardIndication = "dailyRewardIndication";
}
