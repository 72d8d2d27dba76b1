/*
 * Checks the test host itself: an exception in a component hook surfaces from the frame as a
 * HookFailureException unless the test has said it expects failures, in which case it is
 * collected. Creating a host also runs the registered program resets, and disposing it deletes the
 * settings folder it made.
 */
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Testing;

public sealed class TestHostTests
{
    private sealed class Thrower : Component
    {
        public int Frames;

        protected override void OnFrame()
        {
            // Counted before the throw, so the count shows that the hook runs again on later
            // frames despite failing.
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

    private static bool resetRan;

    [Fact]
    public void A_start_runs_the_program_reset_and_dispose_removes_its_folders_and_store()
    {
        ProgramStatics.Register(MarkReset);
        // Cleared after registering, so a true value below must come from the host's start.
        resetRan = false;
        string folder;
        using (var t = new TestHost())
        {
            Assert.True(resetRan);
            var store = t.OpenSettings();
            store.SetInt("k", 1);
            // Saved now because the folder is checked after the host is gone.
            folder = store.Folder;
            Assert.Same(store, t.Host.Settings);
        }
        Assert.False(Directory.Exists(folder));
    }

    private static void MarkReset() => resetRan = true;
}
