using Wheelie.Platform.Settings;

namespace Wheelie.Platform.Testing;

// How to use it
// -------------
// Every test world starts from one of these, directly or inside its own fixture:
//
//     using var t = new TestHost(seed: 7);        // program statics reset, log captured
//     var store = t.OpenSettings();               // optional: a settings store in a temp folder, on t.Host.Settings
//     ... build objects on t.Host, step it with t.Host.Step / t.Host.Frame ...
//
// - A hook that throws (frame, physics step, start, trigger, delayed call...) fails the test at once with that
//   exception inside a HookFailureException. A test that means to provoke one calls t.ExpectHookFailures() first and
//   reads t.Failures afterwards.
// - Log lines are kept in t.Log (the host's logger writes there).
// - Dispose resets the program statics again, disposes what was handed to Own (last first), the settings store, the
//   host, and deletes the temporary folders made by TempFolder.
// - In the game's tests every class that builds a TestHost (or a fixture on one: RunWorld, BikeWorld, MenuWorld,
//   AdsFixture, StoreHost) joins [Collection(SingletonCollection.Name)], so no two of them run at once: each host
//   start resets the game's program-wide statics. New statics of the game go in GameStatics.Reset.
// - Wrap this in a fixture rather than making a bare Host (tests/BannedSymbols.txt makes that a build error outside this
//   project): the fixture then gets the reset, the failure check and the clean-up for free. A helper that builds a
//   world takes the test's TestHost as a parameter rather than making one it would have to hand back.

/// <summary>
/// One headless host for tests: resets the program statics through <see cref="ProgramStatics.Reset"/>, fails the test
/// on any hook failure it did not ask for, and disposes everything it made.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly List<IDisposable> owned = new();
    private readonly List<string> folders = new();
    private readonly List<(Component Component, Exception Error)> failures = new();
    private bool expectFailures;
    private bool disposed;

    public TestHost(int seed = 12345)
    {
        ProgramStatics.Reset();
        Host = new Host(seed);
        Host.Logger = Log.Add;
        Host.ComponentFailed += OnComponentFailed;
    }

    public Host Host { get; }

    /// <summary>Every line the host logged.</summary>
    public List<string> Log { get; } = new();

    /// <summary>The hook failures seen so far (only ever non-empty after <see cref="ExpectHookFailures"/>).</summary>
    public IReadOnlyList<(Component Component, Exception Error)> Failures => failures;

    /// <summary>The settings store opened by <see cref="OpenSettings"/>, if any.</summary>
    public SettingsStore? Settings { get; private set; }

    /// <summary>Hook failures from now on are recorded in <see cref="Failures"/> instead of failing the test.</summary>
    public void ExpectHookFailures() => expectFailures = true;

    /// <summary>Disposes <paramref name="item"/> with the host (items go in the reverse order they came).</summary>
    public T Own<T>(T item) where T : IDisposable
    {
        owned.Add(item);
        return item;
    }

    /// <summary>A new empty folder under the system temp folder, deleted on dispose.</summary>
    public string TempFolder(string prefix = "wheelie-test")
    {
        string path = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        folders.Add(path);
        return path;
    }

    /// <summary>Opens a settings store in a fresh temp folder (after <paramref name="prepare"/> has written files into the
    /// folder, if given) and makes it the host's.</summary>
    public SettingsStore OpenSettings(Action<string>? prepare = null)
    {
        if (Settings != null) throw new InvalidOperationException("This test host already has a settings store.");
        string folder = TempFolder("wheelie-settings");
        prepare?.Invoke(folder);
        Settings = SettingsStore.Open(folder, Log.Add);
        Host.Settings = Settings;
        return Settings;
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for answers that come from other threads (an online
    /// service's), pausing a few milliseconds between frames; throws once <paramref name="seconds"/> of real time
    /// have passed, naming <paramref name="what"/> it waited for.
    /// </summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"still waiting for {what} after {seconds} s");
            Host.Step(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>The button of the shown object called <paramref name="name"/> (the first in the scene's order).</summary>
    public UI.Button Button(string name) =>
        Host.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && o.GetComponent<UI.Button>() != null)?.GetComponent<UI.Button>()
        ?? throw new InvalidOperationException($"no shown button \"{name}\"");

    private void OnComponentFailed(Component component, Exception error)
    {
        lock (failures) failures.Add((component, error));
        if (!expectFailures) throw new HookFailureException(component, error);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
            Settings?.Dispose();
            Host.Dispose();
        }
        finally
        {
            ProgramStatics.Reset();
            foreach (var f in folders)
            {
                try { Directory.Delete(f, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}

/// <summary>A component hook threw while a test did not expect it.</summary>
public sealed class HookFailureException(Component component, Exception error)
    : Exception($"A hook of {component} failed: {error.GetType().Name}: {error.Message}", error)
{
    public Component Component { get; } = component;
}
