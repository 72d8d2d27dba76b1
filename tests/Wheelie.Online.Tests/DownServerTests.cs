/*
 * Steps the game for seven real seconds against a server that is silent or refuses connections,
 * then checks what the player was told and how long the slowest frame took. The bad address and
 * the short timeouts are set before Begin, so several tries can fail inside the run. The loop
 * reads the toast after every frame, so a notice repeated by a later try would be caught too.
 */
using System.Diagnostics;
using Wheelie.Game;
using Wheelie.Platform.App;
using static Wheelie.Online.Tests.FakeServer;

namespace Wheelie.Online.Tests;

/// <summary>A server that is down gives the player one short notice; the game's frames go on, and a finish waits.</summary>
public sealed class DownServerTests
{
    [Theory]
    [InlineData("holds every answer", "Server not answering: playing offline")]
    [InlineData("refuses connections", "Server unreachable: playing offline")]
    public void A_down_server_gives_one_notice_and_never_holds_a_frame(string how, string notice)
    {
        using var silent = how == "holds every answer" ? new FakeServer(_ => Answer.Silent) : null;
        using var t = new TestHost();
        t.OpenSettings();
        OnlineSystem.LaunchServer = (silent?.Address ?? Refusing()).ToString();
        var online = OnlineSystem.Of(t.Host);
        online.Timeouts = BadAnswerTests.Quick;
        online.Begin();
        var app = ApplicationSystem.Of(t.Host);

        var notices = new List<string>();
        double slowest = 0;
        float left = 0f;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(7))   // the first try, then tries after 2 and 4 s
        {
            var frame = Stopwatch.StartNew();
            t.Host.Step(1);
            slowest = Math.Max(slowest, frame.Elapsed.TotalSeconds);
            // The code relies on the time left falling while one toast stands: a rise of more than
            // 0.01 s counts as a new toast, even with the same text.
            if (app.ToastTimeLeft > left + 0.01f) notices.Add(app.Toast);   // a toast shown anew
            left = app.ToastTimeLeft;
            Thread.Sleep(5);
        }

        Assert.Equal([notice], notices);
        Assert.Single(t.Log, l => l.StartsWith("Online:", StringComparison.Ordinal));
        Assert.Equal(("Server unreachable", OnlineState.Unreachable), (online.StatusText, online.State));
        Assert.True(slowest < 0.5, $"a frame took {slowest:F2} s while the server was down");
        // The finish event at step 2000 lies inside the 2001 steps.
        var check = online.OfferFinish(new Replay { Level = 1, FinishTime = 20f, Events = [new(ReplayEventKind.Finish, 2000, 20f)], Steps = 2001 });
        Assert.Equal("Sent when the server answers", check!.Text);
    }
}
