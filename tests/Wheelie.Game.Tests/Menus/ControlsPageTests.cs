/*
 * Drives the controls page on a test host and checks that each rebinding reaches three places: the
 * text on the page, the bindings in memory and the bindings file. The nested helper builds the
 * host, points the input system at a file in a temporary folder and opens the page. The tests then
 * either tap keys through it, which takes the focus and waiting-for-a-key path, or call the page's
 * methods directly. Each test makes its own helper and disposes of it, so no binding carries over
 * to the next.
 */
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.Testing;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Menus;

/// <summary>The controls page, driven by the keyboard as a player would.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ControlsPageTests
{
    private sealed class Page : IDisposable
    {
        public readonly TestHost Test = new();
        public readonly InputSystem Input;
        public readonly ControlsPage Controls;
        public readonly string File;

        public Page()
        {
            RunWorld.Content.Install(Test.Host);
            Input = InputSystem.Of(Test.Host);
            File = Path.Combine(Test.TempFolder(), InputBindings.FileName);
            // The path is set before the page is created, so whatever the page saves goes to the
            // temporary folder.
            Input.BindingsPath = File;
            UiSystem.Of(Test.Host);
            Controls = Test.Host.Instantiate(RunWorld.Content.GetTemplate("ui/controls_page")).GetComponent<ControlsPage>()!;
            Frames(3);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Test.Host.Frame(1f / 60f);
        }

        /// <summary>
        /// Holds the key for two frames and leaves it up for two, so that frames run with the key
        /// in each state. Without the release, a second tap of the same key would not be a new
        /// press.
        /// </summary>
        public void Tap(Key key)
        {
            Input.SetKey(key, true);
            Frames(2);
            Input.SetKey(key, false);
            Frames(2);
        }

        /// <summary>
        /// Looks the page up on each read, so it can be used only while the page is open.
        /// </summary>
        public string Status => Test.Host.FindObjectOfType<ControlsPage>()!.status!.Text;

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void A_key_pressed_for_a_chosen_row_is_bound_written_to_the_file_and_swapped_on_conflict()
    {
        using var p = new Page();
        Assert.True(ControlsPage.IsOpen(p.Test.Host));   // it has the back key and the run keys
        // Focus starts on the first row's key button (accelerate).
        p.Tap(Key.Enter);
        Assert.StartsWith("Press a key for ACCELERATE", p.Status);
        p.Tap(Key.I);
        Assert.Equal([Key.I, Key.W], p.Input.Bindings.Find("accelerate")!.Keys);
        Assert.Equal("ACCELERATE: I", p.Status);
        var saved = InputBindings.Load(p.File, out var problem);
        Assert.Null(problem);
        Assert.Equal(Key.I, saved.Find("accelerate")!.Keys[0]);

        // Down to brake's key, and give it the key accelerate now has: they swap.
        p.Tap(Key.Down);
        p.Tap(Key.Enter);
        p.Tap(Key.I);
        Assert.Equal("BRAKE: I (swapped with ACCELERATE)", p.Status);
        Assert.Equal(Key.Down, p.Input.Bindings.Find("accelerate")!.Keys[0]);

        // Escape while waiting changes nothing and leaves the page open; a second Escape closes it.
        p.Tap(Key.Enter);
        Assert.StartsWith("Press a key for BRAKE", p.Status);
        p.Tap(Key.Escape);
        Assert.Equal("Not changed.", p.Status);
        Assert.Equal(Key.I, p.Input.Bindings.Find("brake")!.Keys[0]);
        p.Tap(Key.Escape);
        Assert.Null(p.Test.Host.FindObjectOfType<ControlsPage>());
        Assert.False(ControlsPage.IsOpen(p.Test.Host));
        Assert.Equal(Key.I, InputBindings.Load(p.File, out _).Find("brake")!.Keys[0]);
    }

    [Fact]
    public void Every_key_of_an_action_shows_and_binding_the_second_replaces_it()
    {
        using var p = new Page();
        // Reads the labels from the scene at each call, so the same function serves before and
        // after the binding.
        string[] Shown() => p.Test.Host.AllObjects().Where(o => o.Name == "Row accelerate").Single()
            .GetComponentsInChildren<Button>().Where(b => b.SceneObject.Name.StartsWith("Key", StringComparison.Ordinal))
            .Select(b => b.GetComponentInChildren<Label>()!.Text).ToArray();
        Assert.Equal(["UP ARROW", "W"], Shown());
        // Right from the first key to the second, and bind E there.
        p.Tap(Key.Right);
        p.Tap(Key.Enter);
        Assert.StartsWith("Press a key for ACCELERATE", p.Status);
        p.Tap(Key.E);
        Assert.Equal(["UP ARROW", "E"], Shown());
        // The replaced key has to stop working as well as vanish from the label, so W is tried
        // before E.
        p.Input.SetKey(Key.W, true);
        p.Frames(1);
        Assert.False(p.Input.GetAction(InputActions.Accelerate));
        p.Input.SetKey(Key.W, false);
        p.Input.SetKey(Key.E, true);
        p.Frames(1);
        Assert.True(p.Input.GetAction(InputActions.Accelerate));
        Assert.Equal([Key.Up, Key.E], InputBindings.Load(p.File, out _).Find("accelerate")!.Keys);
    }

    [Fact]
    public void Reset_to_defaults_puts_every_binding_back_in_memory_and_in_the_file()
    {
        using var p = new Page();
        // One keyboard and one gamepad binding are changed, so the reset has to restore both
        // kinds.
        p.Controls.Bind("jump", Key.J);
        p.Controls.Bind("jump", GamepadControl.North);
        p.Controls.ResetToDefaults();
        Assert.Equal(InputBindings.Defaults().ToJson(), p.Input.Bindings.ToJson());
        Assert.Equal(InputBindings.Defaults().ToJson(), System.IO.File.ReadAllText(p.File));
    }
}
