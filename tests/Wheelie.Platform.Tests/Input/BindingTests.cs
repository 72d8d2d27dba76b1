using Wheelie.Platform.Input;
using Wheelie.Platform.Tests.Settings;
using Wheelie.Platform.Tests.UI;

namespace Wheelie.Platform.Tests.Input;

public class BindingTests
{
    private static List<string> Drive(Action<UiFixture, bool> hold)
    {
        var f = new UiFixture();
        var trace = new List<string>();
        var area = f.Area("accelerate", 1500, 800, trace);
        hold(f, true);
        trace.Add($"pressed={area.IsPressed}");
        f.Frame();
        trace.Add($"pressed={area.IsPressed}");
        hold(f, false);
        trace.Add($"pressed={area.IsPressed}");
        return trace;
    }

    [Fact]
    public void A_bound_key_presses_and_releases_a_touch_area_exactly_like_a_pointer()
    {
        var byPointer = Drive((f, down) => { if (down) f.MouseDown(1600, 900); else f.MouseUp(1600, 900); });
        var byKey = Drive((f, down) => f.Key(Key.W, down));
        var byPad = Drive((f, down) => { f.Input.SetGamepadAxis(GamepadAxis.RightTrigger, down ? 1f : 0f); f.Frame(); });

        Assert.Equal(["down", "pressed=True", "pressed=True", "up", "pressed=False"], byPointer);
        Assert.Equal(byPointer, byKey);
        Assert.Equal(byPointer, byPad);
    }

    [Fact]
    public void A_bound_key_does_not_reach_a_covered_touch_area_and_dims_only_while_keys_are_used()
    {
        var f = new UiFixture();
        var events = new List<string>();
        var area = f.Area("accelerate", 1500, 800, events);
        var rect = area.SceneObject.GetComponent<Platform.UI.UiRect>()!;

        f.Key(Key.Up, true);
        Assert.True(f.Ui.ControlsDimmed);
        Assert.Equal(f.Ui.DimmedControlAlpha, rect.Alpha, 0.001f);
        f.Key(Key.Up, false);

        // A pause panel over everything: a finger at the area's centre would hit the panel, so the key does nothing.
        var pause = f.NewCanvas("pause", 10);
        pause.SceneObject.AddComponent<Platform.UI.Image>();
        f.Key(Key.Up, true);
        f.Key(Key.Up, false);
        f.MouseDown(10, 10); f.MouseUp(10, 10);

        Assert.Equal(["down", "up"], events);
        Assert.False(f.Ui.ControlsDimmed);
        Assert.Equal(1f, rect.Alpha, 0.001f);
    }

    [Theory]
    [InlineData("{ \"actions\": [ { \"name\": \"jump\", \"keys\": [\"Space\" ] } ", "line 1, column")]
    [InlineData("{\n  \"actions\": [\n    { \"name\": \"jump\", \"keys\": [\"Spacebar\"] }\n  ]\n}", "$.actions[0].keys[0]: unknown key \"Spacebar\"")]
    [InlineData("{ \"actions\": [ { \"name\": \"jump\" }, { \"name\": \"brake\", \"gamepad\": [\"Trigger\"] } ] }", "$.actions[1].gamepad[0]: unknown gamepad control")]
    [InlineData("{ \"actions\": [ { \"keys\": [\"W\"] } ] }", "$.actions[0]: the action has no \"name\"")]
    [InlineData("{ \"actions\": { } }", "$.actions: expected an array")]
    [InlineData("{ \"actions\": [ { \"name\": \"jump\", \"key\": [\"W\"] } ] }", "$.actions[0].key: unknown field")]
    [InlineData("[]", "$: expected an object")]
    public void A_malformed_bindings_file_names_the_file_and_the_place_and_gives_the_defaults(string json, string expected)
    {
        using var dir = new TempFolder();
        var path = dir.File(InputBindings.FileName);
        File.WriteAllText(path, json);

        var b = InputBindings.Load(path, out var problem);

        Assert.NotNull(problem);
        Assert.StartsWith(path + ": ", problem);
        Assert.Contains(expected, problem);
        Assert.Equal(InputBindings.Defaults().ToJson(), b.ToJson());
        Assert.Equal(json, File.ReadAllText(path));   // the player's file is left for them to fix
    }

    [Fact]
    public void A_missing_bindings_file_is_written_with_the_defaults_and_edits_to_it_apply()
    {
        using var dir = new TempFolder();
        var path = dir.File(InputBindings.FileName);

        InputBindings.Load(path, out var problem);
        Assert.Null(problem);
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"Up\", \"W\"", "\"I\""));
        var edited = InputBindings.Load(path, out problem);

        Assert.Null(problem);
        Assert.Equal([Key.I], edited.Find("accelerate")!.Keys);
        Assert.Equal([Key.Space], edited.Find("jump")!.Keys);
    }
}
