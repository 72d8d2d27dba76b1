namespace Wheelie.Platform.App;

/// <summary>
/// How the window should be shown, as the player chose it: the game writes these values, the desktop's window loop
/// reads them every frame and applies what changed. Nothing here touches a device.
/// </summary>
public sealed class DisplayOptions : HostSystem
{
    /// <summary>The frame caps a player can choose; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    /// <summary>The window fills the screen (borderless).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Frames wait for the screen's refresh.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most; 0 draws as fast as it can.</summary>
    public int FrameCap { get; set; }

    /// <summary>The frame-rate counter is on screen.</summary>
    public bool ShowFps { get; set; }

    /// <summary>The host's display options, made on first use.</summary>
    public static DisplayOptions Of(Host host) => host.GetSystem(static _ => new DisplayOptions());
}
