using Wheelie.Desktop.Drawing;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Input;

namespace Wheelie.Desktop.Devices;

/// <summary>
/// The desktop's user-interface, input, sound and application devices, attached to one host. Create it after
/// the window is open (the fonts belong to the window); each frame the host's own systems read input (start of
/// frame) and play sound (end of frame), the presenter draws <see cref="Ui"/> after the 3D pass, and the loop
/// stops when <see cref="QuitRequested"/> is set.
/// </summary>
internal sealed class DesktopDevices : IDisposable
{
    private readonly Host host;
    private readonly RaylibAudio? audio;

    public DesktopDevices(Host host, string dataFolder, Fonts fonts, bool withAudio = true, Task<List<AudioClip>>? clips = null)
    {
        this.host = host;
        Ui = new UiRenderer(fonts);

        var input = InputSystem.Of(host);
        input.Device = new RaylibInput(host);
        input.BindingsPath = Path.Combine(dataFolder, InputBindings.FileName);
        input.Bindings = InputBindings.Load(input.BindingsPath, out var problem);
        if (problem != null) host.Log("Bindings: " + problem);

        ApplicationSystem.Of(host).Shell = new DesktopShell(host);
        Platform.UI.UiSystem.Of(host);

        var sound = AudioSystem.Of(host);
        if (clips != null) sound.AddClipsWhenReady(clips);
        else foreach (var clip in ClipSynth.CreateAll(RaylibAudio.OutputRate)) sound.AddClip(clip);
        if (withAudio)
        {
            audio = RaylibAudio.TryOpen(host.Log);
            sound.Device = audio;
        }
        else host.Log("Audio: switched off; the game runs silent.");
    }

    /// <summary>The canvases' drawer, for the presenter's screen-space layers.</summary>
    public UiRenderer Ui { get; }

    public bool QuitRequested => ApplicationSystem.Of(host).QuitRequested;

    public void Dispose()
    {
        AudioSystem.Of(host).Device = null;
        audio?.Dispose();
        InputSystem.Of(host).Device = null;
    }
}
