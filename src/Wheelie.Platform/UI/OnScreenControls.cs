namespace Wheelie.Platform.UI;

/// <summary>When the on-screen ride controls (touch areas and ride buttons) are drawn.</summary>
public enum OnScreenControls
{
    /// <summary>While the player uses the mouse or touch; hidden while keys or a gamepad are in use.</summary>
    Auto,

    /// <summary>Always.</summary>
    On,

    /// <summary>Never.</summary>
    Off,
}
