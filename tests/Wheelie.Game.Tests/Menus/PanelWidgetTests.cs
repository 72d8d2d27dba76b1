/*
 * Exercises small menu, sound and display components by stepping a host with fixed frame times and
 * reading their state. Panel builds a Ui_Panel with three timed records that write to the shared
 * fired list; the panel tests then call Enable or Disable and step past the end of the clip. The
 * remaining widget tests build their component inline, often on an inactive object so that its
 * fields are set before it is first enabled. CountUpLabelTests keeps a host of its own and checks
 * a label whose number runs up to the text written into it.
 */
using System.Numerics;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.Audio;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Menus;

/// <summary>Opening and closing panels with their timed callbacks, the nitro gauge, the play-button highlight and small sound and display helpers.</summary>
[Collection(SingletonCollection.Name)]
public sealed class PanelWidgetTests : IDisposable
{
    // One 0.3 s clip with three events, played by "Speed" (negative runs it backwards).
    private const string PanelController = """
    {
      "parameters": { "Speed": { "type": "float", "default": 1 } },
      "states": { "closed": "", "open": { "clip": "open", "speedParameter": "Speed" } },
      "default": "closed",
      "clips": {
        "open": {
          "length": 0.3,
          "tracks": [ { "path": "", "property": "alpha", "keys": [[0, 0], [0.3, 1]] } ],
          "events": [ { "time": 0.05, "method": "Animation_Trigger" }, { "time": 0.15, "method": "Animation_Trigger" }, { "time": 0.25, "method": "Animation_Trigger" } ]
        }
      }
    }
    """;

    private readonly StoreHost env = new();
    private Host Host => env.Host;
    /// <summary>
    /// Marks in the order the records fired. A test clears the list when it wants to look at one
    /// direction alone.
    /// </summary>
    private readonly List<string> fired = new();

    public void Dispose() => env.Dispose();

    /// <summary>Records which callback record fired.</summary>
    public sealed class Recorder : Component
    {
        /// <summary>
        /// Mark does nothing while this is null, so Panel assigns the list before any record can
        /// fire.
        /// </summary>
        public List<string>? Log;

        public void Mark(string what) => Log?.Add(what);
    }

    /// <summary>
    /// Returns an inactive panel, so that Enable is what first shows it. Only an animated panel
    /// gets an Animator; a plain one has the same records but no clip whose events could reach
    /// them.
    /// </summary>
    private Ui_Panel Panel(bool animated, int framesDelay = 0)
    {
        AnimationSystem.Of(Host).Library = AnimationLibrary.FromFiles(new Dictionary<string, string> { ["panel"] = PanelController });
        var rec = Host.CreateObject("recorder").AddComponent<Recorder>();
        rec.Log = fired;
        var o = Host.CreateObject("panel");
        o.AddComponent<UiRect>();
        var p = o.AddComponent<Ui_Panel>();
        p.Animated = animated;
        p.Clip = "open";
        if (animated) p.controller = (Animator)o.AddComponent(new Animator { Controller = "panel" });
        for (int i = 0; i < 3; i++)
        {
            // Gives 0.05, 0.15 and 0.25 s, the same times as the clip's three events.
            var e = new Events { time = 0.05f + 0.1f * i, frames_delay = framesDelay };
            // The text is made inside the loop so that each listener captures its own value.
            // Capturing i would share one variable, and every record would report 3 after the
            // loop.
            string mark = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            e.fun_evnt.AddListener(() => rec.Mark(mark));
            p._Events.Add(e);
        }
        o.SetActive(false);
        return p;
    }

    [Fact]
    public void Opening_fires_the_records_in_order_and_closing_in_reverse()
    {
        var p = Panel(animated: true);
        p.Enable(false);
        Assert.True(p.SceneObject.ActiveSelf);
        // Forty frames of 0.02 s make 0.8 s, well past the 0.3 s clip.
        Host.Step(40, 0.02f);
        Assert.Equal(["0", "1", "2"], fired);

        fired.Clear();
        p.Disable(false);
        // Closing plays the same clip at a negative speed, so its events are met from 0.25 s down
        // to 0.05 s and the marks come out as 2, 1, 0.
        Assert.Equal(-1f, p.controller!.GetFloat("Speed"));
        Host.Step(40, 0.02f);
        Assert.Equal(["2", "1", "0"], fired);
    }

