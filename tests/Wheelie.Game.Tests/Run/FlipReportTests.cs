/*
 * Puts the bike through a scripted turn or jump in a full RunWorld and checks what is credited
 * afterwards. Each test first steps 8 s into the run, then lifts the bike by writing straight to
 * its physics body. TurnInTheAir supplies the full turn for the two flip tests, and the air-time
 * test only lifts. From there the bike either lands or is failed through Setup.Failed, and the
 * counters on the panel, the manager and the store are compared.
 */
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>A full turn in the air counts as a flip once the bike lands alive, reported to the HUD, the run and the stats.</summary>
[Collection(SingletonCollection.Name)]
public sealed class FlipReportTests
{
    /// <summary>Lifts the bike 6 m up and turns it once about its right axis (nose-up when <paramref name="back"/>) in 5° steps.</summary>
    private static void TurnInTheAir(RunWorld w, bool back)
    {
        var body = w.Bike.rgdbdy!;
        // Only the starting speed is cleared. Height is not held during the turn, so these 6 m
        // must last for all 73 frames that follow, or the bike would touch down before the turn is
        // complete.
        body.Position += new Vector3(0f, 6f, 0f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        w.Host.Frame(RunWorld.Frame);
        Quaternion start = w.Bike.Transform.Rotation;
        // 72 steps of 5° make exactly 360°. Each pose is computed from the start rotation, not
        // from the previous pose, so physics between frames cannot add to or take from the total.
        for (int k = 1; k <= 72; k++)
        {
            // Nose-up for a bike facing −z is a negative turn about its own right axis.
            body.Rotation = start * Quaternion.CreateFromAxisAngle(Vector3.UnitX, (back ? -5f : 5f) * k * Mathx.Deg2Rad);
            body.AngularVelocity = Vector3.Zero;
            w.Host.Frame(RunWorld.Frame);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_landed_flip_shows_its_popup_and_counts_on_the_hud_the_run_and_the_stats(bool back)
    {
        using var w = new RunWorld();
        w.Step(8f);
        TurnInTheAir(w, back);
        var panel = NewGamePlayPanel.instanceGamePlay!;
        // The turn is complete but the bike has not landed, so nothing may be counted yet.
        Assert.Equal((0, 0, 0, 0), (panel._back_flips, panel._front_flip, w.Manager._back_flips, w.Manager._front_flip));
        var shown = (back ? panel._back_flip_UI : panel._front_flip_UI)!.GetComponent<CanvasGroup>()!;
        var other = (back ? panel._front_flip_UI : panel._back_flip_UI)!.GetComponent<CanvasGroup>()!;
        float shownMax = 0f, otherMax = 0f;
        // The popup's opacity changes over time, so the peak over 200 frames is kept; a single
        // reading at the end could miss it. The other popup's peak must stay at exactly 0.
        for (int i = 0; i < 200; i++)
        {
            w.Host.Frame(RunWorld.Frame);
            shownMax = MathF.Max(shownMax, shown.Alpha);
            otherMax = MathF.Max(otherMax, other.Alpha);
        }
        Assert.False(w.Bike.isdead);
        int b = back ? 1 : 0, f = back ? 0 : 1;
        Assert.Equal((b, f), (panel._back_flips, panel._front_flip));
        Assert.Equal((b, f), (w.Manager._back_flips, w.Manager._front_flip));
        Assert.Equal((b, f), (w.Store.GetInt(SaveKeys.BackFlipStat), w.Store.GetInt(SaveKeys.FrontFlipStat)));
        Assert.True(shownMax > 0.9f, $"the popup reached an opacity of {shownMax:F2}");
        Assert.Equal(0f, otherMax);
    }

    [Fact]
    public void A_crash_in_the_air_ends_the_air_time_and_its_popup()
    {
        using var w = new RunWorld();
        w.Step(8f);
        var body = w.Bike.rgdbdy!;
        body.Position += new Vector3(0f, 8f, 0f);
        body.Velocity = Vector3.Zero;
        w.Step(0.5f);
        var panel = NewGamePlayPanel.instanceGamePlay!;
        Assert.True(panel._in_air_game_object!.ActiveSelf);
        w.Setup.Failed();
        w.Step(0.1f);
        // Sampled 0.1 s after the crash and compared exactly 2 s later, so even one more frame of
        // counted air time would fail the test.
        float air = panel._in_air_time;
        w.Step(2f);
        Assert.Equal(air, panel._in_air_time);
        Assert.False(panel._in_air_game_object.ActiveSelf);
    }

    [Fact]
    public void A_flip_ended_by_a_crash_counts_for_nothing_even_after_the_revive_lands()
    {
        using var w = new RunWorld();
        w.Step(8f);
        // The whole turn is finished before the crash, so only the missing live landing can keep
        // it from counting. The revive below then does land alive, which must not credit the old
        // turn.
        TurnInTheAir(w, true);
        w.Setup.Failed();
        w.Step(2f);
        w.Bike.Enable(w.Bike.Transform.Position + new Vector3(0f, 1f, 0f), Mathx.Euler(0f, 180f, 0f), false);
        w.Step(2f);
        Assert.False(w.Bike.isdead);
        Assert.Equal((0, 0), (w.Manager._back_flips, w.Manager._front_flip));
        Assert.Equal(0, w.Store.GetInt(SaveKeys.BackFlipStat));
    }
}
