/*
 * Checks the garage logic of BikeSelection (browsing, buying, video unlock), the purchase banner
 * driven by GarageBars, and the orbit camera of BikeRotationScript. A garage test calls Build,
 * which wires a four-bike garage from bare panels and runs one frame, then moves along the row
 * with Go and reads the result from panels, stored preferences and static menu fields. Preferences
 * that the first start must find are set before Build. The coin balance lives in the static
 * MainMenuNew.currentCoins, which is why the class sits in a shared xUnit collection: classes in
 * one collection do not run in parallel with one another.
 */
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Menus;

/// <summary>The garage's browsing, buying, video unlock and orbit camera.</summary>
[Collection(SingletonCollection.Name)]
public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew per test case, so a case starts with its own world and
    /// Dispose tears that one down.
    /// </summary>
    private readonly MenuWorld w = new();
    /// <summary>
    /// Null until Build runs; Go and ShownBike both dereference it, so Build has to come first.
    /// </summary>
    private BikeSelection g = null!;

    public void Dispose() => w.Dispose();

    private BikeSelection Build()
    {
        g = w.Host.CreateObject("garage").AddComponent<BikeSelection>();
        g.bikes = Enumerable.Range(0, 4).Select(i => w.Panel("bike" + i)).ToArray();
        g.circleObjects = Enumerable.Range(0, 4).Select(i => w.Panel("dot" + i)).ToArray();
        g.leftRightArrows = [w.Panel("left"), w.Panel("right")];
        g.selectButton = w.Panel("select");
        g.buyButtons = w.Panel("buy", false);
        // Three prices serve four bikes because bike 0 has none: bike n costs entry n - 1, so bike
        // 1 costs 2500 and bike 2 costs 5000.
        g.bikePrices = [2500, 5000, 8000];
        g.unlockSounds = w.Panel("unlock").AddComponent<AudioSource>();
        w.Host.Step(1);
        return g;
    }

    private void Go(params bool[] presses) { foreach (var p in presses) g.RightArrow(p); }

    /// <summary>
    /// Gives the index of the first active bike panel, or -1 when none is active; it would not
    /// notice a second active one.
    /// </summary>
    private int ShownBike() => Array.FindIndex(g.bikes, b => b!.ActiveSelf);

    [Fact]
    public void First_visit_writes_the_ownership_keys_and_shows_bike_zero()
    {
        Build();
        Assert.Same(g, BikeSelection.ins);
        // The keys run from 1 to 4 although the bikes are numbered 0 to 3, so the last key has no
        // bike here, and bike 0 gets no key at this point.
        for (int b = 1; b <= 4; b++) Assert.True(w.Prefs.HasKey("bikeunlocked" + b));
        Assert.False(w.Prefs.HasKey("bikeunlocked0"));
        Assert.Equal(0, ShownBike());
        Assert.False(g.leftRightArrows[0]!.ActiveSelf);
    }

    [Fact]
    public void First_visit_leaves_existing_ownership_alone()
    {
        // Ownership must be stored before Build, since the garage decides during its start whether
        // this is a first visit. The missing key 2 afterwards shows that the whole write is
        // skipped, not that gaps are filled in.
        w.Prefs.SetInt("bikeunlocked1", 1);
        w.Prefs.SetInt("bikeunlocked3", 1);
        Build();
        Assert.Equal(1, w.Prefs.GetInt("bikeunlocked3"));
        Assert.False(w.Prefs.HasKey("bikeunlocked2"));
    }

    // Arrow presses (true = right); the bike on the stand and which arrows and buttons show.
    [Theory]
    [InlineData(new[] { true }, 1, true, true, true)]
    [InlineData(new[] { true, true, true }, 3, true, false, true)]
    [InlineData(new[] { true, true, true, true }, 3, true, false, true)]
    [InlineData(new[] { false }, 0, false, true, false)]
    [InlineData(new[] { true, false }, 0, false, true, false)]   // the model refresh hides the left arrow
    public void Arrows(bool[] presses, int bike, bool left, bool right, bool buy)
    {
        Build();
        // The presses run without a frame in between, so RightArrow itself has to update the
        // panels. Four presses to the right end on bike 3 just as three do, and a press to the
        // left on bike 0 stays there.
        Go(presses);
        Assert.Equal(bike, g.currentBike);
        Assert.Equal(bike, ShownBike());
        // Needed beside ShownBike, which stops at the first active panel and would miss a previous
        // bike left showing.
        Assert.Equal(1, g.bikes.Count(b => b!.ActiveSelf));
        Assert.True(g.circleObjects[bike]!.ActiveSelf);
        Assert.Equal(left, g.leftRightArrows[0]!.ActiveSelf);
        Assert.Equal(right, g.leftRightArrows[1]!.ActiveSelf);
        Assert.Equal(buy, g.buyButtons!.ActiveSelf);
        Assert.Equal(!buy, g.selectButton!.ActiveSelf);
    }

    /// <summary>
    /// The price is 2500, so the rows cover exactly enough (2500 - 2500 = 0), one coin short
    /// (refused, 2499 kept) and a surplus (9000 - 2500 = 6500).
    /// </summary>
    [Theory]
    [InlineData(2500, true, 0)]
    [InlineData(2499, false, 2499)]
    [InlineData(9000, true, 6500)]
    public void Buying_bike_one(int coins, bool bought, int left)
    {
        Build();
        var label = w.Panel("coins").AddComponent<Label>();
        var menu = w.Host.CreateObject("menu").AddComponent<MainMenuNew>();
        menu.links = AppLinks.None;
        menu.coinsText = label;
        // The balance is stored before the frame that starts the menu, because the menu takes
        // currentCoins from this key when it starts.
        w.Prefs.SetInt("TotalCoins", coins);
        w.Host.Step(1);
        Go(true);
        g.BuyButtonClicked();
        Assert.Equal(left, MainMenuNew.currentCoins);
        Assert.Equal(left, w.Prefs.GetInt("TotalCoins"));
        Assert.Equal(bought ? 1 : 0, w.Prefs.GetInt("bikeunlocked1"));
        Assert.Equal(bought, g.selectButton!.ActiveSelf);
        Assert.Equal(!bought, g.buyButtons!.ActiveSelf);
        Assert.Equal(bought ? 1 : 0, g.unlockSounds!.PlayCount);
        // After a refusal the stat still reads 0 although bike 0 is owned, so starting and
        // browsing the garage do not record the count.
        Assert.Equal(bought ? 2 : 0, w.Prefs.GetInt(SaveKeys.BikesOwnedStat));   // bike 0 and the one bought
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
    }

    [Fact]
    public void Buying_the_bike_on_the_stand_is_celebrated_and_browsing_to_an_owned_one_is_not()
    {
        Build();
        var bars = w.Host.CreateObject("bars").AddComponent<GarageBars>();
        bars.garage = g;
        var fx = Wheelie.Platform.Feedback.Of(w.Host);
        // No menu exists in this test, so the static balance is set by hand.
        MainMenuNew.currentCoins = 100000;
        Go(true);
        w.Host.Step(2);
        Assert.Null(fx.BannerTitle);
        g.BuyButtonClicked();
        w.Host.Step(1);
        Assert.Equal("UNLOCKED!", fx.BannerTitle);
        Assert.NotEmpty(fx.Confetti.ToArray());
        // 300 frames of 0.01 add up to 3 and let the purchase banner run out; otherwise the last
        // assertion would find that old banner.
        w.Host.Step(300, 0.01f);
        // From a bike not owned back to the one just bought: browsing, not a purchase.
        Go(true);
        // Gives the bars frames with the unowned bike 2 on the stand, so that going back to bike 1
        // is a real change from not owned to owned.
        w.Host.Step(2);
        Go(false);
        w.Host.Step(2);
        Assert.Null(fx.BannerTitle);
    }

    [Fact]
    public void A_bought_bike_shows_select_when_browsed_back_to_and_bike_zero_cannot_be_bought()
    {
        Build();
        MainMenuNew.currentCoins = 100000;
        // Two presses reach bike 2, whose purchase takes 5000 from 100000. The later attempt on
        // bike 0 must take nothing, which leaves 95000.
        Go(true, true);
        g.BuyButtonClicked();
        Go(false, true);
        Assert.True(g.selectButton!.ActiveSelf);
        Go(false, false);
        g.BuyButtonClicked();
        Assert.Equal(95000, MainMenuNew.currentCoins);
    }

    [Fact]
    public void A_video_unlock_owns_the_bike_on_the_stand_for_good()
    {
        Build();
        Go(true, true, true);
        g.UnlockBikesWithVideos();
        Assert.True(g.isUnlockBikeVIdeo);
        // Takes the static video counter as its argument, and the key it writes is that of the
        // bike on the stand, here 3.
        g.UnlockBikeForSomeTime(MainMenuNew.unlockBikesWithVideos);
        Assert.Equal(1, w.Prefs.GetInt("bikeunlocked3"));
        // The unlock also stores a key for bike 0, which the first visit leaves out.
        Assert.Equal(1, w.Prefs.GetInt("bikeunlocked0"));
        Assert.True(g.selectButton!.ActiveSelf);

        // A store opened afresh over the same folder is what the next launch sees.
        w.Prefs.Flush();
        // Reads what Flush put in the folder, so an unlock held in memory alone would fail here.
        using var restarted = Wheelie.Platform.Settings.SettingsStore.OpenWithoutSaving(w.Prefs.Folder);
        Assert.Equal(1, restarted.GetInt("bikeunlocked3"));
    }

    /// <summary>
    /// Shift turns the rotation on at speed 5 and its release turns it off at speed 1, unless R has
    /// latched it through rkeyActive. Every key change is followed by a frame, because the script
    /// sees input when the host steps.
    /// </summary>
    [Fact]
    public void Orbit_camera_spins_fast_while_shift_is_held_and_stops_unless_r_switched_it_on()
    {
        var target = w.Host.CreateObject("stand").Transform;
        var cam = w.Host.CreateObject("cam").AddComponent<BikeRotationScript>();
        cam.target = target;
        var input = InputSystem.Of(w.Host);
        w.Host.Step(1);

        input.SetKey(Key.LeftShift, true);
        w.Host.Step(1);
        Assert.True(cam.autoRotateOn);
        Assert.Equal(5f, cam.autoRotateSpeed);
        input.SetKey(Key.LeftShift, false);
        w.Host.Step(1);
        Assert.False(cam.autoRotateOn);
        Assert.Equal(1f, cam.autoRotateSpeed);

        input.SetKey(Key.R, true); w.Host.Step(1);
        input.SetKey(Key.R, false); w.Host.Step(1);
        Assert.True(cam.autoRotateOn && cam.rkeyActive);
        input.SetKey(Key.LeftShift, true); w.Host.Step(1);
        input.SetKey(Key.LeftShift, false); w.Host.Step(1);
        Assert.True(cam.autoRotateOn);

        float yaw = cam.rotationYAxis;
        w.Host.Step(30);
        Assert.True(cam.rotationYAxis > yaw);
        // The camera keeps a distance of 1.5 from its target while it turns, compared to three
        // decimals.
        Assert.Equal(1.5f, (cam.Transform.Position - target.Position).Length(), 3);
    }

    /// <summary>
    /// Order matters for -370: adding 360 first gives -10, which lies inside -20 to 80, while
    /// clamping first would give -20.
    /// </summary>
    [Theory]
    [InlineData(100f, 80f)]
    [InlineData(-30f, -20f)]
    [InlineData(-370f, -10f)]   // wraps first, then clamps
    [InlineData(30f, 30f)]
    public void Orbit_pitch_wraps_then_clamps(float angle, float expected) =>
        Assert.Equal(expected, BikeRotationScript.ClampAngle(angle, -20f, 80f));
}
