/*
 * Checks opening web addresses and sharing text through ApplicationSystem. A RecordingShell takes
 * the place of the system's browser and clipboard, so the tests read what was handed over from its
 * lists. The outcome shown to the player is read from Toast, whose remaining time runs down as the
 * host steps.
 */
using Wheelie.Platform.App;

namespace Wheelie.Platform.Tests.App;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true, "Opened in the browser: example.org")]
    [InlineData("http://example.org/store?id=1", true, "Opened in the browser: example.org")]
    [InlineData("  https://example.org  ", true, "Opened in the browser: example.org")]
    [InlineData("file:///etc/passwd", false, ApplicationSystem.RefusedMessage)]
    [InlineData("javascript:alert(1)", false, ApplicationSystem.RefusedMessage)]
    [InlineData("ftp://example.org/", false, ApplicationSystem.RefusedMessage)]
    [InlineData("example.org/page", false, ApplicationSystem.RefusedMessage)]
    [InlineData("--help", false, ApplicationSystem.RefusedMessage)]
    [InlineData("", false, ApplicationSystem.NoAddressMessage)]
    public void Only_http_and_https_addresses_are_opened_and_a_notice_says_what_happened(string url, bool opened, string notice)
    {
        using var test = new TestHost();
        var host = test.Host;
        var log = new List<string>();
        host.Logger = log.Add;
        var app = ApplicationSystem.Of(host);
        var shell = new RecordingShell();
        app.Shell = shell;

        // The return value, the shell's list, the log and the notice must agree. An accepted
        // address reaches the shell once and logs no refusal; a refused one never reaches it and
        // logs exactly one. The empty address counts as refused in the log too, though its notice
        // differs.
        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, shell.Opened.Count);
        Assert.Equal(opened ? 0 : 1, log.Count(l => l.Contains("OpenUrl: refused")));
        Assert.Equal(notice, app.Toast);
        Assert.True(app.ToastTimeLeft > 0f);
    }

    [Fact]
    public void A_system_without_a_browser_is_told_as_such()
    {
        using var test = new TestHost();
        var app = ApplicationSystem.Of(test.Host);
        // The address itself is acceptable here, so the false result and the notice come from the
        // shell having nothing to open it with.
        app.Shell = new RecordingShell { NoOpener = true };
        Assert.False(app.OpenUrl("https://example.org/"));
        Assert.Equal(ApplicationSystem.NoBrowserMessage, app.Toast);
    }

    [Fact]
    public void Share_copies_the_text_and_shows_a_short_confirmation()
    {
        using var test = new TestHost();
        var host = test.Host;
        var app = ApplicationSystem.Of(host);
        var shell = new RecordingShell();
        app.Shell = shell;

        app.Share("Beat my time!");
        Assert.Equal(["Beat my time!"], shell.Clipboard);
        Assert.Equal(ApplicationSystem.SharedMessage, app.Toast);
        // 150 steps of 1/60 s make 2.5 s, by which time the notice must have run out. The
        // comparison is exact, so the time left has to stop at zero and not go below it.
        host.Step(150, 1f / 60f);
        Assert.Equal(0f, app.ToastTimeLeft);
    }
}
