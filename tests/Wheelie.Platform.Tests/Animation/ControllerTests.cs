/*
 * Tests the Animator through small controllers written as JSON, covering transitions, parameters,
 * clip events, fades and the effects of disabling, hiding and pausing. AnimFixture loads the
 * controller and steps frames of 0.1 s unless told otherwise, so clip lengths and expected
 * positions can be worked out by counting frames. State entries and clip events are gathered in
 * the fixture's StateLog, whose order the tests compare. A test that reads the log fetches it
 * before stepping, since the component is added on first use and earlier reports would be lost.
 */
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Animation;

public class ControllerTests
{
    /// <summary>
    /// The wave clip lasts 0.3 s, or three default frames, and exitTime 1 means the state is left
    /// when the clip has played to its end.
    /// </summary>
    private const string TriggerController = """
    {
      "parameters": { "play": "trigger" },
      "states": {
        "idle": { "behaviours": [{ "type": "LogEnter" }] },
        "wave": { "clip": "wave", "behaviours": [{ "type": "LogEnter" }] }
      },
      "transitions": [
        { "from": "idle", "to": "wave", "when": "play" },
        { "from": "wave", "to": "idle", "exitTime": 1 }
      ],
      "clips": { "wave": { "length": 0.3 } }
    }
    """;

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        var f = new AnimFixture(TriggerController);
        var log = f.Log;
        f.Frames(1);
        f.Animator.SetTrigger("play");
        f.Frames(1);
        Assert.True(f.Animator.IsInState("wave"));
        Assert.False(f.Animator.GetBool("play"));
        // One second is ample for the wave to end. A trigger that was still set would start a
        // second wave and add more lines to the log.
        f.Frames(10);
        Assert.True(f.Animator.IsInState("idle"));
        Assert.Equal(["enter wave", "enter idle"], log.Lines);
    }

    /// <summary>
    /// Nothing leaves wave on the trigger, so it stays set while the clip plays. Once idle is
    /// reached it fires and is consumed, which gives the second pair of entries.
    /// </summary>
    [Fact]
    public void A_trigger_that_no_transition_can_use_yet_stays_set_until_one_can()
    {
        var f = new AnimFixture(TriggerController);
        var log = f.Log;
        f.Animator.Play("wave", 0, 0f);
        f.Animator.SetTrigger("play");
        f.Frames(1);
        Assert.True(f.Animator.GetBool("play"));
        f.Frames(20);
        Assert.Equal(["enter wave", "enter idle", "enter wave", "enter idle"], log.Lines);
        Assert.False(f.Animator.GetBool("play"));
    }

    /// <summary>
    /// Both the write and the read name the missing parameter, yet the log may mention it just
    /// once. The value written is discarded.
    /// </summary>
    [Fact]
    public void A_parameter_the_controller_lacks_reads_as_zero_and_is_reported_once()
    {
        var f = new AnimFixture(TriggerController);
        f.Animator.SetFloat("LeftFootIk", 1f);
        Assert.Equal(0f, f.Animator.GetFloat("LeftFootIk"));
        Assert.False(f.Animator.HasParameter("LeftFootIk"));
        Assert.Single(f.HostLog, l => l.Contains("'LeftFootIk'"));
    }

    [Fact]
    public void A_bool_holds_its_state_until_it_changes()
    {
        // These transitions have no "from", so they apply whatever the current state is. Their
        // condition stays true for all five frames, yet each state is entered once: a transition
        // into the state already current does not restart it.
        var f = new AnimFixture("""
        {
          "parameters": { "isOpen": "bool" },
          "states": {
            "closed": { "behaviours": [{ "type": "LogEnter" }] },
            "open": { "behaviours": [{ "type": "LogEnter" }] }
          },
          "transitions": [
            { "to": "open", "when": "isOpen" },
            { "to": "closed", "when": "!isOpen" }
          ]
        }
        """);
        var log = f.Log;
        f.Animator.SetBool("isOpen", true);
        f.Frames(5);
        Assert.True(f.Animator.IsInState("open"));
        Assert.True(f.Animator.GetBool("isOpen"));
        f.Animator.SetBool("isOpen", false);
        f.Frames(5);
        Assert.True(f.Animator.IsInState("closed"));
        Assert.Equal(["enter open", "enter closed"], log.Lines);
    }

    [Theory]
    [InlineData(0, "ride")]
    [InlineData(1, "flip")]
    [InlineData(2, "wheelie")]
    [InlineData(7, "ride")]
    public void An_int_selects_among_states(int stunt, string expected)
    {
        var f = new AnimFixture("""
        {
          "parameters": { "stunt": "int" },
          "states": { "ride": "", "flip": "", "wheelie": "" },
          "transitions": [
            { "to": "flip", "when": "stunt == 1" },
            { "to": "wheelie", "when": "stunt == 2" },
            { "to": "ride", "when": ["stunt != 1", "stunt != 2"] }
          ]
        }
        """);
        // Moves to wheelie first, so that ride has to be reached by a transition and is not simply
        // the state the controller began in.
        f.Animator.SetInteger("stunt", 2);
        f.Frames(1);
        f.Animator.SetInteger("stunt", stunt);
        // The conditions in a list must all hold. With 7 both inequalities are true and ride is
        // chosen; with 1 "stunt != 2" is true but "stunt != 1" is not, so flip stays.
        f.Frames(2);
        Assert.True(f.Animator.IsInState(expected), f.Animator.GetCurrentStateInfo().Name);
        Assert.Equal(stunt, f.Animator.GetInteger("stunt"));
    }

    /// <summary>
    /// The position track moves x from 0 to 1 over one second, so x equals the normalized time and
    /// tests can read progress from the transform. Events sit at both ends and in between, one of
    /// them naming a method that StateLog does not have. Speed defaults to 1 and scales the
    /// playback of the open state.
    /// </summary>
    private const string PanelController = """
    {
      "parameters": { "Speed": { "type": "float", "default": 1 } },
      "states": { "closed": "", "open": { "clip": "open", "speedParameter": "Speed" } },
      "clips": {
        "open": {
          "length": 1,
          "tracks": [{ "path": "", "property": "position", "keys": [[0, 0, 0, 0], [1, 1, 0, 0]] }],
          "events": [
            { "time": 0, "method": "Mark", "argument": "start" },
            { "time": 0.25, "method": "Mark", "argument": "a" },
            { "time": 0.5, "method": "Ping" },
            { "time": 0.6, "method": "NoSuchMethod", "argument": 3 },
            { "time": 0.75, "method": "Mark", "argument": "c" },
            { "time": 1, "method": "Mark", "argument": "end" }
          ]
        }
      }
    }
    """;

    [Fact]
    public void A_negative_speed_parameter_plays_the_clip_backwards_from_its_end()
    {
        var f = new AnimFixture(PanelController);
        f.Animator.SetFloat("Speed", -1f);
        f.Animator.Play("open", 0, 1f);
        // A quarter second at speed -1 from the end gives 1 - 0.25 = 0.75.
        f.Frames(1, 0.25f);
        var info = f.Animator.GetCurrentStateInfo(0);
        Assert.Equal(0.75f, info.NormalizedTime, 4);
        Assert.Equal(0.75f, f.Object.Transform.LocalPosition.X, 4);
        Assert.True(f.Animator.IsPlaying("open"));
        // Three of these frames bring the time from 0.75 to 0; the fourth shows that it stops
        // there and that the clip then counts as finished.
        f.Frames(4, 0.25f);
        Assert.Equal(0f, f.Object.Transform.LocalPosition.X, 5);
        Assert.False(f.Animator.IsPlaying());
    }

    [Theory]
    [InlineData(1f, 0f, "start a ping c end")]
    [InlineData(-1f, 1f, "end c ping a start")]
    public void Events_fire_in_order_forwards_and_in_reverse_order_backwards(float speed, float from, string expected)
    {
        var f = new AnimFixture(PanelController);
        var log = f.Log;
        f.Animator.SetFloat("Speed", speed);
        f.Animator.Play("open", 0, from);
        // 1.5 s is more than the clip's length, so the events at both ends are reached in either
        // direction. The event with no matching method leaves no line and must not be recorded as
        // a failure.
        f.Frames(15, 0.1f);
        Assert.Equal(expected, string.Join(' ', log.Lines));
        Assert.Empty(f.Test.Failures);
    }

    [Fact]
    public void Reversing_midway_fires_only_the_events_passed_again()
    {
        var f = new AnimFixture(PanelController);
        var log = f.Log;
        f.Animator.Play("open", 0, 0f);
        // Six frames reach about 0.6, past the events at 0, 0.25 and 0.5. Playing again from that
        // same time at speed -1 passes those three in reverse and never reaches c or end.
        f.Frames(6, 0.1f);
        f.Animator.SetFloat("Speed", -1f);
        f.Animator.Play("open", 0, f.Animator.GetCurrentStateInfo().NormalizedTime);
        f.Frames(10, 0.1f);
        Assert.Equal("start a ping ping a start", string.Join(' ', log.Lines));
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_cycle()
    {
        var f = new AnimFixture("""
        {
          "states": { "spin": "spin" },
          "clips": { "spin": { "length": 0.5, "wrap": "loop", "events": [{ "time": 0.25, "method": "Ping" }] } }
        }
        """);
        var log = f.Log;
        // Two seconds of a 0.5 s loop make four cycles, with one ping in each.
        f.Frames(20, 0.1f);
        Assert.Equal(4, log.Lines.Count);
        Assert.True(f.Animator.IsPlaying());
    }

    [Fact]
    public void A_transition_with_a_duration_fades_the_new_pose_in_over_the_old()
    {
        var f = new AnimFixture("""
        {
          "parameters": { "go": "trigger" },
          "states": { "a": "left", "b": "right" },
          "transitions": [{ "from": "a", "to": "b", "when": "go", "duration": 0.4 }],
          "clips": {
            "left": { "length": 1, "wrap": "loop", "tracks": [{ "property": "position", "keys": [[0, 0, 0, 0]] }] },
            "right": { "length": 1, "wrap": "loop", "tracks": [{ "property": "position", "keys": [[0, 1, 0, 0]] }] }
          }
        }
        """);
        f.Frames(1);
        f.Animator.SetTrigger("go");
        // The target becomes the current state in the frame the trigger fires, but the fade starts
        // at zero weight, so the old pose still shows. Two more frames give 0.2 / 0.4 = 0.5, and
        // another two complete it.
        f.Frames(1);
        Assert.True(f.Animator.IsInState("b"));
        Assert.True(f.Animator.IsInTransition());
        Assert.Equal(0f, f.Object.Transform.LocalPosition.X, 5);
        f.Frames(2);
        Assert.Equal(0.5f, f.Object.Transform.LocalPosition.X, 4);
        f.Frames(2);
        Assert.Equal(1f, f.Object.Transform.LocalPosition.X, 5);
        Assert.False(f.Animator.IsInTransition());
    }

    [Fact]
    public void State_behaviours_are_told_when_their_state_is_entered()
    {
        var f = new AnimFixture("""
        {
          "parameters": { "_enable": "trigger", "isPlaying": "bool" },
          "states": {
            "idle": "",
            "_multiplier": { "clip": "pop", "behaviours": [{ "type": "SetBoolOnEnter", "Parameter": "isPlaying", "Value": true }] },
            "_multiplier_negative": { "clip": "pop", "behaviours": [{ "type": "SetBoolOnEnter", "Parameter": "isPlaying", "Value": false }] }
          },
          "transitions": [
            { "from": "idle", "to": "_multiplier", "when": "_enable" },
            { "from": "_multiplier", "to": "_multiplier_negative", "exitTime": 1 },
            { "from": "_multiplier_negative", "to": "idle", "exitTime": 1 }
          ],
          "clips": { "pop": { "length": 0.5 } }
        }
        """);
        f.Frames(1);
        f.Animator.SetTrigger("_enable");
        f.Frames(1);
        Assert.True(f.Animator.GetBool("isPlaying"));
        // The pop clip takes five frames, so six are enough to leave the first state but too few
        // to finish the second and return to idle.
        f.Frames(6);
        Assert.True(f.Animator.IsInState("_multiplier_negative"));
        Assert.False(f.Animator.GetBool("isPlaying"));
    }

    [Fact]
    public void A_disabled_animator_stops_and_starts_over_when_enabled_again()
    {
        var f = new AnimFixture(PanelController);
        f.Animator.Play("open", 0, 0f);
        f.Frames(3, 0.1f);
        float x = f.Object.Transform.LocalPosition.X;
        // While disabled, the animator keeps both its pose and its time. Enabling it starts over
        // at once, without waiting for a frame: it returns to the first state, and parameters go
        // back to their defaults, so the speed of 5 set in between is lost.
        f.Animator.Enabled = false;
        f.Frames(3, 0.1f);
        Assert.Equal(x, f.Object.Transform.LocalPosition.X);
        Assert.Equal(0.3f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);

        f.Animator.SetFloat("Speed", 5f);
        f.Animator.Enabled = true;
        Assert.True(f.Animator.IsInState("closed"));
        Assert.Equal(1f, f.Animator.GetFloat("Speed"));
    }

    [Fact]
    public void A_hidden_object_gets_no_animation()
    {
        var f = new AnimFixture(PanelController);
        // Without this setting, deactivating the object would make the animator start over. With
        // it, the clip resumes at 0.2 and one frame brings it to 0.3; the five hidden frames do
        // not count.
        f.Animator.KeepStateOnDisable = true;
        f.Animator.Play("open", 0, 0f);
        f.Frames(2, 0.1f);
        f.Object.SetActive(false);
        f.Frames(5, 0.1f);
        Assert.Equal(0.2f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);
        f.Object.SetActive(true);
        f.Frames(1, 0.1f);
        Assert.Equal(0.3f, f.Animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void An_animator_with_unscaled_time_runs_while_the_game_is_paused()
    {
        var f = new AnimFixture(PanelController);
        f.Animator.UnscaledTime = true;
        // Scaled time would advance the clip by a mere 0.00005 s over these five frames, so
        // reaching 0.5 proves that unscaled time drives it.
        f.Host.Time.SetFactor(TestClock.Factor, 0.0001f);
        f.Animator.Play("open", 0, 0f);
        f.Frames(5, 0.1f);
        Assert.Equal(0.5f, f.Object.Transform.LocalPosition.X, 3);
    }
}