    /// <summary>
    /// A second Enable(false) on the open panel must add no marks, so the count stays at 3.
    /// Enable(true) puts trigger_index back to 0 at once, and the three records then fire again,
    /// each with its two-frame delay.
    /// </summary>
    [Fact]
    public void Enable_without_force_leaves_an_open_panel_and_with_force_restarts_it()
    {
        var p = Panel(animated: true, framesDelay: 2);
        p.Enable(false);
        Host.Step(40, 0.02f);
        Assert.Equal(["0", "1", "2"], fired);
        p.Enable(false);
        Host.Step(40, 0.02f);
        Assert.Equal(3, fired.Count);
        p.Enable(true);
        Assert.Equal(0, p.trigger_index);
        Host.Step(40, 0.02f);
        Assert.Equal(["0", "1", "2", "0", "1", "2"], fired);
    }

    [Fact]
    public void Custom_speeds_drive_the_clip()
    {
        var p = Panel(animated: true);
        p.CustomSpeeds = true;
        p.Enable_Speed = 2f;
        p.Disable_Speed = 0.5f;
        p.Enable(false);
        Assert.Equal(2f, p.controller!.GetFloat("Speed"));
        p.Disable(false);
        // Disable_Speed is given as a positive number and negated by the panel, so 0.5 reaches the
        // animator as -0.5.
        Assert.Equal(-0.5f, p.controller.GetFloat("Speed"));
        // Closing starts from the last of the three records, index 2, and works down.
        Assert.Equal(2, p.trigger_index);
    }

    [Fact]
    public void A_plain_panel_shows_and_hides_at_once_and_never_fires_its_records()
    {
        var p = Panel(animated: false);
        p.Enable(false);
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.True(p.isActive);
        Host.Step(20, 0.02f);
        p.Disable(false);
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.False(p.isActive);
        Host.Step(20, 0.02f);
        Assert.Empty(fired);
    }

