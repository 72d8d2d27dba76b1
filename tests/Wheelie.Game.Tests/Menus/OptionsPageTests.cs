/*
 * Checks that a stored option changes the running game, whether it is chosen on the options page
 * or read from the settings store. The page tests step a row and compare its label, the stored
 * number and the system it controls. The table-driven test skips the page: it writes a number,
 * applies the options and reads the result back. The last test feeds lean presses to the input
 * component in both the hold and the latch mode. The option state is static, so it is reset before
 * and after each test.
 */
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.Input;
using Wheelie.Platform.Testing;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Menus;

/// <summary>The options page and what each option does.</summary>
[Collection(SingletonCollection.Name)]
public sealed class OptionsPageTests : IDisposable
{
    private readonly TestHost test = new();
    private Host Host => test.Host;

    public OptionsPageTests()
    {
        _settings.ResetToInitial();
        RunWorld.Content.Install(Host);
        // Opens the settings store that the tests write to through the host, so it has to come
        // before any of them runs.
        test.OpenSettings();
        UiSystem.Of(Host);
    }

    public void Dispose()
    {
        // Static options would otherwise reach the next test class that uses them.
        _settings.ResetToInitial();
        test.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(1f / 60f);
    }

    /// <summary>
    /// Finds the value by its place in the tree: the first label whose grandparent is the row named
    /// after the key. Another level of nesting in the page's template would break this lookup.
    /// </summary>
    private string ShownValue(string key) =>
        Host.FindObjectOfType<OptionsPage>()!.SceneObject.GetComponentsInChildren<Label>(true)
            .First(l => l.SceneObject.Transform.Parent?.Parent?.SceneObject.Name == "Row " + key).Text;

    [Fact]
    public void Enter_on_a_row_steps_its_value_stores_it_and_puts_it_in_force_at_once()
    {
        Host.Instantiate(RunWorld.Content.GetTemplate("ui/options_page"));
        Frames(3);
        // The options page also counts as open here, through the same check that the controls page
        // uses.
        Assert.True(ControlsPage.IsOpen(Host));
        Assert.Equal("HOLD", ShownValue(SaveKeys.LeanToggle));
        var input = InputSystem.Of(Host);
        input.SetKey(Key.Enter, true);   // the focus starts on the first row (the lean)
        Frames(2);
        input.SetKey(Key.Enter, false);
        Frames(2);
        Assert.Equal(1, Host.Settings!.GetInt(SaveKeys.LeanToggle));
        Assert.True(_settings._lean_toggle);
        Assert.Equal("TOGGLE", ShownValue(SaveKeys.LeanToggle));

        // The frame cap starts at none and wraps round from it to 30.
        var page = Host.FindObjectOfType<OptionsPage>()!;
        Assert.Equal("NONE", ShownValue(SaveKeys.FrameCap));
        // None is the last choice, so one step from it wraps round to the first, 30.
        page.Cycle(SaveKeys.FrameCap);
        Assert.Equal("30", ShownValue(SaveKeys.FrameCap));
        Assert.Equal(30, DisplayOptions.Of(Host).FrameCap);

        page.Close();
        Frames(1);
        Assert.False(ControlsPage.IsOpen(Host));
    }

