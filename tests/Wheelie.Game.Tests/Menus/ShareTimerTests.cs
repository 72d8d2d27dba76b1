/*
 * Drives a BS_ShareTimeChecker through focus changes with a clock the test controls, then checks
 * separately that ShareNetwork passes its link on. The timer reads the now field through its Clock
 * delegate, so assigning that field moves time.
 */
using Wheelie.Platform;
using Wheelie.Platform.App;

namespace Wheelie.Game.Tests.Menus;

/// <summary>The share timer's press and return times across focus changes, and the share itself.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ShareTimerTests : IDisposable
{
    private readonly TestHost test = new();
    private Host host => test.Host;
    private readonly BS_ShareTimeChecker timer;
    private DateTime now = new(2026, 5, 4, 10, 20, 0);

    public ShareTimerTests()
    {
        host.Logger = _ => { };
        timer = host.CreateObject("share").AddComponent<BS_ShareTimeChecker>();
        timer.Clock = () => now;
        host.Step(1);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The clock moves while focus is away, so a return time equal to back proves it was taken on
    /// coming back and not on leaving.
    /// </summary>
    private void LeaveAndComeBack(DateTime back)
    {
        host.SetFocus(false);
        now = back;
        host.Step(1);
        host.SetFocus(true);
        host.Step(1);
    }

    [Fact]
    public void Losing_focus_without_a_press_sets_nothing()
    {
        LeaveAndComeBack(now.AddMinutes(1));
        Assert.Equal(default, timer.returnTime);
        Assert.True(timer.focusBool);
    }

    /// <summary>
    /// One press keeps timing later returns, so the second trip updates returnTime as well.
    /// Switching the object off and on clears the press, and the third trip leaves the earlier time
    /// standing.
    /// </summary>
    [Fact]
    public void A_press_times_every_later_focus_loss_until_the_component_is_re_enabled()
    {
        timer.OnShareForCashClick();
        Assert.Equal(now, timer.shareClickTime);
        var back = now.AddSeconds(42);
        LeaveAndComeBack(back);
        Assert.Equal(back, timer.returnTime);
        var again = back.AddMinutes(3);
        LeaveAndComeBack(again);
        Assert.Equal(again, timer.returnTime);

        timer.SceneObject.SetActive(false);
        timer.SceneObject.SetActive(true);
        LeaveAndComeBack(again.AddMinutes(5));
        Assert.Equal(again, timer.returnTime);
    }

    [Fact]
    public void Sharing_hands_the_link_to_the_application()
    {
        var shell = new RecordingShell();
        // The recording shell stands in for the system one, so the shared text lands in a list the
        // test can read.
        ApplicationSystem.Of(host).Shell = shell;
        var share = host.CreateObject("net").AddComponent<ShareNetwork>();
        share.link = "Ride with me: https://example.org/wheelie";
        share.shareText();
        Assert.Equal([share.link], shell.Clipboard);
    }
}
