using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The replay viewer panel: plays a replay's state track on a puppet bike and frames it with the recorded camera,
/// with play and pause, 0.25× to 4×, a scrub bar, previous and next checkpoint, and the controls held at the play
/// head lit. Keyboard and gamepad: P / Start play and pause, Page Up / Page Down and the shoulders jump between
/// checkpoints, - / = and the triggers change the speed, the arrows reach the buttons and step the scrub bar,
/// Escape / East goes back. It plays in real time whatever the game's time scale.
/// </summary>
public class ReplayViewer : Component
{
    public Label? title;
    public Label? result;
    public Label? clock;
    public SceneObject?[] stars = [];
    /// <summary>The control lights: gas, brake, back lean, front lean, jump, nitro.</summary>
    public Image?[] keys = [];
    public Label? playText;
    public Label? speed;
    public Slider? scrub;
    public Label? time;

    /// <summary>A replay the level page asked to watch: the gameplay scene opens on it instead of a run.</summary>
    public static Replay? pending;

    /// <summary>Set on the way back from a replay watched from the level page: the menu opens on the level page.</summary>
    public static bool returnToLevels;

    /// <summary>The bike chosen before a replay was opened from the level page (given back on the way out).</summary>
    public static int bikeBeforeWatching;

    /// <summary>From the menu: opens the gameplay scene on <paramref name="replay"/>'s level and scenery to watch it.</summary>
    public static void WatchFromMenu(Host host, Replay replay)
    {
        pending = replay;
        bikeBeforeWatching = MainMenuNew.CurrentBike;
        MainMenuNew.CurrentLevel = replay.Level;
        MainMenuNew.CurrentBike = replay.Bike;
        host.Scenes.Load(SceneIndex.Gameplay);
    }

    /// <summary>Seconds a jump press stays lit.</summary>
    public const float JumpLit = 0.3f;

    private static readonly Color keyOff = new(0.106f, 0.137f, 0.188f, 0.85f);
    private static readonly Color keyOn = new(1f, 0.541f, 0.122f, 1f);

    public ReplayPlayback? Playback { get; private set; }
    private ReplayPuppet? puppet;

    /// <summary>The bike the replay is shown on.</summary>
    public ReplayPuppet? Puppet => puppet;
    private Camera? camera;
    private Action? onClose;
    private readonly char[] chars = new char[2 * GameManager.RunTimeChars + 8];

    /// <summary>Opens the viewer on <paramref name="replay"/> ridden on <paramref name="bike"/>, framed through
    /// <paramref name="cam"/>; <paramref name="closed"/> runs when the player goes back.</summary>
    public static ReplayViewer? Open(Host host, ITemplate viewer, Replay replay, ITemplate bike, Camera? cam, Action closed)
    {
        var v = host.Instantiate(viewer).GetComponent<ReplayViewer>();
        if (v == null)
        {
            host.Log($"Replay viewer template '{viewer.Name}' has no ReplayViewer.");
            return null;
        }
        v.Show(replay, bike, cam, closed);
        return v;
    }