    /// <summary>
    /// Each row holds a key, the number to store, a way to read the effect and the expected result.
    /// An empty key stores nothing and so tests the default. Results are compared as objects, so
    /// their types must match too: a shake strength is 1f, not 1.
    /// </summary>
    public static TheoryData<string, int, Func<Host, object>, object> Effects => new()
    {
        // Without a choice the game is as it was: windowed, vsync, no cap, no counter, full shake.
        { "", 0, h => DisplayOptions.Of(h).FullScreen, false },
        { "", 0, h => DisplayOptions.Of(h).VSync, true },
        { "", 0, h => DisplayOptions.Of(h).FrameCap, 0 },
        { "", 0, h => CameraShaker.Of(h).Strength, 1f },
        { SaveKeys.FullScreen, 1, h => DisplayOptions.Of(h).FullScreen, true },
        { SaveKeys.VSync, 1, h => DisplayOptions.Of(h).VSync, false },
        { SaveKeys.FrameCap, 3, h => DisplayOptions.Of(h).FrameCap, 144 },
        { SaveKeys.FrameCap, 99, h => DisplayOptions.Of(h).FrameCap, 0 },   // a hand-edited value out of range
        { SaveKeys.ShowFps, 1, h => h.FindObjectOfType<FpsDisplay>() != null, true },
        { SaveKeys.ShowFps, 0, h => h.FindObjectOfType<FpsDisplay>() != null, false },
        { SaveKeys.ReducedMotion, 1, h => CameraShaker.Of(h).Strength, 0f },
        { SaveKeys.ReducedMotion, 1, h => Wheelie.Platform.Feedback.Of(h).ReducedMotion, true },
        { SaveKeys.LeanToggle, 1, _ => _settings._lean_toggle, true },
        { "", 0, h => UiSystem.Of(h).TextScale, 1f },
        { SaveKeys.TextSize, 2, h => UiSystem.Of(h).TextScale, 1.5f },
        { SaveKeys.HighContrast, 1, h => UiSystem.Of(h).HighContrast, true },
        { "", 0, h => UiSystem.Of(h).OnScreenControls, OnScreenControls.Auto },
        { SaveKeys.TouchControls, 2, h => UiSystem.Of(h).OnScreenControls, OnScreenControls.Off },
        { "", 0, _ => (Splits.ColorOf(-5), Splits.ColorOf(5)), (Splits.Ahead, Splits.Behind) },
        { SaveKeys.SplitColours, 1, _ => (Splits.ColorOf(-5), Splits.ColorOf(5), Splits.ColorOf(0)), (Splits.AheadSafe, Splits.BehindSafe, Splits.Even) },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_stored_option_takes_effect(string key, int value, Func<Host, object> read, object expected)
    {
        // Storing a number changes nothing by itself; the call after it carries the stored values
        // into the display, camera, interface and input.
        if (key != "") Host.Settings!.SetInt(key, value);
        _settings.ApplyOptions(Host);
        Assert.Equal(expected, read(Host));
    }

    [Fact]
    public void The_fps_counter_stays_across_a_scene_load_and_hides_when_turned_off()
    {
        Host.Settings!.SetInt(SaveKeys.ShowFps, 1);
        _settings.ApplyOptions(Host);
        var fps = Host.FindObjectOfType<FpsDisplay>()!;
        // Belonging to the persistent scene is what lets the counter outlive a scene load.
        Assert.Equal(Host.Scenes.Persistent, fps.SceneObject.Scene);
        Host.Settings.SetInt(SaveKeys.ShowFps, 0);
        _settings.ApplyOptions(Host);
        // The counter is hidden and not destroyed, which is why turning it on again can bring back
        // the same object.
        Assert.False(fps.SceneObject.ActiveSelf);
        Host.Settings.SetInt(SaveKeys.ShowFps, 1);
        _settings.ApplyOptions(Host);
        Assert.Same(fps, Host.FindObjectOfType<FpsDisplay>());   // shown again, not a second one
    }

    /// <summary>
    /// In latch mode a press sets the lean, its release leaves it set, and a second press clears
    /// it. "BbBb" therefore reads B, B, neither, neither. In hold mode the release ends the lean,
    /// so "Bb" reads B, neither.
    /// </summary>
    [Theory]
    // Presses and releases of the lean controls ('B'/'b' back down/up, 'F'/'f' forward, 'R' respawn), then the
    // leans held after each: "B" back, "F" forward, "-" neither.
    [InlineData(false, "BbFf", "B-F-")]
    [InlineData(true, "BbBb", "BB--")]
    [InlineData(true, "BbFf", "BBFF")]   // the other lean takes over from a latched one
    [InlineData(true, "BbR", "BB-")]     // a respawn releases a latched lean
    public void Leans_hold_or_latch(bool toggle, string steps, string leans)
    {
        _settings._lean_toggle = toggle;
        // The component is driven by direct calls and no frame runs, so each step's result has to
        // be there as soon as the call returns.
        var input = Host.CreateObject("input").AddComponent<_Input>();
        for (int i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case 'B': input.LeanPressed(back: true); break;
                case 'b': input.LeanReleased(back: true); break;
                case 'F': input.LeanPressed(back: false); break;
                case 'f': input.LeanReleased(back: false); break;
                case 'R': input.Reset(); break;
            }
            char held = input.backlean ? 'B' : input.frontlean ? 'F' : '-';
            Assert.True(leans[i] == held, $"after step {i} ({steps[..(i + 1)]}) expected {leans[i]}, got {held}");
            // The letter above tests the back lean first and would hide a forward lean set with
            // it, so the two are also checked against each other.
            Assert.False(input.backlean && input.frontlean);
        }
    }
}
