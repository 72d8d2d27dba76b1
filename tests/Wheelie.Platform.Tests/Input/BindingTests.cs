/*
 * Checks the path from keys and gamepad controls through the named actions to the on-screen touch
 * areas and buttons, and the bindings file behind it. The first tests drive a UI fixture and
 * compare the events of a touch area under key, pad and pointer, also when it is covered, hidden
 * or made late. The middle ones parse, load and write bindings as JSON, where each refusal names
 * its place. The rest cover analog sticks, default keys for new actions, rebinding with swaps, and
 * raw key capture.
 */
using Wheelie.Platform.Input;
using Wheelie.Platform.Tests.Settings;
using Wheelie.Platform.Tests.UI;
using Wheelie.Platform.UI;

namespace Wheelie.Platform.Tests.Input;

public class BindingTests
{
    /// <summary>
    /// Runs one press, one frame of holding and one release on a fresh fixture. Callbacks and
    /// IsPressed go into the same list, so the order between them is compared as well.
    /// </summary>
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
        // The axis is set straight on the input, so this lambda steps a frame itself before the
        // state is read.
        var byPad = Drive((f, down) => { f.Input.SetGamepadAxis(GamepadAxis.RightTrigger, down ? 1f : 0f); f.Frame(); });

        // The pointer's trace is spelled out first, because the two comparisons below would also
        // pass if all three traces were equally wrong.
        Assert.Equal(["down", "pressed=True", "pressed=True", "up", "pressed=False"], byPointer);
        Assert.Equal(byPointer, byKey);
        Assert.Equal(byPointer, byPad);
    }

    [Fact]
    public void A_bound_key_does_not_reach_a_covered_touch_area_and_hides_it_only_while_keys_are_used()
    {
        var f = new UiFixture();
        var events = new List<string>();
        var area = f.Area("accelerate", 1500, 800, events);
        var rect = area.SceneObject.GetComponent<Platform.UI.UiRect>()!;

        f.Key(Key.Up, true);
        Assert.True(f.Ui.ControlsHidden);
        Assert.Equal(0f, rect.Alpha);
        f.Key(Key.Up, false);

        // A pause panel over everything: a finger at the area's centre would hit the panel, so the key does nothing.
        var pause = f.NewCanvas("pause", 10);
        // The image is what a pointer can hit. It fills the canvas and so lies between the finger
        // and the area.
        pause.SceneObject.AddComponent<Platform.UI.Image>();
        f.Key(Key.Up, true);
        f.Key(Key.Up, false);
        // The mouse brings the controls back. At (10, 10) it is far from the area and adds no
        // events.
        f.MouseDown(10, 10); f.MouseUp(10, 10);

        // Just the one pair from the first key press. The press under the panel left neither a
        // down nor an up.
        Assert.Equal(["down", "up"], events);
        Assert.False(f.Ui.ControlsHidden);
        Assert.Equal(1f, rect.Alpha, 0.001f);
    }

    /// <summary>
    /// Auto follows the device used last. The On and Off rows each use the device that would give
    /// the opposite result under Auto, so the fixed setting must win over it.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControls.Auto, false, true)]
    [InlineData(OnScreenControls.Auto, true, false)]
    [InlineData(OnScreenControls.On, false, false)]
    [InlineData(OnScreenControls.Off, true, true)]
    public void The_on_screen_controls_show_as_set_and_a_key_presses_them_hidden_or_not(OnScreenControls mode, bool mouseLast, bool hidden)
    {
        var f = new UiFixture();
        f.Ui.OnScreenControls = mode;
        var events = new List<string>();
        var rect = f.Area("accelerate", 1500, 800, events).SceneObject.GetComponent<Platform.UI.UiRect>()!;
        f.Key(Key.Up, true);
        // The key is pressed and released before the mouse is touched, so the area gets its pair
        // of events in all four rows, shown or not.
        f.Key(Key.Up, false);
        if (mouseLast) { f.MouseDown(10, 10); f.MouseUp(10, 10); }
        f.Frame();
        Assert.Equal(hidden, f.Ui.ControlsHidden);
        Assert.Equal(hidden ? 0f : 1f, rect.Alpha, 0.001f);
        Assert.Equal(["down", "up"], events);
    }

    /// <summary>A full-screen card over the controls, as the count-down card lies over the pedals until "GO".</summary>
    private static Platform.UI.Canvas Cover(UiFixture f)
    {
        // Made after the area and given an image, so a pointer at the area's place would hit the
        // cover. Deactivating its object uncovers the area again.
        var cover = f.NewCanvas("cover", 10);
        cover.SceneObject.AddComponent<Platform.UI.Image>();
        return cover;
    }

    /// <summary>
    /// Each row names a reason why the area cannot be reached at key-down. The switch sets up that
    /// state and stores in reveal the action that ends it, so the checks after it are shared.
    /// </summary>
    [Theory]
    [InlineData("covered")]
    [InlineData("missing")]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    public void A_key_held_before_its_touch_area_can_be_reached_presses_it_once_it_can_and_lets_go_on_key_up(string how)
    {
        var f = new UiFixture();
        var events = new List<string>();
        // Null until reveal runs in the "missing" row, where the lambda assigns this captured
        // variable.
        Platform.UI.TouchArea? area = null;
        Action reveal;
        switch (how)
        {
            case "covered":
                area = f.Area("accelerate", 1500, 800, events);
                var cover = Cover(f);
                reveal = () => cover.SceneObject.SetActive(false);
                break;
            case "missing":
                reveal = () => area = f.Area("accelerate", 1500, 800, events);
                break;
            case "hidden":
                area = f.Area("accelerate", 1500, 800, events);
                area.SceneObject.SetActive(false);
                reveal = () => area.SceneObject.SetActive(true);
                break;
            default:
                area = f.Area("accelerate", 1500, 800, events);
                area.Interactable = false;
                reveal = () => area.Interactable = true;
                break;
        }

        f.Key(Key.W, true);
        // Several frames with the key held, to show that waiting alone triggers nothing.
        f.Host.Step(5);
        Assert.Empty(events);
        reveal();
        // One frame is enough: the held key is matched with the area anew as frames run, without
        // another key-down.
        f.Frame();
        Assert.Equal(["down"], events);
        Assert.True(area!.IsPressed);

        // Once per hold: covering and uncovering it again while the key stays down presses nothing more.
        var again = Cover(f);
        // The list must still hold a single "down" afterwards, so covering the area does not send
        // an "up" either: the press lasts as long as the key.
        f.Host.Step(3);
        again.SceneObject.SetActive(false);
        f.Host.Step(3);
        Assert.Equal(["down"], events);

        f.Key(Key.W, false);
        // No frame is stepped here by the test: the release reaches the area within the key call.
        Assert.Equal(["down", "up"], events);
        Assert.False(area.IsPressed);
        f.Key(Key.W, true);                      // a new hold presses it at once
        Assert.Equal(["down", "up", "down"], events);
    }

    [Theory]
    [InlineData(false, 1)]   // reachable at key-down: one click on key up however long it is held
    [InlineData(true, 0)]    // covered at key-down and uncovered during the hold: no late click
    public void A_held_key_clicks_its_button_only_from_a_key_down_that_reached_it(bool coveredAtKeyDown, int clicks)
    {
        var f = new UiFixture();
        var (_, count) = f.Button("pause", 100, 100);
        // Null when the button is reachable from the start, which makes the uncovering below a
        // no-op in that row.
        var cover = coveredAtKeyDown ? Cover(f) : null;

        f.Key(Key.P, true);
        cover?.SceneObject.SetActive(false);
        // Thirty frames of holding would show any repeated clicks.
        f.Host.Step(30);
        f.Key(Key.P, false);
        // Leaves room for a late click to arrive before counting.
        f.Host.Step(3);

        Assert.Equal(clicks, count());
    }

    /// <summary>
    /// Broken syntax is placed by line and column, and a wrong value in well-formed JSON by its
    /// path from the root "$" with indexes from zero. A misspelt property gets a suggestion.
    /// </summary>
    [Theory]
    [InlineData("{ \"actions\": [ { \"name\": \"jump\", \"keys\": [\"Space\" ] } ", "line 1, column")]
    [InlineData("{\n  \"actions\": [\n    { \"name\": \"jump\", \"keys\": [\"Spacebar\"] }\n  ]\n}", "$.actions[0].keys[0]: unknown key \"Spacebar\"")]
    [InlineData("{ \"actions\": [ { \"name\": \"jump\" }, { \"name\": \"brake\", \"gamepad\": [\"Trigger\"] } ] }", "$.actions[1].gamepad[0]: unknown gamepad control")]
    [InlineData("{ \"actions\": [ { \"keys\": [\"W\"] } ] }", "$.actions[0]: the action has no \"name\"")]
    [InlineData("{ \"actions\": { } }", "$.actions: wrong type: expected an array")]
    [InlineData("{ \"actions\": [ { \"name\": \"jump\", \"key\": [\"W\"] } ] }", "$.actions[0].key: unknown key 'key'; did you mean keys?")]
    [InlineData("[]", "$: wrong type: expected an object")]
    public void A_malformed_bindings_file_names_the_file_and_the_place_and_gives_the_defaults(string json, string expected)
    {
        using var dir = new TempFolder();
        var path = dir.File(InputBindings.FileName);
        File.WriteAllText(path, json);

        // Load hands back usable bindings even when it reports a problem, so a caller can go on
        // with the defaults and log the message.
        var b = InputBindings.Load(path, out var problem);

        Assert.NotNull(problem);
        Assert.StartsWith(path + ": ", problem);
        Assert.Contains(expected, problem);
        // Comparing the JSON text covers all that is written for each action, and their order, in
        // one go.
        Assert.Equal(InputBindings.Defaults().ToJson(), b.ToJson());
        Assert.Equal(json, File.ReadAllText(path));   // the player's file is left for them to fix
    }

    [Fact]
    public void A_missing_bindings_file_is_written_with_the_defaults_and_edits_to_it_apply()
    {
        using var dir = new TempFolder();
        var path = dir.File(InputBindings.FileName);

        // The first load finds no file. It writes one and reports no problem, so the read below
        // has something to edit.
        InputBindings.Load(path, out var problem);
        Assert.Null(problem);
        // The replacement relies on how the writer spaces the two keys of accelerate. If that
        // format changes, nothing is replaced and the key check below fails.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"Up\", \"W\"", "\"I\""));
        var edited = InputBindings.Load(path, out problem);

        Assert.Null(problem);
        Assert.Equal([Key.I], edited.Find("accelerate")!.Keys);
        Assert.Equal([Key.Space], edited.Find("jump")!.Keys);
    }

    [Fact]
    public void A_bindings_file_written_before_the_actions_were_declared_in_one_place_reads_every_action_as_it_was()
    {
        // The names (and their order) a bindings file of the earlier build holds.
        string[] names = ["accelerate", "brake", "lean_back", "lean_forward", "jump", "nitro", "pause", "restart", "revive", "back",
            "navigate_up", "navigate_down", "navigate_left", "navigate_right", "navigate_next", "submit"];
        // One key each: a key bound to more than three actions is refused.
        string[] keys = ["F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F11", "F12", "G", "H", "I", "J"];
        // Pairs each name with the key at the same index, so the check below can find the expected
        // key through the name's position.
        string json = "{ \"actions\": [" + string.Join(", ", names.Select((n, i) => $"{{ \"name\": \"{n}\", \"keys\": [\"{keys[i]}\"] }}")) + "] }";
        var b = InputBindings.Parse(json, InputBindings.FileName, out var problem, out var note);
        Assert.Null(problem);
        // Only the checkpoint key came later: it takes its default key.
        Assert.Equal("no binding for checkpoint; it keeps its default keys", note);
        // Both sides are sorted, so this compares the set of names alone. It also fails when an
        // action is added that the list above does not know.
        Assert.Equal(names.Append(InputActions.Checkpoint).Order(), InputActions.All.Select(a => a.Name).Order());
        // The file uses Backspace for nothing, so the checkpoint action can have it without taking
        // it from another.
        Assert.All(b!.Actions, a => Assert.Equal(a.Name == InputActions.Checkpoint ? [Key.Backspace] : [Enum.Parse<Key>(keys[Array.IndexOf(names, a.Name)])], a.Keys));
        // The controls page keeps its order: back after pause.
        Assert.Equal(["accelerate", "brake", "lean_back", "lean_forward", "jump", "nitro", "pause", "back", "restart", "revive", "checkpoint"],
            InputActions.Rebindable.Select(a => a.Name));
    }

    [Fact]
    public void Actions_a_file_leaves_out_keep_their_defaults_and_are_named_in_the_log()
    {
        using var dir = new TempFolder();
        var path = dir.File(InputBindings.FileName);
        File.WriteAllText(path, """{ "actions": [ { "name": "jump", "keys": ["J"] } ] }""");

        var b = InputBindings.Load(path, out var problem);

        Assert.Equal([Key.J], b.Find("jump")!.Keys);
        Assert.Equal([Key.Escape], b.Find(InputActions.Back)!.Keys);
        Assert.Equal([Key.P], b.Find("pause")!.Keys);
        // The result holds the full set of actions, not just the one in the file.
        Assert.Equal(InputBindings.Defaults().Actions.Select(a => a.Name).Order(), b.Actions.Select(a => a.Name).Order());
        // The bindings are usable, yet the message is set: from Load it also carries the notice
        // about actions left out.
        Assert.NotNull(problem);
        Assert.Contains("no binding for accelerate, brake", problem);
        Assert.DoesNotContain("jump", problem);

        // Parse with this overload does not count missing actions as a problem, and an empty list
        // gives the plain defaults.
        var none = InputBindings.Parse("""{ "actions": [] }""", out var p);
        Assert.Null(p);
        Assert.Equal(InputBindings.Defaults().ToJson(), none!.ToJson());
    }

    /// <summary>
    /// .NET's enum parsing accepts numbers and comma-separated lists as well as names, so "32" and
    /// "A,B" have to be refused by a stricter check. The back and pause rows show that a gamepad
    /// control does not make up for an empty key list.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "jumpp", "keys": ["J"] }""", "$.actions[0].name: unknown action 'jumpp'; did you mean jump?")]
    [InlineData("""{ "name": "jump", "keys": ["32"] }""", "$.actions[0].keys[0]: unknown key \"32\"")]
    [InlineData("""{ "name": "jump", "keys": ["A,B"] }""", "$.actions[0].keys[0]: unknown key \"A,B\"")]
    [InlineData("""{ "name": "jump", "keys": ["None"] }""", "$.actions[0].keys[0]: unknown key \"None\"")]
    [InlineData("""{ "name": "jump", "gamepad": ["0"] }""", "$.actions[0].gamepad[0]: unknown gamepad control \"0\"")]
    [InlineData("""{ "name": "jump", "keys": [32] }""", "$.actions[0].keys[0]: wrong type: expected a key name, got a number 32")]
    [InlineData("""{ "name": "back", "keys": [], "gamepad": ["East"] }""", "$.actions[0].keys: the back action needs at least one key")]
    [InlineData("""{ "name": "pause", "keys": [] }""", "$.actions[0].keys: the pause action needs at least one key")]
    [InlineData("""{ "name": "jump" }, { "name": "jump" }""", "$.actions[1].name: action 'jump' is listed twice (first at $.actions[0])")]
    public void Names_that_are_not_the_games_are_refused_with_their_place(string actions, string expected)
    {
        // The row's text is placed inside the array, so the last row can supply two entries and
        // test the duplicate.
        var b = InputBindings.Parse($$"""{ "actions": [ {{actions}} ] }""", out var problem);

        // Parse gives null on a refusal, where Load falls back to the defaults.
        Assert.Null(b);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void Every_fault_of_a_bindings_file_is_reported_at_once()
    {
        // Three faults at different depths: a property of the root, an action name and a key name.
        // Reading has to go on after each of them to find the next.
        InputBindings.Parse("""{ "actions": [ { "name": "jupm" }, { "name": "brake", "keys": ["Spcae"] } ], "extra": 1 }""", out var problem);

        Assert.Contains("$.extra: unknown key 'extra'", problem);
        Assert.Contains("$.actions[0].name: unknown action 'jupm'", problem);
        Assert.Contains("$.actions[1].keys[0]: unknown key \"Spcae\"; did you mean Space?", problem);
    }

    [Fact]
    public void A_file_of_many_repeated_actions_is_checked_in_one_pass()
    {
        // Comparing each entry with all the earlier ones would take about 20 billion comparisons
        // for 200,000 entries, so duplicates have to be found by lookup.
        var json = "{ \"actions\": [" + string.Join(",", Enumerable.Repeat("""{ "name": "jump", "keys": ["J"] }""", 200_000)) + "] }";

        var b = InputBindings.Parse(json, out var problem);

        Assert.Null(b);
        // The last index is 199999, so the message covers the repeats to the end of the list.
        Assert.Contains("$.actions[199999].name: action 'jump' is listed twice", problem);
    }
    /// <summary>
    /// The numbers fit a dead zone of 0.15 with the rest stretched to 0..1: (0.575 - 0.15) / 0.85 =
    /// 0.5. Without the stretch, the lean would jump as the stick leaves the dead zone.
    /// </summary>
    [Theory]
    [InlineData(-0.10f, 0f)]     // inside the dead zone
    [InlineData(-0.575f, 0.5f)]  // half way between the dead zone and the stop: a half lean
    [InlineData(-1f, 1f)]        // pushed to the stop: a full lean
    [InlineData(0.8f, 0f)]       // the other way
    public void A_stick_leans_in_proportion_and_never_presses_the_leans_touch_area(float stickX, float amount)
    {
        var f = new UiFixture();
        var events = new List<string>();
        var area = f.Area("left", 100, 800, events);
        f.Input.SetGamepadAxis(GamepadAxis.LeftX, stickX);
        f.Frame();
        f.Frame();
        Assert.Equal(amount, f.Input.GetActionAmount("lean_back"), 3);
        Assert.False(area.IsPressed);
        // The stick gives an amount without making the action count as pressed, which is why the
        // touch area stays up even at a full lean.
        Assert.False(f.Input.GetAction("lean_back"));
        // The d-pad (as a key) still leans fully and presses the area; a non-analog action reads its stick as before.
        f.Input.SetGamepadButton(GamepadControl.DpadLeft, true);
        f.Frame();
        f.Frame();
        // The stick is still where the row put it. The d-pad's full amount wins over a partial
        // one.
        Assert.Equal(1f, f.Input.GetActionAmount("lean_back"));
        Assert.True(area.IsPressed);
        f.Input.SetGamepadButton(GamepadControl.DpadLeft, false);
        // Released first, so that the stick alone drives the navigation check.
        f.Input.SetGamepadAxis(GamepadAxis.LeftX, -0.6f);
        f.Frame();
        // An action that is not analog turns the stick's position into plain on or off, and -0.6
        // is far enough to count as on.
        Assert.True(f.Input.GetAction(InputActions.NavigateLeft));
        Assert.Equal(0f, f.Input.GetActionAmount("accelerate"));
    }

    [Fact]
    public void Which_actions_are_analog_survives_the_file_and_an_older_file_keeps_the_defaults()
    {
        var changed = InputBindings.Defaults();
        // Changed away from its default, so the value read back can only have come from the file.
        changed.Find("lean_back")!.Analog = false;
        var back = InputBindings.Parse(changed.ToJson(), out var problem)!;
        Assert.Null(problem);
        Assert.False(back.Find("lean_back")!.Analog);
        Assert.True(back.Find("lean_forward")!.Analog);

        // This entry has no word on analog at all. The value is then taken from the action's
        // default, not from false.
        var old = InputBindings.Parse("""{ "actions": [ { "name": "lean_back", "keys": ["A"], "gamepad": ["LeftStickLeft"] } ] }""", out problem)!;
        Assert.Null(problem);
        Assert.True(old.Find("lean_back")!.Analog);
        Assert.False(old.Find("jump")!.Analog);
    }

    [Theory]
    // the file's back keys → back's keys after, the checkpoint action's keys after
    [InlineData("\"Escape\", \"Backspace\"", "Escape", "Backspace")]   // a file from before the checkpoint key: Backspace moves to it
    [InlineData("\"Backspace\"", "Backspace", "")]                     // back cannot spare its only key: the new action goes without
    public void An_action_new_to_a_file_takes_its_default_keys_from_actions_that_can_spare_them(string backKeys, string back, string checkpoint)
    {
        // Only the back action is listed, so the checkpoint action counts as new to the file and
        // looks for its default key, Backspace.
        var b = InputBindings.Parse($$$"""{ "actions": [ { "name": "back", "keys": [{{{backKeys}}}] } ] }""", out var problem)!;
        Assert.Null(problem);
        Assert.Equal(back, string.Join(" ", b.Find(InputActions.Back)!.Keys));
        // No keys join to an empty string, which is what the second row expects.
        Assert.Equal(checkpoint, string.Join(" ", b.Find("checkpoint")!.Keys));
    }

    /// <summary>
    /// The actions that share one set of keys: a key taken from one of these is swapped. Actions
    /// outside the list may use the same key and are left alone.
    /// </summary>
    private static readonly string[] Page = ["accelerate", "brake", "lean_back", "lean_forward", "jump", "nitro", "pause", InputActions.Back];

    /// <summary>
    /// Third row traced: brake has Down and S, and W replaces Down. W belonged to accelerate, which
    /// gets Down in the same position, so Up W becomes Up Down and "accelerate" is returned.
    /// </summary>
    [Theory]
    // action, slot, new key → its keys after, the other action's keys after, swapped with
    [InlineData("accelerate", 0, Key.I, "I W", "brake", "Down S", null)]            // a free key replaces the chosen one
    [InlineData("accelerate", 1, Key.E, "Up E", "brake", "Down S", null)]           // the second: W no longer accelerates
    [InlineData("brake", 0, Key.W, "W S", "accelerate", "Up Down", "accelerate")]   // taken: the other gets the replaced key
    [InlineData("accelerate", 0, Key.S, "S W", "brake", "Down Up", "brake")]
    [InlineData("accelerate", 0, Key.Up, "Up W", "brake", "Down S", null)]          // the same key: nothing moves
    [InlineData("accelerate", 0, Key.W, "W", "brake", "Down S", null)]              // its own other key moves to the slot
    [InlineData("jump", 1, Key.J, "Space J", "brake", "Down S", null)]              // past the last key: added
    [InlineData("jump", 0, Key.Escape, "Escape", "back", "Space", "back")]
    public void Rebinding_a_key_replaces_the_chosen_one_and_swaps_with_the_action_that_had_it(string action, int slot, Key key, string mine, string other, string theirs, string? swapped)
    {
        var b = InputBindings.Defaults();
        // Changes the bindings in place and returns the name of the action that was swapped with,
        // or null if no other action was touched.
        Assert.Equal(swapped, b.Rebind(action, key, Page, slot));
        Assert.Equal(mine, string.Join(" ", b.Find(action)!.Keys));
        Assert.Equal(theirs, string.Join(" ", b.Find(other)!.Keys));
        // Menu navigation is not one of the page's actions: it keeps its keys.
        Assert.Equal("Up", string.Join(" ", b.Find(InputActions.NavigateUp)!.Keys));
        // The file round trip keeps it all.
        var back = InputBindings.Parse(b.ToJson(), out var problem)!;
        Assert.Null(problem);
        Assert.Equal(mine, string.Join(" ", back.Find(action)!.Keys));
    }

    [Fact]
    public void Rebinding_a_gamepad_control_swaps_too_and_reset_brings_the_defaults_back()
    {
        var b = InputBindings.Defaults();
        // No slot is given, and the first control is replaced. West was nitro's, so nitro receives
        // South, which jump gives up.
        Assert.Equal("nitro", b.Rebind("jump", GamepadControl.West, Page));
        Assert.Equal(GamepadControl.West, b.Find("jump")!.Gamepad[0]);
        Assert.Equal([GamepadControl.South], b.Find("nitro")!.Gamepad);
        // Undoes both sides of the swap, as the comparison of the whole JSON shows.
        b.ResetToDefaults();
        Assert.Equal(InputBindings.Defaults().ToJson(), b.ToJson());
    }

    [Fact]
    public void While_keys_are_captured_no_action_answers_and_the_raw_key_is_read()
    {
        var f = new UiFixture();
        var events = new List<string>();
        f.Area("accelerate", 1500, 800, events);
        // Set before the key goes down, so the press is already withheld from the actions in its
        // first frame.
        f.Input.Capturing = true;
        f.Input.SetKey(Key.Up, true);
        f.Frame();
        Assert.False(f.Input.GetAction("accelerate"));
        // The raw state bypasses the bindings, which is what lets a controls page learn which key
        // was pressed, bound or not.
        Assert.True(f.Input.AnyKeyDown(out var key));
        Assert.Equal(Key.Up, key);
        Assert.True(f.Input.AnyHeld);
        Assert.Empty(events);
        // The key is let go and a frame stepped while capture is still on. Ending capture with the
        // key down would leave a held key that is bound to accelerate.
        f.Input.SetKey(Key.Up, false);
        f.Frame();
        f.Input.Capturing = false;
        f.Frame();
        Assert.False(f.Input.AnyHeld);
        // Still empty after capture has ended: the captured press is not delivered late.
        Assert.Empty(events);
    }
}
