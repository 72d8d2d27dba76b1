/*
 * Checks what the player sees and hears of a ride, from the rules up to the running game. The
 * first class calls the rules directly with numbers and colours and compares the garage bars of
 * built bikes. The second steps a bike or a whole level and looks for the resulting clips,
 * particles, banner and time scale. The last covers the finish clock, both reading its text and
 * counting up to it. The classes share one xUnit collection, so they do not run at the same time.
 */
using System.Numerics;
using Wheelie.Game.Tests.Bike;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Audio;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Feedback;

using Feedback = Wheelie.Platform.Feedback;

[Collection(SingletonCollection.Name)]
public class FeedbackRulesTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0f)]         // at the threshold: nothing to show
    [InlineData(float.NaN, 0f)]
    [InlineData(10f, 1f)]
    [InlineData(40f, 1f)]          // capped
    public void Landing_strength_starts_above_a_soft_touch_and_caps_at_the_hardest(float speed, float expected) =>
        Assert.Equal(expected, FeedbackRules.LandingStrength(speed), 4);

    [Fact]
    public void Landing_strength_grows_with_the_impact_and_crosses_into_a_hard_thud()
    {
        // The three speeds lie between the 1.5 threshold and the cap reached by 10, where strength
        // still rises. The hard limit must fall above the strength at 3 and no higher than that at
        // 8; the side on which 6 lands is left open.
        float soft = FeedbackRules.LandingStrength(3f), mid = FeedbackRules.LandingStrength(6f), hard = FeedbackRules.LandingStrength(8f);
        Assert.True(soft > 0f && soft < mid && mid < hard);
        Assert.True(soft < FeedbackRules.HardLandingStrength && hard >= FeedbackRules.HardLandingStrength);
    }

    [Theory]
    [InlineData(1f, 1f, 0.85f, SurfaceKick.Dust)]       // the pale track top
    [InlineData(0.85f, 0.7f, 0.45f, SurfaceKick.Dust)]  // sand
    [InlineData(0.45f, 0.3f, 0.2f, SurfaceKick.Gravel)] // earth
    [InlineData(0.3f, 0.3f, 0.32f, SurfaceKick.Gravel)] // rock, tarmac
    public void Pale_surfaces_raise_dust_and_dark_ones_gravel(float r, float g, float b, SurfaceKick expected)
    {
        var surface = new Color(r, g, b, 1f);
        Assert.Equal(expected, FeedbackRules.KickOf(surface));
        // What flies up differs from the surface, so it reads against it.
        var kick = FeedbackRules.KickColor(surface);
        // The channel differences are summed, so a shift of 0.02 in each of the three gives 0.06
        // and passes.
        Assert.True(MathF.Abs(kick.R - r) + MathF.Abs(kick.G - g) + MathF.Abs(kick.B - b) > 0.05f);
    }

    [Fact]
    public void The_rear_wheel_throws_more_under_throttle_with_wheelspin_and_nothing_rolling_off_throttle()
    {
        // Equal second and third arguments mean no wheelspin; 2 against 8 is the gap that counts
        // as spin. With the throttle off the rate is exactly zero even at 10.
        Assert.Equal(0f, FeedbackRules.KickRate(false, 10f, 10f));
        Assert.True(FeedbackRules.KickRate(true, 10f, 10f) > FeedbackRules.KickRate(true, 2f, 2f));
        Assert.True(FeedbackRules.KickRate(true, 2f, 8f) > FeedbackRules.KickRate(true, 2f, 2f));
        Assert.True(FeedbackRules.ExhaustRate(true) > FeedbackRules.ExhaustRate(false));
    }

    [Fact]
    public void The_garage_bars_come_from_the_shipped_bike_templates()
    {
        // The order matters: the bars come back in the order of the bikes and are picked out by
        // index below.
        string[] names = ["trials", "dirt", "heavy", "stunt"];
        using var test = new TestHost();
        var bikes = names.Select(n => (SceneObject?)BikeWorld.Content.GetTemplate("bikes/" + n).Build(test.Host)).ToList();
        var bars = GarageBars.Compute(bikes);
        var (trials, heavy, stunt) = (bars[0], bars[2], bars[3]);
        // The scale starts at a quarter, so the lowest bike in a measure still shows a bar. The
        // values are relative to the bikes passed in, so retuning one shipped bike can shift the
        // bars of the others.
        Assert.All(bars, b => Assert.All(new[] { b.TopSpeed, b.Acceleration, b.Handling, b.Weight }, v => Assert.InRange(v, 0.25f, 1f)));
        Assert.Equal(1f, heavy.Weight);
        Assert.Equal(1f, heavy.TopSpeed);
        Assert.Equal(0.25f, trials.Weight);
        Assert.Equal(1f, stunt.Handling);
        Assert.True(stunt.Handling > heavy.Handling);
    }

    [Fact]
    public void A_measure_every_bike_shares_fills_three_quarters_and_a_bike_without_a_controller_counts_as_zero()
    {
        // With no spread between lowest and highest there is nothing to scale by, so the bar gets
        // the fixed 0.75.
        var same = FeedbackRules.Bars([new Vector4(20f, 8f, 10f, 150f), new Vector4(20f, 8f, 10f, 150f)]);
        Assert.All(same, b => Assert.Equal(0.75f, b.TopSpeed));
        using var test = new TestHost();
        // The object without a controller counts as zero and so becomes the lowest at 0.25, which
        // leaves the dirt bike as the highest at 1.
        var bars = GarageBars.Compute([test.Host.CreateObject("no bike"), BikeWorld.Content.GetTemplate("bikes/dirt").Build(test.Host)]);
        Assert.Equal(0.25f, bars[0].TopSpeed);
        Assert.Equal(1f, bars[1].TopSpeed);
    }
}

