using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Input;

namespace Wheelie.Desktop.Devices;

/// <summary>
/// The desktop's user-interface, input, sound and application devices, attached to one host. Create it after
/// the window is open; each frame the host's own systems read input (start of frame) and play sound (end of
/// frame); the main loop draws the UI with <see cref="DrawUi"/> after the 3D pass and stops when
/// <see cref="QuitRequested"/> is set.
/// </summary>
internal sealed class DesktopDevices : IDisposable
{
    private readonly Host host;
    private readonly RaylibAudio? audio;
    private readonly bool ownsFonts;

    public DesktopDevices(Host host, string dataFolder, Fonts? fonts = null, bool withAudio = true)
    {
        this.host = host;
        ownsFonts = fonts == null;
        Fonts = fonts ?? new Fonts();
        Ui = new UiRenderer(Fonts);
        Overlay = new RaylibOverlay(Fonts);

        var input = InputSystem.Of(host);
        input.Device = new RaylibInput(host);
        input.Bindings = InputBindings.Load(Path.Combine(dataFolder, InputBindings.FileName), out var problem);
        if (problem != null) host.Log("Bindings: " + problem);

        ApplicationSystem.Of(host).Shell = new DesktopShell(host);
        Platform.UI.UiSystem.Of(host);

        var sound = AudioSystem.Of(host);
        foreach (var clip in ClipSynth.CreateAll(RaylibAudio.OutputRate)) sound.AddClip(clip);
        if (withAudio)
        {
            audio = RaylibAudio.TryOpen(host.Log);
            sound.Device = audio;
        }
        else host.Log("Audio: switched off; the game runs silent.");
    }

    public Fonts Fonts { get; }
    public UiRenderer Ui { get; }

    /// <summary>For the presenter's overlay pass (<see cref="Host.DrawOverlays"/>).</summary>
    public RaylibOverlay Overlay { get; }

    public bool QuitRequested => ApplicationSystem.Of(host).QuitRequested;

    public void DrawUi() => Ui.Draw(host);

    public void Dispose()
    {
        AudioSystem.Of(host).Device = null;
        audio?.Dispose();
        InputSystem.Of(host).Device = null;
        if (ownsFonts) Fonts.Dispose();
    }
}
