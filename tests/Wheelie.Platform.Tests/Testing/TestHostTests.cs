using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Testing;

public sealed class TestHostTests
{
    private sealed class Thrower : Component
    {
        public int Frames;

        protected override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_hook_failure_fails_the_test_unless_the_test_expects_it()
    {
        using (var t = new TestHost())
        {
            t.Host.CreateObject("x").AddComponent<Thrower>();
            var e = Assert.Throws<HookFailureException>(() => t.Host.Frame(0.02f));
            Assert.IsType<InvalidOperationException>(e.InnerException);
            Assert.Contains("boom", e.Message);
        }

        using (var t = new TestHost())
        {
            t.ExpectHookFailures();
            var thrower = t.Host.CreateObject("x").AddComponent<Thrower>();
            t.Host.Step(3, 0.02f);
            Assert.Equal(3, thrower.Frames);
            Assert.Equal(3, t.Failures.Count);
            Assert.All(t.Failures, f => Assert.Same(thrower, f.Component));
        }
    }

    [Fact]
    public void Dispose_runs_the_program_reset_and_removes_its_folders_and_store()
    {
        int resets = 0;
        Action count = () => resets++;
        ProgramStatics.Register(count);
        string folder;
        using (var t = new TestHost())
        {
            Assert.Equal(1, resets);
            var store = t.OpenSettings();
            store.SetInt("k", 1);
            folder = store.Folder;
            Assert.Same(store, t.Host.Settings);
        }
        Assert.Equal(2, resets);
        Assert.False(Directory.Exists(folder));
    }
}
