/*
 * Checks the rules of a run from count-down to finish: clock and star gauge, crash and revive,
 * checkpoints, pickups, pausing and moving between levels. World builds the gameplay scene for a
 * level and coin balance, and the helpers below find the bike's sensors and send them trigger
 * events, so a rule can be tested without riding to the spot. The tests then step the host and
 * read the manager, the store and the scene. Game state held in statics ties the tests to one live
 * world at a time, which World and Dispose see to.
 */
using Wheelie.Platform.Ads;
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Run;

/// <summary>The run manager, the crash and tag rules and the checkpoints, on the shipped gameplay scene.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RunRuleTests : IDisposable
{
    private RunWorld? world;

    /// <summary>
    /// Disposes any earlier world first, because two live worlds would share the game's statics.
    /// The coins go into the store through prepare, as the labels and the revive rule read the
    /// balance from there.
    /// </summary>
    private RunWorld World(int level = 1, int coins = 0)
    {
        world?.Dispose();
        world = new RunWorld(level, prepare: s => s.SetInt(SaveKeys.TotalCoins, coins));
        return world;
    }

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// The head is the sensor whose touch with the ground kills; the body sensor below takes
    /// finishes, checkpoints and pickups. Sending an event to the wrong one tests another rule.
    /// </summary>
    private static SceneObject Head(RunWorld w) => w.Bike.GetComponentsInChildren<Triggers>(includeHidden: true)[0].SceneObject;
    private static SceneObject Body(RunWorld w) => w.Bike.GetComponentInChildren<BodyTrigger>(includeHidden: true)!.SceneObject;

    /// <summary>A ground-layer block beside the track, as if a sensor had just touched it.</summary>
    private static Collider Block(RunWorld w, string layer = "ground", string tag = "Untagged")
    {
        var o = w.Host.CreateObject("Block");
        o.Layer = Layers.NameToLayer(layer);
        o.Tag = tag;
        // Thirty units to the side keeps the block out of the bike's way, so the event sent by
        // hand is its one effect on the ride.
        o.Transform.Position = new Vector3(30f, 0f, 0f);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Delivers the event to the volume at once, without a physics step, so its effects can be
    /// asserted on the next line.
    /// </summary>
    private static void Enter(RunWorld w, SceneObject volume, Collider other) => w.Host.SendTrigger(volume, TriggerPhase.Enter, other);

    private static Collider Tagged(RunWorld w, string tag) => w.Tagged(tag).First().GetComponent<Collider>()!;

    private static void Crash(RunWorld w) => Enter(w, Head(w), Block(w));

    // ---- start ----

    [Fact]
    public void The_bike_and_hud_come_a_hundredth_of_a_second_after_creation_and_clock_gauge_and_gas_wait_for_go()
    {
        ProgramStatics.Reset();
        var w = World();
        // The fixture has run one frame of 0.01 s; look again on a fresh scene before any frame.
        w.Host.Scenes.Load(SceneIndex.Gameplay);
        var gm = w.Manager;
        Assert.False(gm.isStart);
        Assert.False(gm._HUD!.ActiveSelf);
        Assert.True(gm._Canvas!.ActiveSelf);
        Assert.All(gm.star, s => Assert.False(s.ActiveSelf));
        Assert.Equal(1, w.Store.GetInt(SaveKeys.DailyRewardIndication, 0));
        // The frames of 0.005 s and 0.006 s end at 0.011 s, one on each side of the 0.01 s delay:
        // the HUD is still hidden after the first and up after the second.
        w.Host.Frame(0.005f);
        Assert.False(gm._HUD.ActiveSelf);
        w.Host.Frame(0.006f);
        Assert.True(gm._HUD.ActiveSelf);
        float gauge = gm.starsSlider!.Value;
        float start = w.Along;
        w.Input.forward = true;   // the gas and the nitro held through the count-down
        w.Input.nitro = true;
        var go = gm._HUD.Transform.Parent!.SceneObject.GetComponentInChildren<NewGamePlayPanel>(includeHidden: true)!._count_down_panel!;
        while (!gm.isStart) w.Host.Frame(RunWorld.Frame);
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(GoSeconds, w.Host.Time.TimeSinceStart, 0.05f);
        // Over five seconds have passed, but the clock is still zero and the gauge untouched: both
        // begin at GO, not at scene load.
        Assert.Equal((0f, gauge), (gm._play_time, gm.starsSlider.Value));
        Assert.Equal(start, w.Along, 0.05f);   // the bike stood ready
        w.Step(2f);
        Assert.Equal(2f, gm._play_time, 0.02f);
        // The gauge drains one unit a second in step with the clock, so 2 s of riding take 2 from
        // it.
        Assert.Equal(gauge - 2f, gm.starsSlider.Value, 0.02f);
        Assert.True(w.Along > start + 3f, "the held gas drives from GO");
    }

    /// <summary>The count-down's first "GO" after the scene loads (the HUD's card 1.25 s plus the count 4.4 s).</summary>
    private const float GoSeconds = 5.65f;

    [Fact]
    public void The_coin_labels_show_the_balance_and_the_star_gauge_starts_at_twice_the_three_star_time()
    {
        var w = World(coins: 1234);
        var gm = w.Manager;
        Assert.All(gm.coinsText, l => Assert.Equal("1234", l.Text));
        float t = gm.ThreeStarOf(1);
        // Twice the three-star time is also the limit for one star. With a time of 40 s the gauge
        // starts at 80, shows 40 after 40 s and is empty at 80 s.
        Assert.Equal(2f * t, gm.starsSlider!.MaxValue);
        w.ToGo();
        w.Step(t);
        Assert.Equal(t, gm.starsSlider.Value, 0.05f);
        w.Step(t + 1f);
        // The run is now 1 s past the end of the gauge, which has to stop at zero and not go
        // negative.
        Assert.Equal(0f, gm.starsSlider.Value);
        Assert.Equal(GameManager.MinutesText(gm._play_time) + " : " + GameManager.SecondsText(gm._play_time), gm._play_time_text!.Text);
    }

    [Theory]
    [InlineData(75.5f, "01 : 15.50")]
    [InlineData(59.996f, "01 : 00.00")]
    [InlineData(59.994f, "00 : 59.99")]
    [InlineData(119.999f, "02 : 00.00")]
    [InlineData(0f, "00 : 00.00")]
    [InlineData(600.004f, "10 : 00.00")]
    public void Run_time_text(float seconds, string text) =>
        Assert.Equal(text, GameManager.MinutesText(seconds) + " : " + GameManager.SecondsText(seconds));

    [Fact]
    public void The_gas_key_held_from_before_the_run_starts_drives_once_the_pedals_are_there_and_lets_go_on_key_up()
    {
        var w = World();
        var keys = Wheelie.Platform.Input.InputSystem.Of(w.Host);
        keys.SetKey(Wheelie.Platform.Input.Key.W, true);
        w.Host.Scenes.Load(SceneIndex.Gameplay);   // held while the scene loads, its HUD comes up and the count-down runs
        // The step covers the 5.65 s up to GO and leaves time for the held key to reach the pedal.
        w.Step(8f);
        Assert.True(w.Input.forward);
        Assert.True(w.Manager.accelerate!.IsPressed);
        keys.SetKey(Wheelie.Platform.Input.Key.W, false);
        w.Host.Frame(RunWorld.Frame);
        Assert.False(w.Input.forward);
        Assert.False(w.Manager.accelerate.IsPressed);
    }

    [Fact]
    public void The_clock_written_without_strings_reads_as_its_minute_and_second_texts()
    {
        // RunTimeChars must be large enough for negative, NaN and huge times as well; the loop
        // below would throw if the text overran the buffer.
        Span<char> into = stackalloc char[GameManager.RunTimeChars];
        foreach (float t in new[] { -61.5f, -0.004f, float.NaN, 1e9f })
            _ = GameManager.FormatRunTime(t, into);   // odd times still fit
        // The step is no multiple of a hundredth, so the roughly 51,000 samples fall at changing
        // places between two shown values, and they cross eleven minute marks.
        for (float t = 0f; t < 700f; t += 0.0137f)
        {
            int n = GameManager.FormatRunTime(t, into);
            Assert.Equal(GameManager.MinutesText(t) + " : " + GameManager.SecondsText(t), new string(into[..n]));
        }
    }

    [Fact]
    public void A_frame_with_the_clock_running_allocates_nothing()
    {
        var w = World();
        // Drawing is left out, so that the count covers the game's own frame and not the
        // presenter.
        w.Host.Presenter = null;
        w.Step(10f);   // past the count-down card and its animations
        var gm = w.Manager;
        var clock = gm._play_time_text!;
        // The version number shows whether the text changed without asking for the text itself,
        // which could create a string inside the measured stretch.
        int version = clock.TextVersion;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.Step(50, RunWorld.Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this check a stopped clock would pass the test by doing nothing.
        Assert.NotEqual(version, clock.TextVersion);   // the clock did tick
        Assert.Equal(0, allocated);
        // These strings are built after the measurement, so their own allocations do not count.
        Assert.Equal(GameManager.MinutesText(gm._play_time) + " : " + GameManager.SecondsText(gm._play_time), clock.Text);
    }

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(40f, 3)]
    [InlineData(40.01f, 2)]
    [InlineData(60f, 2)]
    [InlineData(60.01f, 1)]
    [InlineData(80f, 1)]
    [InlineData(80.01f, 0)]
    [InlineData(40.004f, 3)]   // shown as 00 : 40.00
    [InlineData(40.005f, 2)]   // shown as 00 : 40.01
    [InlineData(80.0049f, 1)]
    public void Stars_for_a_three_star_time_of_40_s(float runTime, int stars) => Assert.Equal(stars, GameManager.StarsFor(runTime, 40f));

    [Theory]
    [InlineData(33.33f, 33.33f, 3)]   // a threshold that is no exact binary number still meets the same shown time
    [InlineData(33.334f, 33.33f, 3)]
    [InlineData(49.995f, 33.33f, 2)]   // 1.5 × 33.33 = 49.995 shows as 50.00, and so does this run
    [InlineData(50.005f, 33.33f, 1)]
    public void Stars_compare_the_shown_hundredths_of_time_and_threshold(float runTime, float threeStar, int stars) =>
        Assert.Equal(stars, GameManager.StarsFor(runTime, threeStar));

    // ---- crash ----

    [Theory]
    [InlineData("ground", "Untagged", true)]
    [InlineData("ground", "DontDie", false)]
    [InlineData("ground", "groundMoveable", false)]
    [InlineData("ground", "dontdie", true)]
    [InlineData("Default", "Untagged", false)]
    [InlineData("Props", "DontDie", false)]
    public void Only_untagged_ground_kills_the_rider(string layer, string tag, bool dies)
    {
        // Death needs the ground layer and a tag other than DontDie and groundMoveable. Tags are
        // compared with their case, so "dontdie" gives no protection.
        var w = World();
        Enter(w, Head(w), Block(w, layer, tag));
        Assert.Equal(dies, w.Bike.isdead);
        Assert.Equal(!dies, w.Manager._HUD!.ActiveSelf);
    }

    [Fact]
    public void The_revive_panel_comes_1_4_s_after_the_crash_and_each_touch_schedules_its_own()
    {
        var w = World();
        w.Step(0.5f);
        // Other calls may already be waiting in the scheduler, so the test counts the two added by
        // the crashes against this baseline.
        int pending = w.Host.Scheduler.PendingCalls;
        var head = Head(w);
        Enter(w, head, Block(w));
        Enter(w, head, Block(w));
        Assert.Equal(pending + 2, w.Host.Scheduler.PendingCalls);
        // The crash's slow motion does not stretch the wait: 1.4 s of real time it stays.
        w.Step(0.1f);
        Assert.True(w.Host.Time.TimeScale < 0.5f);
        // With the 0.1 s above this makes 1.38 s, just short of the delay; the next 0.04 s reach
        // 1.42 s and the panel must be up.
        w.Step(1.28f);
        Assert.False(w.Manager.revive!.ActiveSelf);
        w.Step(0.04f);
        Assert.True(w.Manager.revive.ActiveSelf);
        Assert.False(w.Manager._HUD!.ActiveSelf);
        Assert.False(w.Manager.ClockRunning, "the clock waits with the panel for the player's choice");
    }

    // ---- revive ----

    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    [InlineData(0, false)]
    [InlineData(25000, true)]
    public void A_coin_revive_needs_1000_coins_and_takes_none(int coins, bool revives)
    {
        var w = World(coins: coins);
        w.ToGo();
        w.Step(1f);
        Crash(w);
        w.Step(1.5f);
        // Read with the revive panel up, when the clock stands still, so any later gain comes from
        // the revived ride.
        float played = w.Manager._play_time;
        w.Manager.RevivePlayerByCoins();
        w.Step(0.1f);
        // The balance is a condition and not a price: 1000 coins are still 1000 after the revive.
        // The default of -1 would expose a missing entry in the case of 0 coins.
        Assert.Equal(coins, w.Store.GetInt(SaveKeys.TotalCoins, -1));
        Assert.Equal(!revives, w.Bike.isdead);
        Assert.Equal(!revives, w.Manager.revive!.ActiveSelf);
        Assert.Equal(!revives, w.Manager.noCashPanel!.ActiveSelf);
        Assert.Equal(revives, w.Manager._HUD!.ActiveSelf);
        // The first life's time is kept and the clock runs on from a revive; while the panel stays it waits.
        Assert.Equal(revives, w.Manager._play_time > played);
        Assert.True(w.Manager._play_time >= played);
    }

    [Fact]
    public void The_respawn_waits_0_05_s_then_puts_the_bike_on_the_last_checkpoint_at_the_start_x_twice_alike()
    {
        var w = World(coins: 1000);
        var cp = w.Tagged("Checkpoint").First();
        var start = w.Level.Transform.GetChild(0);
        Enter(w, Body(w), cp.GetComponent<Collider>()!);
        Assert.Same(cp.Transform, Checkpoint.lastPoint);
        // The height and the distance along the track come from the checkpoint, the sideways
        // position from the level's first child, the start point.
        var expected = new Vector3(start.Position.X, cp.Transform.Position.Y, cp.Transform.Position.Z);
        var head = Head(w);
        // The second life uses the same head object and the same 1000 coins, so the respawn must
        // keep the bike and leave the balance alone.
        for (int life = 0; life < 2; life++)
        {
            Enter(w, head, Block(w));
            w.Step(1.5f);
            w.Manager.RevivePlayerByCoins();
            // The bike is still dead at 0.04 s and alive at 0.06 s, on either side of the 0.05 s
            // wait.
            w.Step(0.04f);
            Assert.True(w.Bike.isdead);
            w.Step(0.02f);
            Assert.False(w.Bike.isdead);
            // The small tolerance allows for the bike moving in the moments after it is put down.
            Assert.InRange((w.Bike.Transform.Position - expected).Length(), 0f, 0.05f);
            Assert.Empty(w.Manager.LastAnim);
        }
    }

    [Fact]
    public void Respawn_position_takes_x_from_the_start_point() =>
        Assert.Equal(new Vector3(2f, 5f, 120f), Checkpoint.RespawnPosition(new Vector3(2f, 0f, 0f), new Vector3(7f, 5f, 120f)));

    // ---- checkpoints ----

    [Theory]
    [InlineData(false, 0.749f, 0.373f)]   // the flag turns green
    [InlineData(true, 0.561f, 1f)]        // the colour-safe choice: blue
    public void A_checkpoint_counts_once_per_level_load(bool colourSafe, float green, float blue)
    {
        var w = World();
        Splits.ColourSafe = colourSafe;
        var cp = w.Tagged("Checkpoint").First();
        var collider = cp.GetComponent<Collider>()!;
        var anim = cp.GetComponent<Animator>()!;
        Assert.False(anim.Enabled);
        int before = Checkpoint.checkPointNumber;
        Enter(w, Body(w), collider);
        // Switching off the collider at the first touch is what makes the checkpoint count once;
        // it has to stay off after the flag's animation too, as checked below.
        Assert.False(collider.Enabled);
        Assert.True(anim.Enabled);
        Assert.Equal(before + 1, Checkpoint.checkPointNumber);
        w.Step(0.8f);
        Assert.False(collider.Enabled);
        // The animator is off until the touch, so the flag reaches this height and its new colour
        // through the animation, which has run for 0.8 s.
        Assert.Equal(0.65f, cp.Transform.Find("flag")!.LocalPosition.Y, 0.01f);
        var flag = cp.Transform.Find("flag")!.SceneObject.GetComponent<Wheelie.Platform.Rendering.MeshRenderer>()!.Material.Color;
        Assert.Equal(green, flag.G, 0.01f);
        Assert.Equal(blue, flag.B, 0.01f);
    }

    [Fact]
    public void After_restart_the_old_checkpoint_is_gone_and_the_new_start_point_is_the_last_point()
    {
        var w = World();
        Enter(w, Body(w), Tagged(w, "Checkpoint"));
        var old = Checkpoint.lastPoint;
        w.Manager._buttons_args("restart");
        w.Step(0.05f);
        Assert.False(Live.IsAlive(old));
        // The last point is static and would otherwise keep pointing into the destroyed level; the
        // restart has to set it to the new level's first child before anyone respawns.
        Assert.Same(w.Level.Transform.GetChild(0), Checkpoint.lastPoint);
    }

    // ---- finish ----

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(3, 4, 4)]
    [InlineData(3, 1, 3)]
    public void The_finish_raises_the_level_progress_but_never_lowers_it(int level, int stored, int after)
    {
        var w = World(level);
        w.Store.SetInt(SaveKeys.Levels1, stored);
        Enter(w, Body(w), Tagged(w, "Finish"));
        // The stored value becomes the larger of itself and the finished level: 1 rises to 3 and 4
        // stays 4. Finishing level 3 does not store 4.
        Assert.Equal(after, w.Store.GetInt(SaveKeys.Levels1, 0));
    }

    [Fact]
    public void Each_entry_of_the_finish_adds_2000_to_the_coins_stat_and_schedules_the_panel_again()
    {
        var w = World();
        w.ToGo();
        w.Step(1f);
        var finish = Tagged(w, "Finish");
        Enter(w, Body(w), finish);
        Assert.True(w.Manager.isWin);
        float time = w.Manager._play_time;
        w.Step(1f);
        // The win stops the clock at once, so the times match exactly even a second later.
        Assert.Equal(time, w.Manager._play_time);
        Enter(w, Body(w), finish);
        // There is no guard against a second entry: two touches at 2000 each give 4000, though the
        // run was already won.
        Assert.Equal(4000, w.Store.GetInt(SaveKeys.CoinsStat, 0));
        Assert.True(w.Manager.resultPanel.Pending);
        Assert.True(w.Input.brake, "the win holds the bike on the brake");
        w.Step(0.1f);
        Assert.True(w.Host.Time.HasFactor(TimeFactors.SlowMotion), "the finish is crossed in slow motion");
        w.Step(2f);
        Assert.True(w.Manager._mission_progress!.ActiveSelf);
        Assert.True(w.Setup._camera!.ActiveSelf, "the world stays in view behind the result sheet");
        Assert.Same(w.Setup._camera.GetComponent<Camera>(), Camera.Main(w.Host));
        // The clock stopped after about a second of riding, well inside the three-star time, so
        // the whole row of stars lights up.
        Assert.All(w.Manager.star, s => Assert.True(s.ActiveSelf));
    }

    // ---- pickups and tagged objects ----

    [Fact]
    public void A_collectable_is_taken_once_and_brings_the_hud_back_a_frame_later()
    {
        var w = World();
        var coin = w.Tagged("collectables").First();
        // The HUD is hidden by hand, so that its return can be traced to the pickup.
        w.Manager._HUD!.SetActive(false);
        Enter(w, Body(w), coin.GetComponent<Collider>()!);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(1, w.Manager._collectables_index);
        w.Host.Frame(RunWorld.Frame);
        w.Host.Frame(RunWorld.Frame);
        Assert.True(w.Manager._HUD.ActiveSelf);
    }

    [Fact]
    public void A_dont_die_object_entered_by_the_body_is_kept_for_the_reset()
    {
        var w = World();
        var block = Block(w, tag: "DontDie");
        Enter(w, Body(w), block);
        // The body's touch records the object for a later reset, and its DontDie tag spares the
        // rider although it lies on the ground layer.
        Assert.Contains(block.SceneObject, w.Manager.resetObjects);
        Assert.False(w.Bike.isdead);
    }

    // ---- pause and leaving ----

    [Fact]
    public void Pausing_slows_the_game_after_2_1_s_and_a_quick_resume_leaves_it_at_full_speed()
    {
        var w = World();
        // The pause shows an interstitial, which holds the game still while it is up; the player closes it at once.
        void Step(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / RunWorld.Frame); i++)
            {
                AdSystem.Of(w.Host).Simulation?.Close();
                w.Host.Frame(RunWorld.Frame);
            }
        }
        w.Manager._buttons_args("pause");
        Assert.True(w.Manager._pausePanel!.ActiveSelf);
        Step(1f);
        w.Manager._buttons_args("pause");
        // Three seconds after the first pause the 2.1 s mark has passed. A slow-down left pending
        // by the resume would have struck by now and stalled a game that is no longer paused.
        Step(2f);
        Assert.Equal(1f, w.Host.Time.TimeScale);
        w.Manager._buttons_args("pause");
        Step(2.2f);
        Assert.Equal(0.0001f, w.Host.Time.TimeScale);
        w.Manager._buttons_args("pause");
        // The same "pause" argument both pauses and resumes, and resuming restores full speed at
        // once, with no delay.
        Assert.Equal(1f, w.Host.Time.TimeScale);
        w.Manager._buttons_args("unknown");
        Assert.False(w.Manager.isPause);
    }

    [Theory]
    [InlineData(30, 1)]
    [InlineData(9, 10)]
    [InlineData(2, 3)]
    public void Next_moves_on_one_level_and_after_the_last_starts_over(int level, int next)
    {
        // Levels above 5 are not loaded here: the scene is built for level 1 and the level number
        // is then set by hand, which is enough for the step to the next one.
        var w = World(level <= 5 ? level : 1);
        MainMenuNew.CurrentLevel = level;
        Enter(w, Body(w), Tagged(w, "Checkpoint"));
        var gm = w.Manager;
        gm._buttons_args("next");
        // The flag is raised when a further level exists and stays down after the last, where 30
        // wraps round to 1.
        Assert.Equal(level < gm.LastLevel, GameManager.isModeSelection);
        w.Step(0.3f);
        Assert.Equal(next, MainMenuNew.CurrentLevel);
        // Moving on loads the scene again, so a new manager takes the static instance; references
        // such as gm then belong to the old run.
        Assert.NotSame(gm, GameManager.instance);
        Assert.False(GameManager.isModeSelection, "the new run manager clears it");
        if (next <= 5) Assert.Same(w.Level.Transform.GetChild(0), Checkpoint.lastPoint);
    }

    [Fact]
    public void Home_returns_to_the_menu_at_level_1()
    {
        var w = World(3);
        w.Manager._buttons_args("home");
        w.Step(0.05f);
        Assert.Equal(1, MainMenuNew.CurrentLevel);
        Assert.Equal(SceneIndex.Menu, w.Host.Scenes.ActiveSceneIndex);
        // Leaving the gameplay scene must clear the static instance, or the menu would still see
        // the manager of a finished run.
        Assert.Null(GameManager.instance);
    }
    [Theory]
    [InlineData(0.01f)]   // one physics step a frame
    [InlineData(0.1f)]    // a frame too slow for its steps: the physics drops most of it
    public void The_run_clock_counts_the_time_the_ride_was_simulated_however_slow_the_frames(float frame)
    {
        var w = World();
        w.ToGo();
        w.Input.forward = true;
        float clock = w.Manager._play_time;
        long steps = w.Host.Time.PhysicsStepCount;
        for (int i = 0; i < 300; i++) w.Host.Frame(frame);
        // Measures the ride by the physics steps really taken. At 0.1 s a frame, 300 frames span
        // 30 s, but the physics skips much of that, and a clock fed with frame time would charge
        // the player for riding that never happened.
        float simulated = (w.Host.Time.PhysicsStepCount - steps) * w.Host.Time.FixedDeltaTime;
        // One fixed step either way is allowed, since the clock and the step count may be read at
        // slightly different points of a frame.
        Assert.InRange(w.Manager._play_time - clock - simulated, -w.Host.Time.FixedDeltaTime, w.Host.Time.FixedDeltaTime);
    }
}
