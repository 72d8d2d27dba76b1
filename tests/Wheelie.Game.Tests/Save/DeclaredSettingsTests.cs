/*
 * Checks that settings keep to their declared ranges when read, when written and when put in
 * force. The tests plant raw values in the store under a setting's key, then go through the typed
 * declaration and compare what comes out. The last test follows the same stored values along two
 * routes, into the running host and onto the options page's labels, which must agree.
 */
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Save;

/// <summary>Settings read through their declarations: stored values from any save file come back inside the declared
/// range, and the values earlier builds wrote read as they always did.</summary>
[Collection(SingletonCollection.Name)]
public sealed class DeclaredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each table row, so a value stored
    /// by one is not seen by the next.
    /// </summary>
    private readonly StoreHost env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// For a choice setting the raw number is a position in its list, not the value: frame cap 1
    /// reads as 60, and text size 40, past the end, reads as the last choice, 1.5.
    /// </summary>
    public static TheoryData<string, object?, object> Stored => new()
    {
        // setting, raw stored value (null: absent), typed value read
        { "coins", null, 0 },
        { "coins", 1234, 1234 },
        { "coins", -500, 0 },
        { "coins", int.MaxValue, int.MaxValue },
        { "frame_cap", null, 0 },             // no cap
        { "frame_cap", 1, 60 },
        { "frame_cap", 99, 0 },               // past the last choice: the last (none)
        { "frame_cap", -3, 30 },              // before the first: the first
        { "vsync_off", null, true },          // stored as "off", read as on when 0
        { "vsync_off", 0, true },
        { "vsync_off", 1, false },
        { "vsync_off", 7, false },
        { "text_size", 2, 1.5f },
        { "text_size", 40, 1.5f },
        { "brightness", 0.4f, 0.4f },
        { "brightness", 9f, 1f },
        { "brightness", float.NaN, 0f },
        { "sound", -1000f, -80f },
        { "sound", 50f, 0f },
        { "quality", 7, 2 },
        { "quality", -1, 0 },
        { "tutorial", 2, 2 },                 // only 1 hides the tutorial: other values stay as they are
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_value_reads_inside_the_declared_range(string setting, object? stored, object expected)
    {
        var store = env.Store;
        // The tutorial takes the default arm, so a new name in the table needs an arm of its own
        // here.
        Setting s = setting switch
        {
            "coins" => SaveKeys.TotalCoins,
            "frame_cap" => SaveKeys.FrameCap,
            "vsync_off" => SaveKeys.VSync,
            "text_size" => SaveKeys.TextSize,
            "brightness" => SaveKeys.Brightness,
            "sound" => SaveKeys.Sound,
            "quality" => SaveKeys.GraphicsQuality,
            _ => SaveKeys.LeanTutorialDone,
        };
        // Written by key, not through the setting's own Write, which would clamp the value first.
        // A null matches neither branch and leaves the key absent.
        if (stored is int i) store.SetInt(s.Key, i);
        else if (stored is float f) store.SetFloat(s.Key, f);
        // Choice settings are read with Value, which gives the choice itself; their Read gives the
        // position, as the label lookup in the last test uses it.
        object read = s switch
        {
            ChoiceSetting<int> c => c.Value(store),
            ChoiceSetting<bool> c => c.Value(store),
            ChoiceSetting<float> c => c.Value(store),
            IntSetting n => n.Read(store),
            FloatSetting n => n.Read(store),
            _ => throw new NotSupportedException(),
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void The_balance_stops_at_its_ends_and_a_write_outside_the_range_is_stored_clamped()
    {
        var store = env.Store;
        // Ten below the maximum, so that adding 100 would wrap round in plain int arithmetic.
        store.SetInt(SaveKeys.TotalCoins.Key, int.MaxValue - 10);
        SaveKeys.TotalCoins.Add(store, 100);
        Assert.Equal(int.MaxValue, store.GetInt(SaveKeys.TotalCoins.Key));
        // The amount does not fit an int. Cut down to 32 bits, the sum of −2,852,516,353 would
        // turn positive, so the 0 shows that clamping comes before narrowing.
        SaveKeys.TotalCoins.Add(store, -5_000_000_000);
        Assert.Equal(0, store.GetInt(SaveKeys.TotalCoins.Key));
        SaveKeys.FrameCap.Write(store, 12);
        // Read raw from the store, which shows that the write itself clamped 12 to the last
        // position, 4.
        Assert.Equal(4, store.GetInt(SaveKeys.FrameCap.Key));
    }

    [Fact]
    public void Options_put_in_force_are_the_ones_the_options_page_shows()
    {
        var store = env.Store;
        // 9 lies past the last text size and −2 before the first frame cap, while 1 is a valid
        // stored value that means VSync is off.
        store.SetInt(SaveKeys.TextSize.Key, 9);
        store.SetInt(SaveKeys.VSync.Key, 1);
        store.SetInt(SaveKeys.FrameCap.Key, -2);
        _settings.ApplyOptions(env.Host);
        Assert.Equal(1.5f, UiSystem.Of(env.Host).TextScale);
        Assert.False(DisplayOptions.Of(env.Host).VSync);
        Assert.Equal(30, DisplayOptions.Of(env.Host).FrameCap);
        // The store still holds the raw numbers, so Read has to clamp them here just as
        // ApplyOptions did.
        Assert.Equal(["150 %", "OFF", "30"], new OptionSetting[] { SaveKeys.TextSize, SaveKeys.VSync, SaveKeys.FrameCap }.Select(o => o.Labels[o.Read(store)]));
    }
}
