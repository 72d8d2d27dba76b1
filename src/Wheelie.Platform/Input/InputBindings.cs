using System.Text;
using System.Text.Json;

namespace Wheelie.Platform.Input;

/// <summary>
/// One named action: the keys and gamepad controls that press it, and optionally the name of the on-screen
/// control (a touch area or button) that it presses exactly as a finger would.
/// </summary>
public sealed class InputAction
{
    /// <summary>The action's name, as code asks for it and the bindings file spells it.</summary>
    public string Name = "";

    /// <summary>Scene object name of the touch area or button pressed while the action is held; empty for none.</summary>
    public string Target = "";

    /// <summary>The keys that press the action; any one of them is enough.</summary>
    public List<Key> Keys = new();
    /// <summary>The gamepad controls that press the action; any one of them is enough.</summary>
    public List<GamepadControl> Gamepad = new();

    /// <summary>
    /// An analog action reads its stick directions in proportion (<see cref="InputSystem.GetActionAmount"/>): they
    /// count from a small dead zone on, and never press <see cref="Target"/>, so the on-screen control does not turn
    /// a half-pushed stick into a full press. Keys, buttons and triggers press it as for any action.
    /// </summary>
    public bool Analog;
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

    /// <summary>Largest bindings file read (the defaults take about 3 KB).</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>The actions in the file's order; names are unique.</summary>
    public List<InputAction> Actions = new();

