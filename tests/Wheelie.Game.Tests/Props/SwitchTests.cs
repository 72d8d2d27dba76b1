/*
 * Tests volumes, timed switches and scene-wiring components one at a time in a bare TestHost, with
 * no level or ride. A test places a component, sends it an entry report through Enter, then
 * advances the clock with Run or a single host.Frame and reads what changed. Delays are checked a
 * few frames before and after they fall due. The constructor and Dispose both clear the static
 * instances, because the components under test find their managers through them and a leftover
 * would leak into the next test. Complaints from the host are collected in Log.
 */
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Rendering;
using Wheelie.Platform.Settings;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Props;

/// <summary>Switch volumes and timed switches, fed entry reports directly.</summary>
[Collection(SingletonCollection.Name)]
public class SwitchTests : IDisposable
{
    /// <summary>
    /// One frame is 10 ms, so the usual 0.05 s margin around a delay is five frames.
    /// </summary>
    private const float Step = 0.01f;

    // The cues that set pieces send: each sends the piece to a state named after it.
    private const string SetPiece = """
    {
      "parameters": { "play": "trigger", "reverse": "trigger", "unplay": "trigger", "_start": "trigger" },
      "states": { "idle": "", "played": "", "reversed": "", "unplayed": "" },
      "transitions": [
        { "from": "*", "to": "played", "when": "play" },
        { "from": "*", "to": "reversed", "when": "reverse" },
        { "from": "*", "to": "unplayed", "when": "unplay" }
      ]
    }
    """;

    private readonly TestHost test = new(11);
    private Host host => test.Host;
    private readonly SceneObject bike;
    private readonly Collider bikeCollider;

    public SwitchTests()
    {
        GameManager.instance = null;
        ResetHiddenObjects.ins = null;
        ResetPivotPositions.ins = null;
        // The tests for a short storm list and an unknown scene read their result from these
        // lines.
        host.Logger = line => Log.Add(line);
        bike = host.CreateObject("bike");
        // Tags are compared with case: this one sets off most switches here but not the level 13
        // cues, which need "player".
        bike.Tag = "Player";
        bikeCollider = bike.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// xUnit calls this after each test, so no later test can reach objects of a host that has been
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        GameManager.instance = null;
        ResetHiddenObjects.ins = null;
        ResetPivotPositions.ins = null;
        test.Dispose();
    }

    private readonly List<string> Log = new();

    /// <summary>
    /// The object is already in the host when the component is added, so its fields are set
    /// afterwards. That suits components that read them on a frame or an entry; those that act at
    /// creation need the overload below.
    /// </summary>
    private T Place<T>(string name = "volume") where T : Component, new() => host.CreateObject(name).AddComponent<T>();

    /// <summary>Sets the fields before the component is created, as content does.</summary>
    private T Place<T>(string name, Action<T> setup) where T : Component, new()
    {
        // A staged object is not live until Spawn, so setup has to run between the two calls for
        // the component to find its fields filled.
        var o = host.CreateStaged(name);
        var c = o.AddComponent<T>();
        setup(c);
        host.Spawn(o);
        return c;
    }

    /// <summary>
    /// The controller rests in "idle" until a cue arrives, so the current state's name shows which
    /// cue was sent, or that none was.
    /// </summary>
    private Animator Animated(string name = "piece")
    {
        var a = host.CreateObject(name).AddComponent<Animator>();
        a.ControllerAsset = AnimationLibrary.Parse(SetPiece, "set_piece");
        return a;
    }

    /// <summary>
    /// Makes a separate body with the given tag, for entries by something other than the bike.
    /// </summary>
    private Collider Body(string tag)
    {
        var o = host.CreateObject("body " + tag);
        o.Tag = tag;
        return o.AddComponent<SphereCollider>();
    }

    /// <summary>
    /// Delivers the report straight to the volume's object, so no body has to be moved into it.
    /// Without a second argument the visitor is the bike.
    /// </summary>
    private void Enter(Component volume, Collider? who = null) => host.SendTrigger(volume.SceneObject, TriggerPhase.Enter, who ?? bikeCollider);

