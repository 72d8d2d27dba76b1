using System.Text;
using System.Text.Json.Nodes;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Ads;
using Wheelie.Platform.App;
using Wheelie.Platform.Input;
using Wheelie.Platform.Settings;
using Wheelie.Platform.Testing;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Content;

/// <summary>
/// Breaks the game's files on purpose, one change at a time, and sorts what happens: refused with the file and a
/// place in it, harmless (the file still loads and runs: scenes and templates build and run frames without a hook
/// failure or a non-finite pose, a changed bike or level still rides level 1 or its own level to the finish,
/// bindings still hold every action with back and pause on a key, a damaged settings file is reported or reads the
/// same, a damaged replay is refused or reads the same), silent (loaded but wrong) or a crash. Content, bindings,
/// level files, the settings file and replay files are covered; a new file type joins by adding a source of cases.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class MutationRunTests(ITestOutputHelper output)
{
    private enum Outcome { Refused, Harmless, Silent, Crash }

    private sealed record Case(string Kind, string File, string What, Func<(Outcome Outcome, string Detail)> Run);

    [Fact]
    public void Every_mutation_is_refused_with_its_file_and_place_or_shown_harmless()
    {
        var cases = ContentCases().Concat(BindingCases()).Concat(LevelCases()).Concat(SettingsCases()).Concat(ReplayCases()).ToList();
        var results = new List<(Case Case, Outcome Outcome, string Detail)>();
        foreach (var c in cases)
        {
            (Outcome, string) r;
            try { r = c.Run(); }
            catch (Exception e) { r = (Outcome.Crash, $"{e.GetType().Name}: {e.Message}"); }
            results.Add((c, r.Item1, r.Item2));
        }
        foreach (var kind in results.GroupBy(r => r.Case.Kind))
            output.WriteLine($"{kind.Key,-9} {kind.Count(),3} cases: " + string.Join(", ",
                Enum.GetValues<Outcome>().Select(o => $"{kind.Count(r => r.Outcome == o)} {o.ToString().ToLowerInvariant()}")));
        var bad = results.Where(r => r.Outcome is Outcome.Silent or Outcome.Crash).ToList();
        foreach (var (c, o, d) in results) output.WriteLine($"{o,-8} {c.File}: {c.What}: {(d.Length > 160 ? d[..160] + "..." : d)}");

        Assert.True(results.Count >= 100, $"only {results.Count} cases");
        Assert.True(bad.Count == 0, string.Join(Environment.NewLine, bad.Select(b => $"{b.Outcome}: {b.Case.File}: {b.Case.What}: {b.Detail}")));
    }

    // ---- mutations of a JSON text ----

    /// <summary>Changes spread over a file: numbers out of range or to infinity, emptied and unknown names, zero
    /// rotations, unknown and dropped keys, a cut-off text.</summary>
    private static IEnumerable<(string What, string Text)> Mutations(string text, int perKind)
    {
        var root = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var numbers = new List<JsonValue>();
        var strings = new List<JsonValue>();
        var quads = new List<JsonArray>();
        var objects = new List<JsonObject>();
        Walk(root, numbers, strings, quads, objects);
        string[] numberSwaps = ["1e39", "-1e39", "1e400", "-1", "0", "\"7\"", "[]"];
        int i = 0;
        foreach (var n in Spread(numbers, perKind * 2))
            yield return Swap(root, n, numberSwaps[i++ % numberSwaps.Length]);
        i = 0;
        string[] stringSwaps = ["\"\"", "\"no_such_name\"", "12", "null", "\"" + new string('x', 100_000) + "\""];
        foreach (var s in Spread(strings, perKind))
            yield return Swap(root, s, stringSwaps[i++ % stringSwaps.Length]);
        foreach (var q in Spread(quads, 1)) yield return Swap(root, q, "[0, 0, 0, 0]");
        i = 0;
        foreach (var o in Spread(objects, perKind))
        {
            if (i++ % 2 == 0)
            {
                o["bogus_key"] = 1;
                yield return ($"unknown key at {o.GetPath()}", root.ToJsonString());
                o.Remove("bogus_key");
            }
            else if (o.Count > 0)
            {
                var first = o.First();
                var value = first.Value;
                o.Remove(first.Key);
                yield return ($"dropped {o.GetPath()}.{first.Key}", root.ToJsonString());
                o[first.Key] = value;
            }
        }
        yield return ("cut off halfway", text[..(text.Length / 2)]);
        yield return ("empty", "");
    }

    private static (string, string) Swap(JsonNode root, JsonNode node, string replacement)
    {
        string marker = "\"@@MUTATION@@\"";
        var parent = node.Parent!;
        string path = node.GetPath();
        string result;
        if (parent is JsonObject o)
        {
            string key = o.First(p => ReferenceEquals(p.Value, node)).Key;
            o[key] = "@@MUTATION@@";
            result = root.ToJsonString().Replace(marker, replacement);
            o[key] = node.DeepClone();
        }
        else
        {
            var a = (JsonArray)parent;
            int at = a.IndexOf(node);
            a[at] = "@@MUTATION@@";
            result = root.ToJsonString().Replace(marker, replacement);
            a[at] = node.DeepClone();
        }
        return ($"{path} = {(replacement.Length > 20 ? replacement[..20] + "..." : replacement)}", result);
    }

    private static void Walk(JsonNode? n, List<JsonValue> numbers, List<JsonValue> strings, List<JsonArray> quads, List<JsonObject> objects)
    {
        switch (n)
        {
            case JsonObject o:
                objects.Add(o);
                foreach (var p in o.ToList()) Walk(p.Value, numbers, strings, quads, objects);
                break;
            case JsonArray a:
                if (a.Count == 4 && a.All(x => x is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number)) quads.Add(a);
                foreach (var x in a.ToList()) Walk(x, numbers, strings, quads, objects);
                break;
            case JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number: numbers.Add(v); break;
            case JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String: strings.Add(v); break;
        }
    }

    private static IEnumerable<T> Spread<T>(List<T> items, int count)
    {
        if (items.Count == 0) yield break;
        count = Math.Min(count, items.Count);
        for (int k = 0; k < count; k++) yield return items[(int)((k + 0.5) * items.Count / count)];
    }

    // ---- content ----

    private static readonly string[] contentTargets =
    [
        "templates/bikes/trials.json", "templates/data/DataContainerBikeStunt.json", "scenes/gameplay.json", "scenes/menu.json",
        "templates/props/booster.json", "animation/rider.json", "config/ads.json", "config/app.json", "scenes/build.json",
    ];

    // What a change to these can break only shows on a ride.
    private static readonly string[] ridden = ["templates/bikes/trials.json", "templates/data/DataContainerBikeStunt.json", "scenes/gameplay.json"];

    private static IEnumerable<Case> ContentCases()
    {
        string root = ContentLocator.FindRoot();
        var shipped = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText);
        foreach (var target in contentTargets)
        {
            int perKind = ridden.Contains(target) ? 2 : 3;
            foreach (var (what, text) in Mutations(shipped[target], perKind))
            {
                var files = new Dictionary<string, string>(shipped) { [target] = text };
                yield return new Case("content", target, what, () => CheckContent(target, files));
            }
        }
    }

    private static (Outcome, string) CheckContent(string target, Dictionary<string, string> files)
    {
        var lib = ContentLibrary.FromFiles(files);
        var errors = new List<ContentError>();
        string name = target[(target.IndexOf('/') + 1)..^5];
        try
        {
            if (target == "scenes/build.json") errors.AddRange(ContentFailures.CheckBuildList(lib.BuildList));
            else if (target == AdConfig.FileName) errors.AddRange(AdConfig.Validate(files[target]));
            else if (target == AppLinks.File) errors.AddRange(AppLinks.Validate(files[target]));
            else if (target.StartsWith("animation/", StringComparison.Ordinal)) lib.Animations.Get(name);
            else
            {
                using var t = new TestHost(7);
                t.ExpectHookFailures();
                lib.Install(t.Host);
                if (target.StartsWith("scenes/", StringComparison.Ordinal)) lib.Build(t.Host, name);
                else lib.GetTemplate(name);
            }
        }
        catch (ContentException e) { errors.AddRange(e.Errors); }
        if (errors.Count > 0) return Refusal(target, errors);
        return ridden.Contains(target) ? RideLevelOne(lib) : RunsClean(lib, target, name);
    }

    private static (Outcome, string) Refusal(string target, IReadOnlyList<ContentError> errors)
    {
        var first = errors[0];
        return errors.Any(e => e.File == target && e.Path.StartsWith('$'))
            ? (Outcome.Refused, first.ToString())
            : (Outcome.Silent, "refused without naming the changed file: " + first);
    }

    /// <summary>The changed scene or template is built and runs two seconds with no hook failure and finite poses.</summary>
    private static (Outcome, string) RunsClean(ContentLibrary lib, string target, string name)
    {
        using var t = new TestHost(7);
        t.ExpectHookFailures();
        t.OpenSettings();
        lib.Install(t.Host);
        if (target.StartsWith("scenes/", StringComparison.Ordinal)) t.Host.Scenes.Load(name);
        else if (target.StartsWith("templates/", StringComparison.Ordinal)) t.Host.Instantiate(lib.GetTemplate(name));
        else return (Outcome.Harmless, "loads");
        t.Host.Step(120, 1f / 60f);
        if (t.Failures.Count > 0) return (Outcome.Silent, $"hook failure: {t.Failures[0].Error.Message}");
        var broken = t.Host.FindObjectsOfType<Transform>().FirstOrDefault(x => !float.IsFinite(x.Position.LengthSquared()));
        return broken == null ? (Outcome.Harmless, "runs") : (Outcome.Silent, $"non-finite pose of {broken.SceneObject.Name}");
    }

    private static (Outcome, string) RideLevelOne(ContentLibrary lib)
    {
        using var w = new RunWorld(1, 0, library: lib, expectHookFailures: true);
        if (w.Test.Failures.Count > 0) return (Outcome.Silent, $"hook failure: {w.Test.Failures[0].Error.Message}");
        if (GameLevelManagerController.ins?._player == null) return (Outcome.Silent, "no bike in the run");
        var script = new RideScript(w);
        float t = script.Ride(90f);
        if (w.Test.Failures.Count > 0) return (Outcome.Silent, $"hook failure: {w.Test.Failures[0].Error.Message}");
        return w.Manager.isWin ? (Outcome.Harmless, $"level 1 ridden in {t:F1} s") : (Outcome.Silent, $"the ride stopped at {w.Along:F0} m");
    }

    // ---- bindings ----

    private static IEnumerable<Case> BindingCases()
    {
        string text = InputBindings.Defaults().ToJson();
        var extra = new (string What, string Text)[]
        {
            ("no actions", """{ "actions": [] }"""),
            ("only jump", """{ "actions": [ { "name": "jump", "keys": ["J"] } ] }"""),
            ("back unbound", """{ "actions": [ { "name": "back", "keys": [] } ] }"""),
            ("number as key name", """{ "actions": [ { "name": "jump", "keys": ["32"] } ] }"""),
            ("comma list as key name", """{ "actions": [ { "name": "jump", "keys": ["A,B"] } ] }"""),
            ("misspelt action", """{ "actions": [ { "name": "jupm", "keys": ["J"] } ] }"""),
            ("action twice", """{ "actions": [ { "name": "jump", "keys": ["J"] }, { "name": "jump", "keys": ["K"] } ] }"""),
            ("not an object", "[1, 2]"),
        };
        foreach (var (what, t) in Mutations(text, 4).Concat(extra))
            yield return new Case("bindings", InputBindings.FileName, what, () => CheckBindings(t));
    }

    private static (Outcome, string) CheckBindings(string text)
    {
        var b = InputBindings.Parse(text, out var problem);
        if (b == null) return problem is { } p && p.StartsWith('$') ? (Outcome.Refused, p) : (Outcome.Silent, $"refused without a place: {problem}");
        foreach (var d in InputBindings.Defaults().Actions)
            if (b.Find(d.Name) == null) return (Outcome.Silent, $"action {d.Name} lost");
        foreach (var must in InputBindings.NeverUnbound)
            if (b.Find(must)!.Keys.Count == 0) return (Outcome.Silent, $"{must} left without a key");
        return (Outcome.Harmless, "every action bound");
    }

    // ---- level files ----

    private const string Level = """
        { "title": "Mutant", "threeStarTime": 12, "pieces": [
          { "piece": "flat", "length": 30 }, { "piece": "coins", "count": 3, "at": -10 }, { "piece": "checkpoint", "at": -5 },
          { "piece": "hill", "height": 1, "length": 20 }, { "piece": "flat", "length": 10 }, { "piece": "finish", "runout": 20 } ] }
        """;

    private static IEnumerable<Case> LevelCases()
    {
        var crafted = new (string What, string Text)[]
        {
            ("title given twice", Level.Replace("\"title\": \"Mutant\",", "\"title\": \"A\", \"title\": \"B\",")),
            ("a key twice in a piece", Level.Replace("{ \"piece\": \"flat\", \"length\": 30 }", "{ \"piece\": \"flat\", \"length\": 30, \"length\": 31 }")),
            ("an unknown key twice", Level.Replace("\"threeStarTime\": 12,", "\"threeStarTime\": 12, \"x\": 1, \"x\": 2,")),
            ("a lone surrogate in the title", Level.Replace("Mutant", "\\ud800")),
            ("an escape sequence in the title", Level.Replace("Mutant", "\\u001b[2J")),
            ("a huge force in a jump pad's overrides", Level.Replace("{ \"piece\": \"flat\", \"length\": 10 }",
                "{ \"piece\": \"prop\", \"template\": \"jump_pad\", \"overrides\": { \"#FlyRegionNew\": { \"yForce\": 1e20 } } }, { \"piece\": \"flat\", \"length\": 10 }")),
        };
        foreach (var (what, text) in Mutations(Level, 4).Concat(crafted))
            yield return new Case("level", "mutant.json", what, () => CheckLevel(text));
    }

    private static (Outcome, string) CheckLevel(string text)
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-").FullName;
        try
        {
            string file = Path.Combine(dir, "mutant.json");
            File.WriteAllText(file, text);
            string? problem = null;
            using var w = new RunWorld(level: 3, prepare: _ => problem = PlayerLevel.Load(RunWorld.Content, file), expectHookFailures: true);
            if (problem != null)
                return problem.Contains(file, StringComparison.Ordinal) ? (Outcome.Refused, problem.Split('\n')[0]) : (Outcome.Silent, $"refused without the file: {problem}");
            if (w.Test.Failures.Count > 0) return (Outcome.Silent, $"hook failure: {w.Test.Failures[0].Error.Message}");
            float t = new RideScript(w).Ride(60f);
            return w.Manager.isWin ? (Outcome.Harmless, $"ridden in {t:F1} s") : (Outcome.Silent, $"the ride stopped at {w.Along:F0} m");
        }
        finally
        {
            PlayerLevel.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- the settings file ----

    private static IEnumerable<Case> SettingsCases()
    {
        byte[] good = GoodSettings();
        var damaged = new List<(string, byte[])>
        {
            ("empty", []),
            ("one byte", good[..1]),
            ("garbage", Encoding.UTF8.GetBytes("not a settings file at all")),
        };
        for (int k = 1; k <= 4; k++) damaged.Add(($"cut to {k}/5", good[..(good.Length * k / 5)]));
        for (int k = 0; k < 6; k++)
        {
            int at = (int)((k + 0.5) * good.Length / 6);
            var flipped = (byte[])good.Clone();
            flipped[at] ^= 0x5A;
            damaged.Add(($"byte {at} flipped", flipped));
        }
        damaged.Add(("doubled", [.. good, .. good]));
        foreach (var (what, bytes) in damaged)
            yield return new Case("settings", "settings.dat", what, () => CheckSettings(bytes));
    }

    private const string Key = "coins";

    private static byte[] GoodSettings()
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-settings-").FullName;
        try
        {
            using (var s = SettingsStore.Open(dir)) { s.SetInt(Key, 1234); s.SetInt("levels1", 7); s.Flush(); }
            return File.ReadAllBytes(Directory.EnumerateFiles(dir, "settings.dat", SearchOption.AllDirectories).First());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static (Outcome, string) CheckSettings(byte[] bytes)
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-settings-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "settings.dat"), bytes);
            var log = new List<string>();
            using var s = SettingsStore.Open(dir, log.Add);
            int coins = s.GetInt(Key, -1);
            if (coins == 1234) return (Outcome.Harmless, "reads the same");
            return log.Any(l => l.Contains("settings", StringComparison.OrdinalIgnoreCase))
                ? (Outcome.Refused, log.First(l => l.Contains("settings", StringComparison.OrdinalIgnoreCase)))
                : (Outcome.Silent, $"coins read as {coins} with nothing said");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ---- replay files ----

    private static IEnumerable<Case> ReplayCases()
    {
        Game.Replay recorded;
        using (var w = new RunWorld(1, 0)) recorded = Replay.ReplayRecordingTests.Ride(w, null).Replay;
        byte[] good = ReplayCodec.Encode(recorded);
        var damaged = new List<(string, byte[])> { ("empty", []), ("bytes after its end", [.. good, 0]) };
        for (int k = 1; k <= 4; k++) damaged.Add(($"cut to {k}/5", good[..(good.Length * k / 5)]));
        foreach (int at in new[] { 0, 8, 12, 16, good.Length / 3, good.Length / 2, good.Length - 40, good.Length - 1 })
        {
            var flipped = (byte[])good.Clone();
            flipped[at] ^= 0x21;
            damaged.Add(($"byte {at} flipped", flipped));
        }
        foreach (var (what, bytes) in damaged)
            yield return new Case("replay", "best-L01-B0.replay", what, () => CheckReplay(bytes, recorded));
    }

    private static (Outcome, string) CheckReplay(byte[] bytes, Game.Replay recorded)
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-replay-").FullName;
        try
        {
            string path = Path.Combine(dir, "best-L01-B0.replay");
            File.WriteAllBytes(path, bytes);
            Game.Replay back;
            try { back = ReplayStore.Load(path, 30); }
            catch (ReplayFormatException e)
            {
                return e.Message.Contains("best-L01-B0.replay", StringComparison.Ordinal) ? (Outcome.Refused, e.Message) : (Outcome.Silent, $"refused without the file: {e.Message}");
            }
            return back.Inputs.AsSpan().SequenceEqual(recorded.Inputs) && back.State.AsSpan().SequenceEqual(recorded.State)
                ? (Outcome.Harmless, "reads the same") : (Outcome.Silent, "read as a different run");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
