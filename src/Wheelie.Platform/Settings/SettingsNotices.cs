using Wheelie.Platform.App;

namespace Wheelie.Platform.Settings;

/// <summary>
/// Puts what the settings store has to tell the player (a save restored from its backup or started afresh, saves that
/// fail) on screen as toasts, one after another, each for <see cref="Seconds"/>.
/// </summary>
public sealed class SettingsNotices(Host host) : HostSystem
{
    /// <summary>How long each message stays up (real seconds).</summary>
    public float Seconds { get; set; } = 8f;

    /// <summary>Shows the store's next notice once no toast is on screen, so that notices never cover one another.</summary>
    public override void BeginFrame()
    {
        var app = ApplicationSystem.Of(host);
        if (app.ToastTimeLeft > 0f) return;
        if (host.Settings?.TakeNotice() is { } notice) app.ShowToast(notice, Seconds);
    }
}