    /// <summary>Index of the action named <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Actions.Count; i++)
            if (string.Equals(Actions[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The action named <paramref name="name"/> (exact, case-sensitive), or null.</summary>
    public InputAction? Find(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : Actions[i];
    }

    /// <summary>The defaults, as <see cref="InputActions.All"/> declares them.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        foreach (var d in InputActions.All)
            b.Actions.Add(new InputAction { Name = d.Name, Target = d.Target, Keys = d.Keys.ToList(), Gamepad = d.Gamepad.ToList(), Analog = d.Analog });
        return b;
    }

    // ---- rebinding ----

    /// <summary>
    /// Puts <paramref name="key"/> on <paramref name="action"/>'s keys in place of the key at <paramref name="slot"/>
    /// (the first by default; past the last, the key is added), so the replaced key no longer presses the action.
    /// When another action of <paramref name="among"/> had that key, the two swap: it takes the replaced key (or just
    /// loses the key when there was none to give). Returns the action swapped with, or null.
    /// </summary>
    public string? Rebind(string action, Key key, IReadOnlyList<string> among, int slot = 0) =>
        Rebind(action, key, among, static a => a.Keys, slot);

    /// <summary>As <see cref="Rebind(string, Key, IReadOnlyList{string}, int)"/>, for a gamepad control.</summary>
    public string? Rebind(string action, GamepadControl control, IReadOnlyList<string> among, int slot = 0) =>
        Rebind(action, control, among, static a => a.Gamepad, slot);

    private string? Rebind<T>(string action, T value, IReadOnlyList<string> among, Func<InputAction, List<T>> list, int slot) where T : struct, Enum
    {
        var target = Find(action) ?? throw new ArgumentException($"no action named '{action}'", nameof(action));
        var mine = list(target);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (slot < mine.Count && EqualityComparer<T>.Default.Equals(mine[slot], value)) return null;
        bool hadOld = slot < mine.Count;
        T old = hadOld ? mine[slot] : default;
        string? swapped = null;
        foreach (var name in among)
        {
            if (name == action || Find(name) is not { } other) continue;
            var theirs = list(other);
            int at = theirs.IndexOf(value);
            if (at < 0) continue;
            if (hadOld && !theirs.Contains(old)) theirs[at] = old;
            else theirs.RemoveAt(at);
            swapped ??= name;
        }
        // The key may already be this action's in another slot: it moves to the chosen one.
        int kept = hadOld ? slot : mine.Count;
        if (hadOld) mine[slot] = value; else mine.Add(value);
        for (int i = mine.Count - 1; i >= 0; i--)
        {
            if (i == kept || !EqualityComparer<T>.Default.Equals(mine[i], value)) continue;
            mine.RemoveAt(i);
            if (i < kept) kept--;
        }
        return swapped;
    }

    /// <summary>Every action back to its default keys and controls.</summary>
    public void ResetToDefaults()
    {
        Actions.Clear();
        Actions.AddRange(Defaults().Actions);
    }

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
                // Crash-safe like the settings: a full disk once left a 0-byte file that then failed on every start.
                Settings.DurableFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(defaults.ToJson()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{path}: could not write the default bindings ({e.Message}).";
            }
            return defaults;
        }
        string text;
        try { text = Settings.SafeFile.ReadText(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: cannot be read ({e.Message}); using the default bindings.";
            return Defaults();
        }
        var parsed = Parse(text, path, out var where, out var note);
        if (parsed != null)
        {
            if (note != null) problem = $"{path}: {note}.";
            return parsed;
        }
        problem = $"{path}: {where}; using the default bindings.";
        return Defaults();
    }

    private static readonly string[] actionKeys = ["name", "target", "keys", "gamepad", "analog"];

    /// <summary>The actions that must always keep a key: without them no screen can be left and no run paused.</summary>
    public static readonly IReadOnlyList<string> NeverUnbound = [InputActions.Back, InputActions.Pause];

    /// <summary>Parses bindings JSON; null with every fault and its place in <paramref name="problem"/> when it is malformed.</summary>
    public static InputBindings? Parse(string json, out string? problem) => Parse(json, FileName, out problem, out _);

    /// <summary>
    /// Parses bindings JSON read from <paramref name="file"/>. Every fault is collected (null is returned and
    /// <paramref name="problem"/> lists them, each with its JSON path): an action name that is not one of the
    /// game's, an action listed twice, a key or control that is not a name of one (numbers and comma lists are
    /// not names), and back or pause left without a key. Actions the file leaves out keep their default keys, and
    /// <paramref name="note"/> says which.
    /// </summary>
    public static InputBindings? Parse(string json, string file, out string? problem, out string? note)
    {
        problem = note = null;
        var check = new JsonChecker(file);
        var result = Read(json, check);
        if (!check.Ok || result == null)
        {
            problem = string.Join("; ", check.Errors.Select(e => $"{e.Path}: {e.Problem}"));
            return null;
        }
        var missing = new List<string>();
        var defaults = Defaults();
        foreach (var d in Defaults().Actions)
        {
            if (result.IndexOf(d.Name) >= 0) continue;
            // A key the file gives another action that is no longer one of that action's defaults is a default of
            // an older game: it moves to the new action when the other keeps a key besides (a file from before the
            // checkpoint key had Backspace on back, beside Escape). Where it cannot move it stays, and the new action
            // goes without it. Keys that defaults share (the arrows ride and move the menus' focus) stay shared.
            foreach (var other in result.Actions)
            {
                var own = defaults.Find(other.Name)?.Keys;
                foreach (var key in d.Keys)
                    if (other.Keys.Count > 1 && other.Keys.Contains(key) && own?.Contains(key) != true) other.Keys.Remove(key);
            }
            d.Keys.RemoveAll(k => result.Actions.Any(o => o.Keys.Contains(k) && defaults.Find(o.Name)?.Keys.Contains(k) != true));
            result.Actions.Add(d);
            missing.Add(d.Name);
        }
        if (missing.Count > 0) note = $"no binding for {string.Join(", ", missing)}; {(missing.Count == 1 ? "it keeps its" : "they keep their")} default keys";
        return result;
    }

    private static InputBindings? Read(string json, JsonChecker check)
    {
        using var doc = check.Parse(json);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (!check.IsObject(root, "$", "an object with \"actions\"")) return null;
        check.Keys(root, "$", ["actions"], "actions");
        if (!root.TryGetProperty("actions", out var actions) || !check.IsArray(actions, "$.actions", "an array of actions")) return null;
        var known = InputActions.All.Select(a => a.Name).ToArray();
        var result = new InputBindings();
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        var places = new List<string>();
        int i = 0;
        foreach (var a in actions.EnumerateArray())
        {
            string at = $"$.actions[{i++}]";
            if (!check.IsObject(a, at)) continue;
            check.Keys(a, at, actionKeys);
            var action = new InputAction();
            if (!a.TryGetProperty("name", out var name)) check.Error(at, "the action has no \"name\"");
            else if (check.OneOf(name, at + ".name", "action", known) is { } n)
            {
                if (listed.TryGetValue(n, out var first)) check.Error(at + ".name", $"action '{n}' is listed twice (first at {first})");
                else listed[n] = at;
                action.Name = n;
            }
            if (a.TryGetProperty("target", out var target) && target.ValueKind != JsonValueKind.Null)
                action.Target = check.Text(target, at + ".target") ?? "";
            if (a.TryGetProperty("keys", out var keys)) ReadNames(check, keys, at + ".keys", "key", action.Keys);
            if (a.TryGetProperty("gamepad", out var pad)) ReadNames(check, pad, at + ".gamepad", "gamepad control", action.Gamepad);
            // A file from before analog actions keeps each action's default.
            if (a.TryGetProperty("analog", out var analog)) action.Analog = check.Bool(analog, at + ".analog") ?? false;
            else action.Analog = InputActions.Find(action.Name)?.Analog ?? false;
            if (NeverUnbound.Contains(action.Name) && action.Keys.Count == 0)
                check.Error(at + ".keys", $"the {action.Name} action needs at least one key, or no screen could be left");
            result.Actions.Add(action);
            places.Add(at);
        }
        Shared(check, result, places, a => a.Keys, "keys", "key");
        Shared(check, result, places, a => a.Gamepad, "gamepad", "gamepad control");
        return result;
    }

    /// <summary>Most actions one key or control may serve (the defaults give two: Up accelerates and moves up a menu).</summary>
    public const int MaxActionsPerKey = 3;

    /// <summary>Refuses a key or control bound to more actions than <see cref="MaxActionsPerKey"/>: pressed, it would do all of them at once.</summary>
    private static void Shared<T>(JsonChecker check, InputBindings bindings, List<string> places, Func<InputAction, List<T>> of, string field, string what) where T : struct, Enum
    {
        var users = new Dictionary<T, List<int>>();
        for (int i = 0; i < bindings.Actions.Count; i++)
            foreach (var k in of(bindings.Actions[i]).Distinct())
            {
                if (!users.TryGetValue(k, out var list)) users[k] = list = new List<int>();
                list.Add(i);
            }
        foreach (var (k, list) in users)
            if (list.Count > MaxActionsPerKey)
                check.Error($"{places[list[MaxActionsPerKey]]}.{field}",
                    $"{what} {k} is bound to {list.Count} actions ({string.Join(", ", list.Select(i => bindings.Actions[i].Name))}); one may serve at most {MaxActionsPerKey}");
    }

    private static void ReadNames<T>(JsonChecker check, JsonElement value, string at, string what, List<T> into) where T : struct, Enum
    {
        if (!check.IsArray(value, at, "an array of names")) return;
        var names = NamesOf<T>.All;
        int j = 0;
        foreach (var e in value.EnumerateArray())
        {
            string eat = $"{at}[{j++}]";
            if (e.ValueKind != JsonValueKind.String) { check.Wrong(eat, $"a {what} name", e); continue; }
            string s = e.GetString()!;
            if (names.Contains(s)) into.Add(Enum.Parse<T>(s));
            else check.Error(eat, $"unknown {what} \"{JsonChecker.Shown(s)}\"{JsonChecker.Suggest(s, names)}");
        }
    }

    // The names a file may use: every named value but the empty one.
    private static class NamesOf<T> where T : struct, Enum
    {
        public static readonly HashSet<string> All = new(
            Enum.GetNames<T>().Where(n => Convert.ToInt64(Enum.Parse<T>(n), System.Globalization.CultureInfo.InvariantCulture) != 0), StringComparer.Ordinal);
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
            sb.Append(", \"gamepad\": [").Append(string.Join(", ", a.Gamepad.Select(g => $"\"{g}\""))).Append(']');
            sb.Append(", \"analog\": ").Append(a.Analog ? "true" : "false");
            sb.Append(" }");
            sb.Append(i + 1 < Actions.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
