using System.Text;
using System.Text.Json;

namespace Wheelie.Platform.Input;

/// <summary>
/// One named action: the keys and gamepad controls that press it, and optionally the name of the on-screen
/// control (a touch area or button) that it presses exactly as a finger would.
/// </summary>
public sealed class InputAction
{
    public string Name = "";

    /// <summary>Scene object name of the touch area or button pressed while the action is held; empty for none.</summary>
    public string Target = "";

    public List<Key> Keys = new();
    public List<GamepadControl> Gamepad = new();
}

/// <summary>
/// The player's key and gamepad bindings, kept as JSON in the data folder so the player can edit them:
/// <code>{ "actions": [ { "name": "accelerate", "target": "accelerate", "keys": ["Up", "W"], "gamepad": ["RightTrigger"] } ] }</code>
/// A broken file never stops the game: loading reports what is wrong and where, and the defaults apply.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "bindings.json";

    public const string BackAction = "back";
    public const string SubmitAction = "submit";
    public const string NavigateUp = "navigate_up";
    public const string NavigateDown = "navigate_down";
    public const string NavigateLeft = "navigate_left";
    public const string NavigateRight = "navigate_right";
    public const string NavigateNext = "navigate_next";

    public List<InputAction> Actions = new();

    /// <summary>Index of the action named <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Actions.Count; i++)
            if (string.Equals(Actions[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public InputAction? Find(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : Actions[i];
    }

    /// <summary>
    /// The defaults: Up/W accelerate, Down/S brake, Left/A lean back, Right/D lean forward, Space jump, Left Shift/N nitro, P pause,
    /// Escape back; on a gamepad the right and left triggers, the left stick and d-pad, South (A) jump, West (X) nitro, Start
    /// pause and East (B) back. Menus move focus with the arrows, the d-pad and the stick, and Enter or South click.
    /// </summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Add("accelerate", "accelerate", [Key.Up, Key.W], [GamepadControl.RightTrigger, GamepadControl.RightShoulder]);
        b.Add("brake", "brake", [Key.Down, Key.S], [GamepadControl.LeftTrigger, GamepadControl.LeftShoulder]);
        b.Add("lean_back", "left", [Key.Left, Key.A], [GamepadControl.LeftStickLeft, GamepadControl.DpadLeft]);
        b.Add("lean_forward", "right", [Key.Right, Key.D], [GamepadControl.LeftStickRight, GamepadControl.DpadRight]);
        b.Add("jump", "jump", [Key.Space], [GamepadControl.South]);
        b.Add("nitro", "N2O", [Key.LeftShift, Key.N], [GamepadControl.West]);
        b.Add("pause", "pause", [Key.P], [GamepadControl.Start]);
        b.Add(BackAction, "", [Key.Escape, Key.Backspace], [GamepadControl.East]);
        b.Add(NavigateUp, "", [Key.Up], [GamepadControl.DpadUp, GamepadControl.LeftStickUp]);
        b.Add(NavigateDown, "", [Key.Down], [GamepadControl.DpadDown, GamepadControl.LeftStickDown]);
        b.Add(NavigateLeft, "", [Key.Left], [GamepadControl.DpadLeft, GamepadControl.LeftStickLeft]);
        b.Add(NavigateRight, "", [Key.Right], [GamepadControl.DpadRight, GamepadControl.LeftStickRight]);
        b.Add(NavigateNext, "", [Key.Tab], []);
        b.Add(SubmitAction, "", [Key.Enter, Key.KeypadEnter, Key.Space], [GamepadControl.South]);
        return b;
    }

    private void Add(string name, string target, Key[] keys, GamepadControl[] pad) =>
        Actions.Add(new InputAction { Name = name, Target = target, Keys = keys.ToList(), Gamepad = pad.ToList() });

    // ---- the file ----

    /// <summary>
    /// Loads the bindings from <paramref name="path"/>. A missing file is written with the defaults (so the player
    /// finds one to edit); a malformed one leaves the file alone, returns the defaults and a message naming the
    /// file and the place (line and column, or the JSON path) in <paramref name="problem"/>.
    /// </summary>
    public static InputBindings Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            var defaults = Defaults();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.WriteAllText(path, defaults.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{path}: could not write the default bindings ({e.Message}).";
            }
            return defaults;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: cannot be read ({e.Message}); using the default bindings.";
            return Defaults();
        }
        var parsed = Parse(text, out var where);
        if (parsed != null) return parsed;
        problem = $"{path}: {where}; using the default bindings.";
        return Defaults();
    }

    /// <summary>Parses bindings JSON; null with a description of the fault and its place when it is malformed.</summary>
    public static InputBindings? Parse(string json, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(json);
        }
        catch (JsonException e)
        {
            problem = JsonText.Describe(e);
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("$", "expected an object with \"actions\"", out problem);
            if (!root.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Array)
                return Fail("$.actions", "expected an array of actions", out problem);
            var result = new InputBindings();
            int i = 0;
            foreach (var a in actions.EnumerateArray())
            {
                string at = $"$.actions[{i}]";
                if (a.ValueKind != JsonValueKind.Object) return Fail(at, "expected an object", out problem);
                var action = new InputAction();
                foreach (var p in a.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "name":
                            if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString()!.Length == 0)
                                return Fail(at + ".name", "expected a non-empty text", out problem);
                            action.Name = p.Value.GetString()!;
                            break;
                        case "target":
                            if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                                return Fail(at + ".target", "expected a text", out problem);
                            action.Target = p.Value.GetString() ?? "";
                            break;
                        case "keys":
                            if (!ReadNames(p.Value, at + ".keys", action.Keys, out problem)) return null;
                            break;
                        case "gamepad":
                            if (!ReadNames(p.Value, at + ".gamepad", action.Gamepad, out problem)) return null;
                            break;
                        default:
                            return Fail($"{at}.{p.Name}", "unknown field (expected name, target, keys, gamepad)", out problem);
                    }
                }
                if (action.Name.Length == 0) return Fail(at, "the action has no \"name\"", out problem);
                if (result.IndexOf(action.Name) >= 0) return Fail(at + ".name", $"action '{action.Name}' is listed twice", out problem);
                result.Actions.Add(action);
                i++;
            }
            return result;
        }
    }

    private static bool ReadNames<T>(JsonElement value, string at, List<T> into, out string? problem) where T : struct, Enum
    {
        problem = null;
        if (value.ValueKind != JsonValueKind.Array) { Fail(at, "expected an array of names", out problem); return false; }
        int j = 0;
        foreach (var e in value.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || !Enum.TryParse<T>(e.GetString(), ignoreCase: false, out var v)
                || Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) == 0 || !Enum.IsDefined(v))
            {
                Fail($"{at}[{j}]", $"unknown {(typeof(T) == typeof(Key) ? "key" : "gamepad control")} {e.GetRawText()}", out problem);
                return false;
            }
            into.Add(v);
            j++;
        }
        return true;
    }

    private static InputBindings? Fail(string at, string what, out string? problem)
    {
        problem = $"{at}: {what}";
        return null;
    }

    /// <summary>The bindings as the file holds them.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"actions\": [\n");
        for (int i = 0; i < Actions.Count; i++)
        {
            var a = Actions[i];
            sb.Append("    { \"name\": ").Append(JsonSerializer.Serialize(a.Name));
            sb.Append(", \"target\": ").Append(JsonSerializer.Serialize(a.Target));
            sb.Append(", \"keys\": [").Append(string.Join(", ", a.Keys.Select(k => $"\"{k}\""))).Append(']');
            sb.Append(", \"gamepad\": [").Append(string.Join(", ", a.Gamepad.Select(g => $"\"{g}\""))).Append("] }");
            sb.Append(i + 1 < Actions.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
