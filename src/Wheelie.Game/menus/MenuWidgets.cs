namespace Wheelie.Game;

/// <summary>
/// Closes a page that the menu controller's back key does not know (the stats screen): the back key runs
/// <see cref="OnBack"/> on the next frame, so the controller, which sees the same key press this frame, finds no
/// page of its own shown and does nothing.
/// </summary>
public class BackKeyClose : Component
{
    public HandlerList OnBack = new();

    protected override void OnFrame()
    {
        if (Ads.BackKeyDown(Host)) Invoke(nameof(Close), 0f);
    }

    public void Close() => OnBack.Invoke();
}

/// <summary>
/// Colours a pair of on/off buttons by what is really playing: the master volume for sound, the menu music's
/// playback for music.
/// </summary>
public class AudioSwitchLook : Component
{
    /// <summary>"sound" or "music".</summary>
    public string kind = "sound";

    public Image? onImage;
    public Image? offImage;
    public Color activeColor = new(1f, 0.541f, 0.122f);
    public Color idleColor = new(0.165f, 0.208f, 0.275f);

    protected override void OnFrame()
    {
        bool on = kind == "music"
            ? Live.IsAlive(MainMenuNew.ins) && MainMenuNew.ins!.musicSource is { IsPlaying: true }
            : AudioListener.Of(Host).Volume > 0f;
        if (onImage != null) onImage.Color = on ? activeColor : idleColor;
        if (offImage != null) offImage.Color = on ? idleColor : activeColor;
    }
}

/// <summary>
/// Puts keyboard and gamepad focus on a page's first choice each time the page opens, and hands it back to the
/// choice that had it when the page closes (a sub-panel closing over its parent, or set up and hidden at once),
/// unless focus has already moved on to another page.
/// </summary>
public class DefaultFocus : Component
{
    public Selectable? first;

    private Selectable? before;

    protected override void OnEnable()
    {
        if (first == null) return;
        var ui = UiSystem.Of(Host);
        before = ReferenceEquals(ui.Focused, first) ? null : ui.Focused;
        ui.Focused = first;
    }

    protected override void OnDisable()
    {
        var ui = Host.FindSystem<UiSystem>();
        if (ui != null && first != null && ReferenceEquals(ui.Focused, first) && before != null) ui.Focused = before;
        before = null;
    }
}