    /// <summary>
    /// While isActive is true the call changes nothing, even after three frames. Once the flag is
    /// cleared by hand, the object is still active after the first frame and goes inactive on the
    /// second.
    /// </summary>
    [Fact]
    public void Disable_gameobject_waits_two_frames_and_only_when_closed()
    {
        var p = Panel(animated: true);
        p.Enable(false);
        p.Disable_Gameobject();
        Host.Step(3, 0.02f);
        Assert.True(p.SceneObject.ActiveSelf);
        p.isActive = false;
        p.Disable_Gameobject();
        Host.Frame(0.02f);
        Assert.True(p.SceneObject.ActiveSelf);
        Host.Frame(0.02f);
        Assert.False(p.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The angle is 3.6 times the value and is not capped: 50 gives 180 and 150 gives 540, a turn
    /// and a half. The fill fits value / 100 but stops at 1, so 150 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(150f, 1f, 540f)]
    [InlineData(50f, 0.5f, 180f)]
    [InlineData(0f, 0f, 0f)]
    public void Nitro_gauge_fills_its_bars_and_turns_its_needle(float value, float fill, float angle)
    {
        var gauge = Host.CreateObject("gauge").AddComponent<_circular_slider>();
        var bar = Host.CreateObject("bar").AddComponent<Image>();
        gauge._bar = [bar];
        gauge.button = Host.CreateObject("needle");
        gauge.isActive = true;
        gauge._value = value;
        Host.Frame(0.02f);
        Assert.Equal(fill, bar.FillAmount);
        Assert.Equal(angle, gauge.buttonAngle);
        Assert.Equal(-angle, gauge.angle.Z);
        // The dot product of two unit quaternions is near 1 when they are equal. Comparing this
        // way tolerates rounding in the rotation, which an exact comparison would not.
        Assert.True(Quaternion.Dot(Mathx.Euler(0, 0, -angle), gauge.button.Transform.LocalRotation) > 0.9999f);
    }

    /// <summary>
    /// The first launch leaves "Pressed" at 1 in the store. After the relaunch that value marks the
    /// play button as already seen, and the new Animator ends up disabled.
    /// </summary>
    [Fact]
    public void The_play_highlight_plays_on_the_first_launch_only()
    {
        AnimationSystem.Of(Host).Library = AnimationLibrary.FromFiles(new Dictionary<string, string> { ["panel"] = PanelController });
        Animator Launch()
        {
            var o = Host.CreateObject("play");
            var a = (Animator)o.AddComponent(new Animator { Controller = "panel" });
            o.AddComponent<PlayBtnHighlight>();
            Host.Frame(0.02f);
            return a;
        }
        var first = Launch();
        Assert.True(first.Enabled);
        Assert.True(first.GetComponent<PlayBtnHighlight>()!.IsFirstTimePlay);
        Assert.Equal(1, env.Store.GetInt("Pressed", 0));

        env.Relaunch();
        // The library belongs to the host's animation system, so it is set again after the
        // relaunch before an Animator asks for "panel".
        AnimationSystem.Of(Host).Library = AnimationLibrary.FromFiles(new Dictionary<string, string> { ["panel"] = PanelController });
        var later = Launch();
        Assert.False(later.Enabled);
    }

    /// <summary>
    /// Without onTrigger, the mute state is the opposite of the flag for the change that happened:
    /// onEnable false mutes on activation, onDisable true unmutes on deactivation. With onTrigger
    /// set, activation leaves the mute state alone, and contact with a listed tag plays the source.
    /// </summary>
    [Fact]
    public void Toggle_audio_mutes_by_enable_state_unless_it_plays_on_contact()
    {
        var src = Host.CreateObject("src").AddComponent<AudioSource>();
        var holder = Host.CreateObject("toggle");
        holder.SetActive(false);
        var toggle = holder.AddComponent<ToggleAudio>();
        toggle.audioSource = src;
        toggle.onEnable = false;
        holder.SetActive(true);
        Assert.True(src.Mute);
        toggle.onDisable = true;
        holder.SetActive(false);
        Assert.False(src.Mute);

        // Muted by hand so that an activation which still acted on onEnable would show as a
        // change.
        src.Mute = true;
        toggle.onTrigger = true;
        toggle.onEnable = true;
        toggle.TriggerTags = ["Player"];
        holder.SetActive(true);
        Assert.True(src.Mute);
        var bike = Host.CreateObject("bike");
        bike.Tag = "Player";
        Host.SendTrigger(holder, TriggerPhase.Enter, bike.AddComponent<SphereCollider>());
        Assert.Equal(1, src.PlayCount);
    }

    /// <summary>
    /// At 60 frames a second, 120 frames last two seconds, so a refresh every 0.2 s comes to about
    /// 10. The range of 9 to 11 allows for rounding in the summed frame times.
    /// </summary>
    [Fact]
    public void Fps_counter_refreshes_about_every_fifth_of_a_second_and_reads_the_frame_rate()
    {
        var fps = Host.CreateObject("fps").AddComponent<FpsDisplay>();
        var refreshes = 0;
        int last = -1;
        for (int i = 0; i < 120; i++)
        {
            int before = fps.flameCnt;
            Host.Frame(1f / 60f);
            // A refresh shows as flameCnt falling, or standing at 0 after the frame. The first
            // frame is left out of the second test, since the count starts there.
            if (fps.flameCnt < before || (fps.flameCnt == 0 && i > 0)) refreshes++;
            last = fps.fps;
        }
        Assert.InRange(refreshes, 9, 11);
        Assert.InRange(last, 59, 61);
    }

    [Fact]
    public void Sounds_enable_plays_once_after_its_delay()
    {
        var src = Host.CreateObject("src").AddComponent<AudioSource>();
        var o = Host.CreateObject("s");
        o.SetActive(false);
        var s = o.AddComponent<SoundsEnable>();
        (s.isSound, s.audio, s.soundTime) = (true, src, 0.5f);
        o.SetActive(true);
        // This reaches 0.4 s, short of the 0.5 s delay; ten more frames reach 0.6 s, and the last
        // fifty show that the sound does not repeat.
        Host.Step(20, 0.02f);
        Assert.Equal(0, src.PlayCount);
        Host.Step(10, 0.02f);
        Assert.Equal(1, src.PlayCount);
        Host.Step(50, 0.02f);
        Assert.Equal(1, src.PlayCount);
        _ = ApplicationSystem.Of(Host);
    }
}

/// <summary>Numbers that count up to the value written into their label.</summary>
[Collection(SingletonCollection.Name)]
public sealed class CountUpLabelTests : IDisposable
{
    private readonly TestHost test = new(9);
    private Host host => test.Host;

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Covers three writes to one label: a first number, a second that must start from the first,
    /// and text that does not parse as a number and must be left as it is.
    /// </summary>
    [Fact]
    public void A_written_number_counts_up_and_ends_on_the_text_as_written_while_other_text_stands()
    {
        var o = host.CreateObject("total");
        var label = o.AddComponent<Label>();
        var count = o.AddComponent<CountUpLabel>();
        count.Duration = 0.5f;
        host.Frame(0.1f);
        label.Text = "450.5";
        host.Frame(0.1f);
        float mid = float.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture);
        // One frame of 0.1 s is a part of the 0.5 s Duration, so the number must have left 0
        // without having reached 450.5.
        Assert.InRange(mid, 1f, 449f);
        host.Step(10, 0.1f);
        Assert.Equal("450.5", label.Text);

        // A later value counts on from the one shown.
        label.Text = "901";
        host.Frame(0.1f);
        // The lower bound lies just above the old 450.5, so a count that began again from zero
        // would be expected to fall below it.
        Assert.InRange(float.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture), 451f, 900f);
        host.Step(10, 0.1f);
        Assert.Equal("901", label.Text);

        label.Text = "X3";
        host.Step(3, 0.1f);
        Assert.Equal("X3", label.Text);
    }
}
