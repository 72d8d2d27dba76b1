using Wheelie.Platform.App;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// Every key the game keeps in the settings store. A single setting is declared here once, with its type, default
/// and range (<see cref="IntSetting"/>, <see cref="FloatSetting"/>, an option of the options page as a
/// <see cref="ChoiceSetting{T}"/>), and is read and written through that declaration; a new setting is one line here
/// (an option also goes into <see cref="Options"/>). Families of keys (level progress, bike flags, stat counters)
/// are named by functions. Integers stand for booleans as 0 and 1; "MultiplayerMode" and "Pressed" act by mere presence.
/// </summary>
public static class SaveKeys
{
    /// <summary>The player's coin balance (default 0, never below 0; the menu writes 1000 on first visit).</summary>
    public static readonly IntSetting TotalCoins = new("TotalCoins", 0, min: 0);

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

    /// <summary>Quality level: 0 low, 1 medium, 2 high (default 0).</summary>
    public static readonly IntSetting GraphicsQuality = new("graphics_quality", 0, 0, 2);

    /// <summary>Opacity 0–1 of the black dimming overlay (default 0).</summary>
    public static readonly FloatSetting Brightness = new("brightness", 0f, 0f, 1f);

    /// <summary>Music and sound-effects levels in decibels, from muted (−80) to full (0, the default).</summary>
    public static readonly FloatSetting Music = new("_music", 0f, -80f, 0f), Sound = new("_sound", 0f, -80f, 0f);

    /// <summary>The HUD's opacity, 0–1 (default 1).</summary>
    public static readonly FloatSetting UiOpacity = new("_ui_opacity", 1f, 0f, 1f);

    /// <summary>The menu's master sound switch: 1 on, 0 off (default 1); it comes back with the next launch.</summary>
    public static readonly IntSetting MenuSound = new("menu_sound", 1, 0, 1);

    /// <summary>The best run rides beside the run as a ghost (1, the default) or not (0).</summary>
    public static readonly IntSetting Ghost = new("ghost_rider", 1, 0, 1);

    /// <summary>1 once the lean tutorial of level 1 is done (default 0); any other value still shows the tutorial.</summary>
    public static readonly IntSetting LeanTutorialDone = new("LeanTutorialDone", 0);

    /// <summary>Set to 1 by the first run ever started (default 0).</summary>
    public static readonly IntSetting DailyRewardIndication = new("dailyRewardIndication", 0);

    // ---- the player's options: each stored as the index of its choice, choice 0 keeping the game as it was ----

    private static readonly (string, bool)[] OffOn = [("OFF", false), ("ON", true)];

    public static readonly ChoiceSetting<bool> LeanToggle = new("lean_toggle", "LEAN", [("HOLD", false), ("TOGGLE", true)]);
    public static readonly ChoiceSetting<bool> ReducedMotion = new("reduced_motion", "REDUCED MOTION", OffOn);
    public static readonly ChoiceSetting<bool> FullScreen = new("full_screen", "FULL SCREEN", OffOn);

    /// <summary>Vsync on (choice 0, the value true) or off (1): stored under "vsync_off" as it always was.</summary>
    public static readonly ChoiceSetting<bool> VSync = new("vsync_off", "VSYNC", [("ON", true), ("OFF", false)]);

    /// <summary>The frame cap in frames a second (0 for none, the default), one of <see cref="DisplayOptions.FrameCaps"/>.</summary>
    public static readonly ChoiceSetting<int> FrameCap = new("frame_cap", "FRAME CAP",
        [.. DisplayOptions.FrameCaps.Select(c => (c == 0 ? "NONE" : c.ToString(System.Globalization.CultureInfo.InvariantCulture), c))],
        Array.IndexOf(DisplayOptions.FrameCaps, 0));

    public static readonly ChoiceSetting<bool> ShowFps = new("show_fps", "SHOW FPS", OffOn);

    /// <summary>The text size as a factor of the designed sizes.</summary>
    public static readonly ChoiceSetting<float> TextSize = new("text_size", "TEXT SIZE", [("100 %", 1f), ("125 %", 1.25f), ("150 %", 1.5f)]);

    public static readonly ChoiceSetting<bool> HighContrast = new("high_contrast", "HIGH-CONTRAST HUD", OffOn);
    public static readonly ChoiceSetting<bool> SplitColours = new("split_colours", "SPLITS AND FLAGS", [("GREEN / RED", false), ("BLUE / ORANGE", true)]);

    /// <summary>The touch areas and ride buttons on screen: AUTO (the default) shows them while the mouse or touch is
    /// used and hides them while keys or a gamepad are.</summary>
    public static readonly ChoiceSetting<OnScreenControls> TouchControls = new("on_screen_controls", "ON-SCREEN CONTROLS",
        [("AUTO", OnScreenControls.Auto), ("ON", OnScreenControls.On), ("OFF", OnScreenControls.Off)]);

    /// <summary>The simulated adverts: ON (the default) shows every advert moment; OFF shows no banner and no
    /// interstitial (nor the coins-for-an-interstitial offer) and keeps only the rewarded videos the player asks for.</summary>
    public static readonly ChoiceSetting<bool> SimulatedAdverts = new("simulated_adverts", "SIMULATED ADVERTS", [("ON", true), ("OFF", false)]);

    /// <summary>The options page's rows, in its order.</summary>
    public static readonly OptionSetting[] Options =
        [LeanToggle, ReducedMotion, FullScreen, VSync, FrameCap, ShowFps, TextSize, HighContrast, SplitColours, TouchControls, SimulatedAdverts];

    /// <summary>Presence-only: while absent, the multiplayer button is unlocked.</summary>
    public const string MultiplayerMode = "MultiplayerMode";

    /// <summary>Presence-only: the first-play highlight of the play button has been shown.</summary>
    public const string Pressed = "Pressed";
}