[Collection(SingletonCollection.Name)]
public sealed class RideFeedbackTests : IDisposable
{
    /// <summary>
    /// Each test sets one of these two worlds. xUnit makes a new instance for each test and
    /// disposes it afterwards, so the world is released even when an assertion fails.
    /// </summary>
    private BikeWorld? bikeWorld;
    private RunWorld? runWorld;

    public void Dispose()
    {
        bikeWorld?.Dispose();
        runWorld?.Dispose();
    }

    private static bool Playing(Host host, string clip) =>
        host.FindObjectsOfType<AudioSource>().Any(s => s.Clip == clip && s.IsPlaying);

    [Theory]
    [InlineData(0.1f, false)]   // a hop: no landing to show
    [InlineData(3f, true)]      // a drop: puff, kick and a heavy thud
    public void A_landing_shows_when_it_is_more_than_a_hop(float height, bool shows)
    {
        var w = bikeWorld = new BikeWorld("dirt");
        // The bike settles on the ground first, so that its arrival there is not taken for the
        // landing under test.
        w.Step(1f);
        var fx = Feedback.Of(w.Host);
        w.Body.Position += new Vector3(0f, height, 0f);
        // Dropped from rest, the bike hits with a speed that comes from the height alone.
        w.Body.Velocity = Vector3.Zero;
        bool thud = false, puff = false;
        // A clip or puff may be over before the last frame, so each frame is checked and a single
        // sighting is enough.
        for (int i = 0; i < 120; i++)
        {
            w.Host.Frame(BikeWorld.Frame);
            thud |= Playing(w.Host, ClipSynth.HardThud) || Playing(w.Host, ClipSynth.Thud);
            // Landing puffs are the big ones; exhaust and wheel dust start small.
            foreach (ref readonly var p in fx.Particles.Live) puff |= p.StartSize >= 0.6f;
        }
        Assert.Equal((shows, shows), (thud, puff));
    }

