using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;
using Wheelie.Platform;
using Wheelie.Platform.App;

namespace Wheelie.Desktop.Devices;

/// <summary>
/// The desktop side of the application service: web pages through the system opener (xdg-open, started
/// directly with the address as its only argument, never through a shell), the clipboard for sharing, and the
/// quit request that the main loop reads.
/// </summary>
internal sealed class DesktopShell(Host host) : IShell
{
    /// <summary>The program that opens addresses; replaceable for tests.</summary>
    public string Opener { get; init; } = "xdg-open";

    public bool Open(Uri address)
    {
        // The service has already refused anything that is not http(s); checked again because this starts a process.
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) return false;
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            host.Log($"OpenUrl: could not start {Opener}: {e.Message}");
            return false;
        }
    }

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    public void Quit() { }

    // Desktop window systems do not dim the screen under a focused game window in the way a phone does.
    public void SetKeepAwake(bool keepAwake) { }
}
