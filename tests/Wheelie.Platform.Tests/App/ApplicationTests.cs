using Wheelie.Platform.App;

namespace Wheelie.Platform.Tests.App;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/store?id=1", true)]
    [InlineData("  https://example.org  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org/page", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        using var test = new TestHost();
        var host = test.Host;
        var log = new List<string>();
        host.Logger = log.Add;
        var app = ApplicationSystem.Of(host);
        var shell = new RecordingShell();
        app.Shell = shell;

        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, shell.Opened.Count);
        Assert.Equal(opened ? 0 : 1, log.Count(l => l.Contains("OpenUrl: refused")));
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
        host.Step(150, 1f / 60f);
        Assert.Equal(0f, app.ToastTimeLeft);
    }
}