    [Fact]
    public void Riding_with_dust_exhaust_and_nitro_allocates_nothing_per_frame()
    {
        var w = bikeWorld = new BikeWorld("dirt");
        w.Host.CreateObject("camera").Tag = "MainCamera";
        w.Input.forward = true;
        w.Input.nitro = true;
        // Runs the effects before measuring, so that one-time allocations at start-up are not
        // counted.
        w.Step(1.5f);
        var fx = Feedback.Of(w.Host);
        // Without nitro running, a count of zero bytes would say nothing about its effects.
        Assert.True(w.Bike.Nos_active);
        long bytes = Allocations.Fewest(() => w.Step(0.5f));
        // ToArray allocates, so the particles are looked at only after the measurement.
        Assert.Contains(fx.Particles.Live.ToArray(), p => p.Shape == EffectShape.Streak);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_crash_slows_the_world_and_the_revive_brings_full_speed_back()
    {
        var w = bikeWorld = new BikeWorld("dirt");
        w.Step(0.2f);
        w.Bike.Death();
        // Long enough for the slowdown to set in, and short enough that it still holds when read.
        w.Step(0.05f);
        Assert.Equal(0.3f, w.Host.Time.TimeScale, 4);
        Assert.True(Playing(w.Host, ClipSynth.Crash));
        w.Bike.Enable(new Vector3(0f, 0.05f, -5f), BikeWorld.Facing, false);
        w.Step(0.02f);
        Assert.Equal(1f, w.Host.Time.TimeScale);
    }

    [Fact]
    public void A_checkpoint_puts_up_its_numbered_banner_with_a_chime_and_a_coin_flies_to_the_counter()
    {
        var w = runWorld = new RunWorld(1);
        w.Step(0.3f);
        var fx = Feedback.Of(w.Host);
        // The trigger is sent by hand with the rider's body as the one entering, so nobody has to
        // ride to the checkpoint or coin.
        var body = w.Bike.GetComponentInChildren<BodyTrigger>(includeHidden: true)!.SceneObject;
        foreach (var (cp, n) in w.Tagged("Checkpoint").Take(2).Select((c, i) => (c, i + 1)))
        {
            w.Host.SendTrigger(body, TriggerPhase.Enter, cp.GetComponent<Collider>()!);
            w.Host.Frame(RunWorld.Frame);
            Assert.Equal("CHECKPOINT " + n, fx.BannerTitle);
            Assert.True(Playing(w.Host, ClipSynth.Checkpoint));
        }
        fx.SetBannerDetail("-0.42");
        Assert.Equal("-0.42", fx.BannerDetail);

        var coin = w.Tagged("collectables").First();
        w.Host.SendTrigger(body, TriggerPhase.Enter, coin.GetComponent<Collider>()!);
        w.Host.Frame(RunWorld.Frame);
        // Exactly one flight may be active, so the checkpoints before must not have started any.
        Assert.Single(fx.CoinFlights.ToArray(), c => c.Active);
        Assert.True(Playing(w.Host, ClipSynth.Coin));
    }
}

[Collection(SingletonCollection.Name)]
public class CountUpTimeTests
{
    /// <summary>
    /// A text reads as minutes × 6000 + seconds × 100 + hundredths: 01 : 23.45 gives 6000 + 2300 +
    /// 45 = 8345. Spaces round the colon are optional, and -1 stands for a text that is no clock
    /// time, such as one with 60 seconds or a single digit after the point.
    /// </summary>
    [Theory]
    [InlineData("01 : 23.45", 8345)]
    [InlineData("00:07.09", 709)]
    [InlineData("00 : 60.00", -1)]
    [InlineData("12.5", -1)]
    [InlineData("aa : 00.00", -1)]
    [InlineData("00 : 00.5", -1)]
    public void A_clock_text_reads_as_hundredths(string text, int expected)
    {
        Assert.Equal(expected, CountUpTime.Parse(text));
        if (expected < 0) return;
        Span<char> buffer = stackalloc char[16];
        // The round trip compares hundredths and not characters, as the spacing of the input may
        // differ from what Format writes.
        Assert.Equal(expected, CountUpTime.Parse(buffer[..CountUpTime.Format(expected, buffer)]));
    }

    [Fact]
    public void The_finish_time_runs_up_from_zero_and_ends_on_the_text_as_written()
    {
        using var test = new TestHost();
        var host = test.Host;
        var o = host.CreateObject("time");
        var label = o.AddComponent<Label>();
        o.AddComponent<CountUpTime>();
        // A frame passes before the text is set, so the component meets the time as a change to a
        // label it already watches.
        host.Frame(0.01f);
        label.Text = "01 : 23.45";
        host.Frame(0.3f);
        int shown = CountUpTime.Parse(label.Chars);
        // After 0.3 s the count must have left zero and not yet reached 8345.
        Assert.InRange(shown, 1, 8344);
        host.Frame(0.25f);
        Assert.True(CountUpTime.Parse(label.Chars) > shown);
        host.Frame(0.25f);
        host.Frame(0.25f);
        // By now 0.3 + 3 × 0.25 = 1.05 s have passed since the text was set, and the label must
        // hold it again character for character, spaces included.
        Assert.Equal("01 : 23.45", label.Text);
        // A text that does not parse has nothing to count up to and must stay as it is.
        label.Text = "not a time";
        host.Frame(0.1f);
        Assert.Equal("not a time", label.Text);
    }
}
