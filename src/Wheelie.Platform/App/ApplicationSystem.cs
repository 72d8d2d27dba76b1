namespace Wheelie.Platform.App;

/// <summary>What the game asks of the application around it: web pages, sharing, quitting, screen and sleep.</summary>
public interface IApplication
{
    /// <summary>Opens a web address with the system's opener; only http and https addresses are accepted. A notice
    /// says what happened: opened in the browser, or why not.</summary>
    bool OpenUrl(string url);

    /// <summary>Hands a plain-text message to the system's share path (the desktop copies it to the clipboard).</summary>
    void Share(string text);

    /// <summary>Asks the program to end after the current frame.</summary>
    void Quit();

    /// <summary>The window's width in pixels.</summary>
    int ScreenWidth { get; }
    /// <summary>The window's height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>True keeps the screen from sleeping; false returns to the system's own time-out.</summary>
    bool KeepAwake { get; set; }
}

/// <summary>The operating-system side of <see cref="IApplication"/>: the desktop implements it, tests record it.</summary>
public interface IShell
{
    /// <summary>Starts the system's opener on an already validated http(s) address; false when it could not be started.</summary>
    bool Open(Uri address);

    /// <summary>Puts plain text on the system clipboard.</summary>
    void SetClipboard(string text);

    /// <summary>Ends the program after the current frame.</summary>
    void Quit();

    /// <summary>Keeps the screen from sleeping, or hands it back to the system's time-out.</summary>
    void SetKeepAwake(bool keepAwake);
}

/// <summary>A shell that only records what it was asked (headless runs and tests).</summary>
public sealed class RecordingShell : IShell
{
    /// <summary>Every address asked to open, in order.</summary>
    public List<Uri> Opened { get; } = new();
    /// <summary>Every text put on the clipboard, in order.</summary>
    public List<string> Clipboard { get; } = new();
    /// <summary>How many times quitting was asked.</summary>
    public int QuitCount { get; private set; }
    /// <summary>The last keep-awake state asked for.</summary>
    public bool KeepAwake { get; private set; }

    /// <summary>Acts as a system without a browser: every open fails.</summary>
    public bool NoOpener { get; set; }

    /// <summary>Records the address instead of opening it (or fails, as <see cref="NoOpener"/> says).</summary>
    public bool Open(Uri address)
    {
        if (NoOpener) return false;
        Opened.Add(address);
        return true;
    }
    /// <summary>Records the text instead of touching the clipboard.</summary>
    public void SetClipboard(string text) => Clipboard.Add(text);
    /// <summary>Counts the request instead of ending anything.</summary>
    public void Quit() => QuitCount++;
    /// <summary>Records the state instead of changing the screen's sleep.</summary>
    public void SetKeepAwake(bool keepAwake) => KeepAwake = keepAwake;
}

/// <summary>
/// The host's application service. It validates what the game asks before the shell acts on it, keeps the
/// screen size the desktop reports each frame (1280×720 headless), and holds the short confirmation message
/// ("toast") that sharing shows, which the desktop draws while <see cref="ToastTimeLeft"/> is positive.
/// </summary>
public sealed class ApplicationSystem : HostSystem, IApplication
{
    /// <summary>The confirmation shown after a share.</summary>
    public const string SharedMessage = "Copied to the clipboard";

    /// <summary>The notices of <see cref="OpenUrl"/>: opened (followed by the site's name), no address set, an
    /// address refused, no browser to open it in.</summary>
    public const string OpenedMessage = "Opened in the browser: ", NoAddressMessage = "No web address is set for this button",
        RefusedMessage = "Not opened: only web (http or https) addresses are", NoBrowserMessage = "Could not start the browser";

    private readonly Host host;
    private bool keepAwake;

    /// <summary>The application service of <paramref name="host"/>; components reach it through <see cref="Of"/>.</summary>
    public ApplicationSystem(Host host) => this.host = host;

    /// <summary>The host's application service, created on first use.</summary>
    public static ApplicationSystem Of(Host host) => host.GetSystem(static h => new ApplicationSystem(h));

    /// <summary>The operating-system side that acts on validated requests; a recording shell until the desktop sets its own.</summary>
    public IShell Shell { get; set; } = new RecordingShell();

    /// <summary>The window's width in pixels, as the desktop last reported it.</summary>
    public int ScreenWidth { get; private set; } = 1280;
    /// <summary>The window's height in pixels, as the desktop last reported it.</summary>
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Set once the game asked to quit; the desktop loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The confirmation message on screen now; empty for none.</summary>
    public string Toast { get; private set; } = "";
    /// <summary>Real seconds the toast stays up; the desktop draws it while this is positive.</summary>
    public float ToastTimeLeft { get; private set; }

    /// <summary>Seconds a toast stays up.</summary>
    public float ToastDuration { get; set; } = 2f;

    /// <summary>Records the window size the desktop reports; sizes below 1 count as 1 so that nothing divides by zero.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Opens a validated http(s) address through the shell; anything else is refused, logged and answered false.</summary>
    public bool OpenUrl(string url)
    {
        if (!TryValidateUrl(url, out var address))
        {
            host.Log($"OpenUrl: refused '{url}': only http and https addresses are opened.");
            ShowToast(string.IsNullOrWhiteSpace(url) ? NoAddressMessage : RefusedMessage);
            return false;
        }
        bool opened = Shell.Open(address!);
        ShowToast(opened ? OpenedMessage + address!.Host : NoBrowserMessage);
        return opened;
    }

    /// <summary>An absolute http or https address with a host; anything else (file:, javascript:, relative) is refused.</summary>
    public static bool TryValidateUrl(string? url, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        address = u;
        return true;
    }

    /// <summary>Copies the text to the clipboard and shows the confirmation toast.</summary>
    public void Share(string text)
    {
        Shell.SetClipboard(text ?? "");
        ShowToast(SharedMessage);
    }

    /// <summary>Shows <paramref name="message"/> for <see cref="ToastDuration"/> seconds.</summary>
    public void ShowToast(string message) => ShowToast(message, ToastDuration);

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/> (real time).</summary>
    public void ShowToast(string message, float seconds)
    {
        Toast = message;
        ToastTimeLeft = seconds;
    }

    /// <summary>
    /// Why the game cannot go on (a scene it cannot run without failed to load), or null. Set once, by
    /// <see cref="Fail"/>: the window then shows it until the player presses a key or closes it, and a headless run
    /// prints it; both end with a failure exit code.
    /// </summary>
    public string? FatalError { get; private set; }

    /// <summary>Ends the game with <paramref name="message"/> shown to the player and written to the log; the first message wins.</summary>
    public void Fail(string message)
    {
        if (FatalError != null) return;
        FatalError = message;
        host.Log($"The game cannot go on: {message}");
    }

    /// <summary>Marks the quit as asked and passes it to the shell; the desktop loop ends after the frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Shell.Quit();
    }

    /// <summary>True keeps the screen from sleeping; only a change reaches the shell.</summary>
    public bool KeepAwake
    {
        get => keepAwake;
        set
        {
            if (keepAwake == value) return;
            keepAwake = value;
            Shell.SetKeepAwake(value);
        }
    }

    /// <summary>Counts the toast down in unscaled time, so a paused game still clears it.</summary>
    public override void EndFrame()
    {
        if (ToastTimeLeft > 0f) ToastTimeLeft = Math.Max(0f, ToastTimeLeft - host.Time.UnscaledDeltaTime);
    }
}