    /// <summary>
    /// Rounds to whole frames, because a float quotient can land just under a whole number and a
    /// bare cast would drop a frame. Run(0.55f) gives 55 frames.
    /// </summary>
    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) host.Frame(Step);
    }

    [Theory]
    [InlineData("Player", false)]
    [InlineData("player", true)]
    [InlineData("PLAYER", false)]
    public void The_level_13_cues_wait_for_the_lower_case_tag_only(string tag, bool fires)
    {
        var a = Animated();
        var b = Animated("other");
        var gam = host.CreateObject("gam");
        gam.SetActive(false);
        var reverse = Place<Level13Animation>();
        reverse.anim = a;
        reverse.gam = gam;
        var play = Place<Level13AnimationPlay>("volume 2");
        play.anim = b;
        host.Frame(Step);
        var who = Body(tag);
        Enter(reverse, who);
        Enter(play, who);
        // The cues are triggers, and the state is read only after the animators have had a frame
        // to take the transition.
        host.Frame(Step);
        Assert.Equal(fires, gam.ActiveSelf);
        Assert.Equal(fires ? "reversed" : "idle", a.GetCurrentStateInfo().Name);
        Assert.Equal(fires ? "played" : "idle", b.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Animation_switches_start_stop_and_cue_their_animations_on_the_player_only()
    {
        var enabled = Animated("enabled");
        var shown = host.CreateObject("shown");
        // Goes through the setup overload because this switch disables its animation and hides its
        // object at creation, before any later assignment could reach it.
        var on = Place<enableAnimation>("on", c => (c.anim, c.objects) = (enabled, shown));
        Assert.False(enabled.Enabled);                 // waits disabled from creation
        Assert.False(shown.ActiveSelf);

        var stopped = Animated("stopped");
        var off = Place<DisableAnimation>("off");
        off.anim = stopped;

        var unplayed = Animated("unplayed");
        var back = Place<DisableAnimationGenaric>("back");
        back.anim = unplayed;

        var replayed = Animated("replayed");
        // Starts disabled so that the later check shows the switch enabling it, and not just
        // cueing it.
        replayed.Enabled = false;
        var again = Place<ResetAnimationGeneric>("again");
        again.anim = replayed;
        again.isObjectOff = true;
        host.Frame(Step);

        var stranger = Body("Untagged");
        // The stranger has to go first: the player's entry changes every piece and hides the last
        // volume, which would leave nothing to compare.
        foreach (var v in new Component[] { on, off, back, again }) Enter(v, stranger);
        Assert.False(enabled.Enabled);
        Assert.True(stopped.Enabled);
        Assert.True(again.SceneObject.ActiveSelf);

        foreach (var v in new Component[] { on, off, back, again }) Enter(v);
        host.Frame(Step);
        Assert.True(enabled.Enabled);
        Assert.True(shown.ActiveSelf);
        Assert.False(stopped.Enabled);
        Assert.Equal("unplayed", unplayed.GetCurrentStateInfo().Name);
        Assert.True(replayed.Enabled);
        Assert.Equal("played", replayed.GetCurrentStateInfo().Name);
        Assert.False(again.SceneObject.ActiveSelf);    // the volume hides itself after its cue

        // Called directly, with no entry, to show that the switch can return its animation to
        // waiting.
        on.ResetAnimation();
        Assert.False(enabled.Enabled);
    }

    [Fact]
    public void A_second_entry_before_the_delay_schedules_a_second_cue_and_both_fire()
    {
        var a = Animated();
        var sound = host.CreateObject("sound").AddComponent<AudioSource>();
        var hidden = host.CreateObject("sign");
        var timed = Place<EnableAnimatorWithTime>("timed", c =>
        {
            (c.anim, c.sound, c.isSound, c.isAnimTrigger, c.timeToOn, c.objects) = (a, sound, true, true, 0.5f, hidden);
        });
        Assert.False(a.Enabled);
        Assert.False(hidden.ActiveSelf);
        // Shown again by hand, so that finding it hidden later can only be the work of the cue.
        hidden.SetActive(true);
        // Entries fall at 0 and 0.2 s with a delay of 0.5 s, so the cues are due at 0.5 and 0.7 s.
        // The checks sit at 0.45, 0.55 and 0.75 s.
        Enter(timed);
        Run(0.2f);
        Enter(timed);
        Run(0.25f);
        Assert.Equal(0, sound.PlayCount);
        Run(0.1f);                                      // 0.55 s: the first cue
        Assert.Equal(1, sound.PlayCount);
        Assert.True(a.Enabled);
        Assert.False(hidden.ActiveSelf);
        Run(0.2f);                                      // 0.75 s: the second
        // A count of two shows that the second entry neither replaced nor restarted the first
        // delay.
        Assert.Equal(2, sound.PlayCount);
    }

    [Fact]
    public void The_set_piece_switches_four_part_forces_on_and_five_off()
    {
        var parts = new Dictionary<string, ConstantForce>();
        // The switch-off list is the wider one, as it also holds "body", so building from it gives
        // every name looked up below an entry in parts.
        foreach (var name in OnAnimationWithTime.PartsSwitchedOff)
        {
            var c = host.CreateObject(name, bike.Transform).AddComponent<ConstantForce>();
            // Only "body" starts with its force on. That lets the test see that the entry leaves
            // it alone and that the timed step still turns it off.
            c.Enabled = name == "body";
            parts[name] = c;
        }
        host.CreateObject("front wheel"); // a same-named object elsewhere without a force is harmless
        var a = Animated();
        var piece = Place<OnAnimationWithTime>();
        piece.animator = a;
        piece.isAnimOff = true;
        piece.switchOffFore = 0.5f;
        host.Frame(Step);
        Assert.False(a.Enabled);

        Enter(piece);
        // No frame runs between the entry and these checks, so the animator and the forces must
        // come on within the entry itself.
        Assert.True(a.Enabled);
        foreach (var name in OnAnimationWithTime.PartsSwitchedOn) Assert.True(parts[name].Enabled, name);
        Assert.True(parts["body"].Enabled);             // left as it was
        Run(0.55f);
        foreach (var (name, c) in parts) Assert.False(c.Enabled, name);
    }

    [Fact]
    public void Object_switches_swap_once_and_timed_ones_show_at_their_times()
    {
        var appear = host.CreateObject("appear");
        var vanish = host.CreateObject("vanish");
        vanish.SetActive(false);
        var swap = Place<OnAGameObject>();
        (swap.onObject, swap.offObject, swap.isObject, swap.isObjectOff) = (appear, vanish, true, true);

        var late = host.CreateObject("late");
        late.SetActive(false);
        var later = host.CreateObject("later");
        later.SetActive(false);
        var stays = host.CreateObject("stays");
        var timed = Place<OnAnObjectWithTime>("timed");
        (timed.obj, timed.objTime, timed.offObj, timed.offObjTime, timed.hideObj, timed.hideTime) = (late, 0.3f, later, 0.6f, stays, 0.1f);

        var gone = host.CreateObject("gone");
        Place<OffAGameObJect>("off").gam = gone;
        host.Frame(Step);
        // Both objects were set up the other way round, so this shows the switch imposing its
        // opening state by the first frame.
        Assert.False(appear.ActiveSelf);
        Assert.True(vanish.ActiveSelf);

        Enter(swap);
        Assert.True(appear.ActiveSelf);
        Assert.False(vanish.ActiveSelf);
        // A second entry must not toggle the pair back.
        Enter(swap);
        Assert.True(appear.ActiveSelf);
        Assert.False(vanish.ActiveSelf);

        // Nothing enters the timed switch; its clock runs from the start. The checks fall at about
        // 0.36, 0.66 and 1.06 s, around the times 0.3, 0.6 and 1 s.
        Run(0.35f);
        Assert.True(late.ActiveSelf);
        Assert.False(later.ActiveSelf);
        Run(0.3f);
        Assert.True(later.ActiveSelf);                  // "OffHere" shows its object
        Assert.True(stays.ActiveSelf);                  // "HideHeree" has no step
        Assert.True(gone.ActiveSelf);
        Run(0.4f);
        Assert.False(gone.ActiveSelf);                  // one second in
    }

    [Fact]
    public void Pivot_reset_restores_world_rotation_and_local_position()
    {
        var parent = host.CreateObject("stand");
        parent.Transform.Position = new Vector3(0, 5, 0);
        // The stand is turned so that local and world values differ. A reset that mixed up the two
        // spaces would then miss the expected pose.
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var plank = host.CreateObject("plank", parent.Transform);
        var pivot = plank.AddComponent<ResetPivotPositions>();
        pivot.gameObjectRotattion = new Vector3(20, 0, 0);
        pivot.gameObjectPosition = new Vector3(0, 0, 2);
        host.Frame(Step);
        Assert.Same(pivot, ResetPivotPositions.ins);
        AssertPose();
        // The first pose was applied without a call; now the plank is knocked away so that
        // ResetPosition has something to undo.
        plank.Transform.Position = new Vector3(9, 9, 9);
        plank.Transform.Rotation = Mathx.Euler(0, 0, 70);
        pivot.ResetPosition();
        AssertPose();

        void AssertPose()
        {
            // The expected rotation leaves out the stand's 90°, since the stored angles are world
            // angles. The tolerance is about half a degree.
            Assert.True(Quaternion.Dot(Mathx.Euler(20, 0, 0), plank.Transform.Rotation) > 1f - 1e-5f);
            Assert.True(Vector3.DistanceSquared(new Vector3(0, 0, 2), plank.Transform.LocalPosition) < 1e-8f);
            // Local +z, turned 90° about Y, points along world +x, so (0, 0, 2) under a stand at
            // (0, 5, 0) comes out at (2, 5, 0).
            Assert.True(Vector3.DistanceSquared(new Vector3(2, 5, 0), plank.Transform.Position) < 1e-8f);
        }
    }

    /// <summary>
    /// Takes the place of the blast effect and counts how often it is built, which is how the test
    /// tells one blast from two. The object is handed back staged, so whoever asked for it has to
    /// spawn it.
    /// </summary>
    private sealed class CountingTemplate : ITemplate
    {
        public int Built;
        public string Name => "blast";

        public SceneObject Build(Host host)
        {
            Built++;
            return host.CreateStaged("blast effect");
        }
    }

    [Fact]
    public void A_truck_blast_fires_for_the_blast_tag_once_until_the_reset_list_brings_it_back()
    {
        var blast = new CountingTemplate();
        GameManager.instance = new GameManager { blast = blast };
        var truckStop = Place<TruckCollisionBlast>("truck stop");
        truckStop.Transform.Position = new Vector3(0, 2, -30);
        var reset = Place<ResetHiddenObjects>("resets");
        // The null entry checks that the reset passes over an empty slot and still reaches the
        // object after it.
        reset.onObjectsAfterReset = [null, truckStop.SceneObject];
        host.Frame(Step);
        Assert.Same(reset, ResetHiddenObjects.ins);

        Enter(truckStop);                               // the bike is not what it waits for
        Assert.Equal(0, blast.Built);
        var truck = Body("blast");
        Enter(truckStop, truck);
        Assert.Equal(1, blast.Built);
        Assert.False(truckStop.SceneObject.ActiveSelf);
        var effect = host.Find("blast effect")!;
        // The truck body was given no position, so the effect must take its place from the switch.
        Assert.Equal(new Vector3(0, 2, -30), effect.Transform.Position);
        Enter(truckStop, truck);                        // hidden: no more reports
        Assert.Equal(1, blast.Built);
        Run(3.05f);
        Assert.True(effect.IsDestroyed);

        // Brings the switch back as a reset would; the same truck can then set it off again, which
        // takes the count to two.
        reset.OnObjectsAfterReset();
        Assert.True(truckStop.SceneObject.ActiveSelf);
        Enter(truckStop, truck);
        Assert.Equal(2, blast.Built);
    }

    [Fact]
    public void The_shipped_blast_bursts_and_shakes_the_camera_where_the_truck_hits()
    {
        GameManager.instance = new GameManager { blast = Bike.BikeWorld.Content.GetTemplate("props/blast") };
        var truckStop = Place<TruckCollisionBlast>("truck stop");
        truckStop.Transform.Position = new Vector3(0, 1, -12);
        Enter(truckStop, Body("blast"));
        // The effect is looked up only after a frame has run, so its particles and shake have had
        // a chance to start.
        host.Frame(Step);
        var effect = host.FindObjectOfType<ExplosionEffect>()!;
        Assert.Equal(new Vector3(0, 1, -12), effect.Transform.Position);
        Assert.All(effect.GetComponentsInChildren<ParticleSystem>(), p => Assert.True(p.IsPlaying));
        Assert.Equal(1, CameraShaker.Of(host).ActiveShakes);
    }

    [Fact]
    public void Lightning_strikes_first_after_five_seconds_and_needs_five_of_everything()
    {
        var storm = Place<LightingManagement>("storm");
        // Fills each list to the required length, with bolts and lights off so that a strike
        // stands out.
        for (int i = 0; i < LightingManagement.Strikes; i++)
        {
            var bolt = host.CreateObject("bolt " + i);
            bolt.SetActive(false);
            var light = host.CreateObject("light " + i);
            light.SetActive(false);
            storm.bolts.Add(bolt);
            storm.flashLights.Add(light);
            storm.lightingAudio.Add(host.CreateObject("thunder " + i).AddComponent<AudioSource>());
        }
        // The clock reads 4.95 s here and 5.05 s after the next run, on either side of the first
        // strike.
        Run(4.95f);
        Assert.All(storm.bolts, b => Assert.False(b!.ActiveSelf));
        Run(0.1f);
        // Kept in a local, because a later strike may pick another index while these checks follow
        // the first one.
        int r = storm.rand;
        Assert.InRange(r, 0, 4);
        Assert.True(storm.bolts[r]!.ActiveSelf);
        Assert.True(storm.flashLights[r]!.ActiveSelf);
        Assert.Equal(1, storm.lightingAudio[r]!.PlayCount);
        Run(0.1f);
        Assert.False(storm.flashLights[r]!.ActiveSelf);  // light for 0.12 s
        Assert.True(storm.bolts[r]!.ActiveSelf);
        Run(0.15f);
        Assert.False(storm.bolts[r]!.ActiveSelf);        // bolt for 0.25 s
        // Sums over the sources, as the next strike may sound from a different one.
        int strikes() => storm.lightingAudio.Sum(a => a!.PlayCount);
        // Reaches 7.8 s, still short of the earliest second strike at 5 + 3 = 8 s.
        Run(2.5f);
        Assert.Equal(1, strikes());                      // the next comes 3 to 9 whole seconds later
        Run(6.6f);
        Assert.Equal(2, strikes());

        // One bolt and empty light and sound lists break the rule of five. Six seconds run past
        // the first strike time, and the log must then name both the object and the component.
        var weak = Place<LightingManagement>("weak storm");
        weak.bolts.Add(host.CreateObject("only bolt"));
        Run(6f);
        Assert.Contains(Log, l => l.Contains("weak storm") && l.Contains("LightingManagement"));
    }

    [Fact]
    public void The_lock_piece_hides_itself_and_comes_back_half_a_second_after_leaving_multiplayer()
    {
        string dir = Directory.CreateTempSubdirectory("props").FullName;
        using var store = SettingsStore.Open(dir);
        host.Settings = store;
        var button = host.CreateObject("button").AddComponent<Button>();
        var lockIcon = host.CreateObject("lock");
        lockIcon.SetActive(false);
        var piece = Place<DeactivateSelf>("mode");
        piece.btn = button;
        piece.Lock = lockIcon;
        piece.Deactivate();
        Assert.False(button.Interactable);
        Assert.True(lockIcon.ActiveSelf);
        Assert.False(piece.SceneObject.ActiveSelf);
        // Called while the piece is hidden, so its delay has to keep running on an inactive
        // object.
        piece.SelfActivate();
        Assert.True(store.HasKey(SaveKeys.MultiplayerMode));
        // The fallback is 1, so reading 0 proves that the value was really stored.
        Assert.Equal(0, store.GetInt(SaveKeys.MultiplayerMode, 1));
        Run(0.45f);
        Assert.False(piece.SceneObject.ActiveSelf);
        Run(0.1f);
        Assert.True(piece.SceneObject.ActiveSelf);
        // Detached before the store is disposed at the end of the method, because the host lives
        // on until Dispose.
        host.Settings = null;
    }

    [Fact]
    public void Scene_wiring_pieces_handle_the_hud_fog_and_a_missing_scene()
    {
        var hud = host.CreateObject("HUD");
        hud.SetActive(false);
        GameManager.instance = new GameManager { _HUD = hud };
        var ui = Place<EnableDisableUI>("ui");
        Enter(ui);
        Assert.False(hud.ActiveSelf);
        // The same switch hides or shows the HUD according to this flag, so the second entry has
        // the opposite effect.
        ui.isUIOn = true;
        Enter(ui);
        Assert.True(hud.ActiveSelf);

        Place<Fog>("fog").fogColor = new Color(0.2f, 0.3f, 0.4f);
        var gloom = Place<FogAndGloomManager>("gloom");
        gloom.normalColor = new Color(0.9f, 0.9f, 0.8f);
        host.Frame(Step);
        var settings = RenderSettings.Of(host);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), settings.FogColor);
        gloom.FogOff();
        Assert.False(settings.Fog);
        Assert.Equal(new Color(0.9f, 0.9f, 0.8f), settings.AmbientLight);

        // The desert set is hidden as the level starts; a level without one is left alone.
        var desert = host.CreateObject("desert");
        Place<offDesertEnvironment>("desert switch", d => d.desertObject = desert);
        // Leaves desertObject unset, and the frame below must pass without it.
        Place<offDesertEnvironment>("no desert");
        host.Frame(Step);
        Assert.False(desert.ActiveSelf);

        var jump = Place<LevelJump>("jump");
        jump.levelName = "nowhere";
        // An untagged body is enough to set off the jump, and an unknown level name must end in a
        // log line, not an exception.
        Enter(jump, Body("Untagged"));
        Assert.Contains(Log, l => l.Contains("nowhere"));
    }
}
