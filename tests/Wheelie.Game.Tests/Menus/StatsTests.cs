/*
 * Covers the stat screen, its notification marks and its bars, all of which read counters from the
 * settings store in MenuWorld. A stat is named by a pair "value,target", and a target that is not
 * stored counts as 10. Most tests write counters first, activate the component and then step the
 * host, because several components read their fields on activation or on a later frame.
 */
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Menus;

/// <summary>Stat tabs and claims, dots and badges, fill bars and the level bar.</summary>
[Collection(SingletonCollection.Name)]
public sealed class StatsTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds the screen inactive so that its references are in place before it is first enabled.
    /// It has already run one frame on return, which matters to tests that read the moving level
    /// bar.
    /// </summary>
    private stats Screen()
    {
        var s = w.Panel("stats", false).AddComponent<stats>();
        s.Claim = w.Panel("claim");
        s.Claim.AddComponent<Button>();
        s.inProgress = w.Panel("inProgress");
        s.level_up_slider = w.Panel("bar").AddComponent<Slider>();
        s.SceneObject.SetActive(true);
        w.Host.Step(1);
        return s;
    }

    /// <summary>
    /// Only the first comma divides the pair, so "a,b,c" leaves "b,c" as the target. With no comma
    /// the target is empty, and with a leading comma the stat is.
    /// </summary>
    [Theory]
    [InlineData("front_flip,front_flip_to_chase", "front_flip", "front_flip_to_chase")]
    [InlineData("a,b,c", "a", "b,c")]
    [InlineData("coins", "coins", "")]
    [InlineData(",x", "", "x")]
    public void A_stat_pair_splits_at_its_first_comma(string pair, string stat, string target) =>
        Assert.Equal((stat, target), SaveKeys.SplitPair(pair));

    /// <summary>
    /// The key is not stored at first, so the first claim goes from the default 10 to 20, and two
    /// more reach 40.
    /// </summary>
    [Fact]
    public void Claiming_raises_the_target_by_ten_from_its_default()
    {
        var s = Screen();
        s.claim("coins_to_chase");
        Assert.Equal(20, w.Prefs.GetInt("coins_to_chase"));
        s.claim("coins_to_chase");
        s.claim("coins_to_chase");
        Assert.Equal(40, w.Prefs.GetInt("coins_to_chase"));
        Assert.False(s.Claim!.ActiveSelf);
        Assert.True(s.inProgress!.ActiveSelf);
    }

    /// <summary>
    /// With nothing stored, 0 against a target of 10 shows the in-progress panel. Later both stats
    /// have reached 10, but the click must raise only the back flip target, the tab shown last; the
    /// missing front flip key also shows that viewing a tab stores no target.
    /// </summary>
    [Fact]
    public void A_tab_shows_claim_only_when_the_stat_reached_its_target_and_claims_the_last_tab_shown()
    {
        var s = Screen();
        s._prefs("front_flip,front_flip_to_chase");
        Assert.False(s.Claim!.ActiveSelf);
        Assert.True(s.inProgress!.ActiveSelf);

        w.Prefs.SetInt("front_flip", 10);
        w.Prefs.SetInt("back_flip", 12);
        s._prefs("front_flip,front_flip_to_chase");
        s._prefs("back_flip,back_flip_to_chase");
        Assert.True(s.Claim.ActiveSelf);
        s.Claim.GetComponent<Button>()!.Click();
        Assert.Equal(20, w.Prefs.GetInt("back_flip_to_chase"));
        Assert.False(w.Prefs.HasKey("front_flip_to_chase"));
    }

    [Fact]
    public void Opening_reads_the_counters_and_test_adds_one()
    {
        w.Prefs.SetInt("upgrade", 4);
        w.Prefs.SetInt("upgrade_to_chase", 30);
        var s = Screen();
        // The progress pair was never stored, so it reads as 0 and 10.
        Assert.Equal((4, 30, 0, 10), (s.upgrade, s.upgrade_to_chase, s.progress, s.progress_to_chase));
        s.test("upgrade");
        Assert.Equal(5, s.upgrade);
        Assert.Equal(2500, s.level_up);
        Assert.Equal((2000f, 3000f), (s.level_up_slider!.MinValue, s.level_up_slider.MaxValue));
    }

    [Fact]
    public void The_level_bar_counts_up_in_whole_steps_to_its_goal()
    {
        var s = Screen();                       // one frame of 1/60 s: 2000 + 8.3, truncated
        Assert.Equal(2008f, s.level_up_slider!.Value);
        // The bar climbs 500 a second, so 0.1 s adds 50 to 2008. The next 4 s would add 2000, but
        // it stops at its goal of 2500.
        w.Host.Step(1, 0.1f);
        Assert.Equal(2058f, s.level_up_slider.Value);
        w.Host.Step(40, 0.1f);
        Assert.Equal(2500f, s.level_up_slider.Value);
    }

    /// <summary>
    /// At 1000 frames a second each frame is worth only 0.5, which truncating every step would
    /// throw away, leaving the bar still. The fractions therefore have to add up across frames.
    /// </summary>
    [Fact]
    public void The_level_bar_moves_on_above_five_hundred_frames_a_second()
    {
        var s = Screen();
        w.Host.Step(1000, 1f / 1000f);             // one second at 1000 fps: 500 more
        Assert.InRange(s.level_up_slider!.Value, 2490f, 2500f);
    }

    [Fact]
    public void Dots_and_badges_light_once_a_finished_level_makes_coins_claimable()
    {
        // The object is inactive while its fields are filled in, so the dot finds them set when it
        // is enabled.
        SceneObject Dot(bool specific, string pair)
        {
            var host = w.Panel("dot", false);
            var n = host.AddComponent<notification>();
            n.notification_gameObject = w.Panel("dotImage", false);
            n.is_stats_notification = specific;
            n.stat_prefs = pair;
            host.SetActive(true);
            return n.notification_gameObject;
        }
        SceneObject Badge(bool generic, string pair)
        {
            var b = w.Panel("badge").AddComponent<notification_badge>();
            b.Notification = w.Panel("badgeImage", false);
            b.isGeneric = generic;
            b.stat_prefs = pair;
            return b.Notification;
        }

        var before = Dot(false, "");
        var badgeBefore = Badge(true, "");
        w.Host.Step(1);
        Assert.False(before.ActiveSelf);
        Assert.False(badgeBefore.ActiveSelf);

        // Puts the coins above their default target while the flips stay at 0. The generic marks
        // must light as soon as one stat is claimable, and the specific ones only for their own
        // pair.
        w.Prefs.SetInt("coins", 2000);
        var generic = Dot(false, "");
        var coinsDot = Dot(true, "coins,coins_to_chase");
        var flipsDot = Dot(true, "front_flip,front_flip_to_chase");
        var genericBadge = Badge(true, "");
        var coinsBadge = Badge(false, "coins,coins_to_chase");
        var flipsBadge = Badge(false, "front_flip,front_flip_to_chase");
        w.Host.Step(1);
        Assert.True(generic.ActiveSelf);
        Assert.True(coinsDot.ActiveSelf);
        Assert.False(flipsDot.ActiveSelf);
        Assert.True(genericBadge.ActiveSelf);
        Assert.True(coinsBadge.ActiveSelf);
        Assert.False(flipsBadge.ActiveSelf);
        Assert.False(badgeBefore.ActiveSelf);    // badges decide once per load
    }

    /// <summary>
    /// The counter reaches its default target of 10 just before the click. The dot is still dark
    /// 0.01 s later and lit by 0.04 s, so the second look is delayed and not made inside the click.
    /// </summary>
    [Fact]
    public void A_dot_looks_again_a_moment_after_its_button()
    {
        var host = w.Panel("dot");
        var n = host.AddComponent<notification>();
        n.notification_gameObject = w.Panel("img", false);
        w.Host.Step(1);
        w.Prefs.SetInt("in_air", 10);
        n._on_button_click();
        w.Host.Step(1, 0.01f);
        Assert.False(n.notification_gameObject.ActiveSelf);
        w.Host.Step(3, 0.01f);
        Assert.True(n.notification_gameObject.ActiveSelf);
    }

    /// <summary>
    /// The fraction is the stored value divided by percentage: 5 / 10 gives 0.5, while 50 / 10
    /// would give 5 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(5, 10f, 0.5f)]
    [InlineData(50, 10f, 1f)]
    [InlineData(0, 10f, 0f)]
    public void A_fill_bar_settles_at_its_fraction_and_never_past_one(int value, float percentage, float expected)
    {
        w.Prefs.SetInt("max_speed", value);
        var o = w.Panel("bar", false);
        var f = o.AddComponent<fillerAmontToOne>();
        f._fill_amount = w.Panel("fill").AddComponent<Image>();
        // Starts away from zero so that the check after activation proves the bar was reset.
        f._fill_amount.FillAmount = 0.7f;
        f.prefs = "max_speed";
        f.percentage = percentage;
        f.speed = 4f;
        o.SetActive(true);
        Assert.Equal(0f, f._fill_amount.FillAmount);
        // Five seconds of frames give the bar time to settle, and the result is compared to two
        // decimals.
        w.Host.Step(300, 1f / 60f);
        Assert.Equal(expected, f._fill_amount.FillAmount, 2);
    }

    [Fact]
    public void A_stat_pair_label_shows_value_and_target_and_follows_changes()
    {
        w.Prefs.SetInt("in_air", 3);
        var l = w.Panel("value", false).AddComponent<StatPairLabel>();
        l.label = l.SceneObject.AddComponent<Label>();
        l.pair = "in_air,in_air_to_chase";
        l.SceneObject.SetActive(true);
        w.Host.Step(1);
        Assert.Equal("3 / 10", l.label.Text);
        // Only the store changes here, so the label must read it again on the next frame to show
        // 20 in place of the default 10.
        w.Prefs.SetInt("in_air_to_chase", 20);
        w.Host.Step(1);
        Assert.Equal("3 / 20", l.label.Text);
    }
}