    private void Show(Replay replay, ITemplate bike, Camera? cam, Action closed)
    {
        Playback = new ReplayPlayback(replay);
        puppet = ReplayPuppet.Build(Host, bike, 1f, "Replay Bike");
        if (puppet.Rig.Channels != replay.Channels)
            Host.Log($"Replay of level {replay.Level}: the bike's parts changed since it was recorded; the poses may not fit.");
        camera = cam;
        onClose = closed;
        var inv = CultureInfo.InvariantCulture;
        if (title != null) title.Text = $"LEVEL {replay.Level}  ·  {puppet.BikeName.ToUpperInvariant()}";
        if (result != null)
        {
            Span<char> c = stackalloc char[GameManager.RunTimeChars];
            string finish = replay.Finished ? new string(c[..GameManager.FormatRunTime(replay.FinishTime, c)]) : "--";
            result.Text = replay.Revives > 0 ? $"FINISH {finish}  ({replay.Revives.ToString(inv)} revive{(replay.Revives == 1 ? "" : "s")})" : $"FINISH {finish}";
        }
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < replay.Stars);
        if (scrub != null)
        {
            scrub.MinValue = 0f;
            scrub.MaxValue = Playback.End;
            scrub.SetValueWithoutNotify(0f);
            scrub.OnValueChanged.AddListener(Scrub);
        }
        Present();
    }

    /// <summary>The scrub bar moved (by pointer or keys): the play head goes there at once.</summary>
    public void Scrub(float seconds)
    {
        Playback?.Seek(seconds);
        Present();
    }

    public void TogglePlay()
    {
        Playback?.TogglePlay();
        Present();
    }

    public void Faster()
    {
        Playback?.Faster();
        Present();
    }

    public void Slower()
    {
        Playback?.Slower();
        Present();
    }

    public void NextCheckpoint()
    {
        Playback?.NextCheckpoint();
        Present();
    }

    public void PreviousCheckpoint()
    {
        Playback?.PreviousCheckpoint();
        Present();
    }

    /// <summary>Back: the viewer and its puppet go, and whoever opened it takes over.</summary>
    public void Close()
    {
        if (Playback == null) return;
        Playback = null;
        puppet?.Destroy(Host);
        puppet = null;
        Host.Destroy(SceneObject);
        var closed = onClose;
        onClose = null;
        closed?.Invoke();
    }

    protected override void OnFrame()
    {
        if (Playback == null) return;
        var input = InputSystem.Of(Host);
        if (!Ads.Covering(Host) && input.TakeBackKey()) { Close(); return; }
        if (input.GetActionDown(InputActions.Pause)) Playback.TogglePlay();
        if (input.GetKeyDown(Key.PageDown) || input.GetGamepadDown(GamepadControl.RightShoulder)) Playback.NextCheckpoint();
        if (input.GetKeyDown(Key.PageUp) || input.GetGamepadDown(GamepadControl.LeftShoulder)) Playback.PreviousCheckpoint();
        if (input.GetKeyDown(Key.Equals) || input.GetGamepadDown(GamepadControl.RightTrigger)) Playback.Faster();
        if (input.GetKeyDown(Key.Minus) || input.GetGamepadDown(GamepadControl.LeftTrigger)) Playback.Slower();
        Playback.Advance(Time.UnscaledDeltaTime);
        Present();
    }

    /// <summary>Shows the play head: the puppet, the camera, the clock, the controls and the bar.</summary>
    private void Present()
    {
        var p = Playback;
        if (p == null) return;
        float t = p.Time;
        if (puppet != null) p.Pose(puppet.Rig, t);
        if (camera != null)
        {
            p.CameraAt(t, out var pos, out var rot, out float fov);
            camera.Transform.SetPositionAndRotation(pos, rot);
            if (fov > 1f) camera.FieldOfView = fov;
        }
        if (clock != null) clock.SetText(chars.AsSpan(0, GameManager.FormatRunTime(p.ClockAt(t), chars)));
        if (time != null)
        {
            int n = GameManager.FormatRunTime(t, chars);
            " / ".CopyTo(chars.AsSpan(n));
            n += 3;
            n += GameManager.FormatRunTime(p.End, chars.AsSpan(n));
            time.SetText(chars.AsSpan(0, n));
        }
        scrub?.SetValueWithoutNotify(t);
        if (playText != null) playText.Text = p.Playing ? "PAUSE" : "PLAY";
        if (speed != null) speed.Text = SpeedText(p.SpeedIndex);
        var held = p.InputsAt(t);
        bool jumped = p.JumpedWithin(t, JumpLit);
        Light(0, (held & RideInputs.Forward) != 0);
        Light(1, (held & RideInputs.Brake) != 0);
        Light(2, (held & RideInputs.BackLean) != 0);
        Light(3, (held & RideInputs.FrontLean) != 0);
        Light(4, jumped);
        Light(5, (held & RideInputs.Nitro) != 0);
    }

    private static readonly string[] speedTexts = ["0.25x", "0.5x", "1x", "2x", "4x"];

    private static string SpeedText(int index) => speedTexts[Math.Clamp(index, 0, speedTexts.Length - 1)];

    private void Light(int index, bool on)
    {
        if (index < keys.Length && keys[index] != null) keys[index]!.Color = on ? keyOn : keyOff;
    }

    protected override void OnDestroy()
    {
        puppet?.Destroy(Host);
        puppet = null;
    }
}
