/*
 * Runs a long list of damaged or hostile input files through the game's loaders and fails if one
 * ends as silent or as a crash. Source methods yield Case records whose Run closure does the work
 * later; the test gathers them, runs them one at a time, measures their allocation and sorts the
 * results. Content, bindings and levels share the JSON mutator Mutations, settings and replays are
 * damaged as bytes, and Crafted adds files built for one particular harm. One recorded ride,
 * ridden1, is shared by the replay and link cases.
 */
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
    /// <summary>
    /// Refused and Harmless pass the test, Silent and Crash fail it. The checks return the first
    /// three themselves; Crash is set by the test when a case throws.
    /// </summary>
    private enum Outcome { Refused, Harmless, Silent, Crash }

    /// <summary>
    /// Run is not called while the list is built; the closure holds what the source prepared, and
    /// the loading happens when the case has its turn.
    /// </summary>
    private sealed record Case(string Kind, string File, string What, Func<(Outcome Outcome, string Detail)> Run);

    [Fact]
    public void Every_mutation_is_refused_with_its_file_and_place_or_shown_harmless()
    {
        // ToList runs the sources to their end here, so the shared ride of ridden1 and the mutated
        // texts are made before the measuring starts and are not charged to a case.
        var cases = ContentCases().Concat(BindingCases()).Concat(LevelCases()).Concat(SettingsCases()).Concat(ReplayCases()).Concat(Crafted()).ToList();
        var results = new List<(Case Case, Outcome Outcome, string Detail)>();
        long mostAllocated = 0;
        string mostAllocatedBy = "";
        var peaks = new List<(Case Case, long Peak, long Before)>();
        foreach (var c in cases)
        {
            (Outcome, string) r;
            // Collects the previous case's garbage first, so that the resident size read next, and
            // the peak after it, belong to this case as far as possible.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            long rssBefore = ProcessPeak.Resident();
            ProcessPeak.Reset();
            // Counts what this thread allocates, freed or not, so the difference is a total over
            // the case and not its live memory.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // An exception that a check lets through becomes this case's result, and the remaining
            // cases still run.
            try { r = c.Run(); }
            catch (Exception e) { r = (Outcome.Crash, $"{e.GetType().Name}: {e.Message}"); }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            peaks.Add((c, ProcessPeak.HighWater(), rssBefore));
            if (allocated > mostAllocated) (mostAllocated, mostAllocatedBy) = (allocated, $"{c.File}: {c.What}");
            // A file under the size limits costs a bounded amount whatever it holds (a bomb once took 8.6 GB).
            if (allocated > MaxBytesPerCase && r.Item1 != Outcome.Crash) r = (Outcome.Silent, $"allocated {allocated >> 20} MB ({r.Item2})");
            // The outcome stored here already includes the allocation bound: a case that passed
            // its check but went over it is Silent, while a Crash keeps its own message.
            results.Add((c, r.Item1, r.Item2));
        }
        // The process's peak over each case (its high-water mark is reset before it). Run alone (a filter on this test)
        // it is what one case takes on top of what the run holds; beside the suite's other tests it counts theirs
        // too, so it is printed, and the bound held to is the case's own allocation above.
        foreach (var kind in peaks.GroupBy(p => p.Case.Kind))
        {
            var top = kind.MaxBy(p => p.Peak);
            // Element count / 2 of the sorted peaks is the median, the upper of the two middle
            // ones for an even count: of 4 peaks it takes the third.
            output.WriteLine($"peak {kind.Key,-9}: max {top.Peak >> 20} MB (from {top.Before >> 20} MB before it; {top.Case.File}: {top.Case.What}), median {kind.Select(p => p.Peak).Order().ElementAt(kind.Count() / 2) >> 20} MB");
        }
        foreach (var p in peaks.OrderByDescending(p => p.Peak - p.Before).Take(12)) output.WriteLine($"  rise {(p.Peak - p.Before) >> 20} MB to {p.Peak >> 20} MB: {p.Case.File}: {p.Case.What}");
        output.WriteLine($"most allocated by one case: {mostAllocated >> 20} MB ({mostAllocatedBy}); process peak {Environment.WorkingSet >> 20} MB now");
        foreach (var kind in results.GroupBy(r => r.Case.Kind))
            output.WriteLine($"{kind.Key,-9} {kind.Count(),3} cases: " + string.Join(", ",
                Enum.GetValues<Outcome>().Select(o => $"{kind.Count(r => r.Outcome == o)} {o.ToString().ToLowerInvariant()}")));
        var bad = results.Where(r => r.Outcome is Outcome.Silent or Outcome.Crash).ToList();
        foreach (var (c, o, d) in results) output.WriteLine($"{o,-8} {c.File}: {c.What}: {(d.Length > 160 ? d[..160] + "..." : d)}");

        // Guards against sources that yield too little: without a floor on the count, an empty
        // list would pass.
        Assert.True(results.Count >= 100, $"only {results.Count} cases");
        // Lists all failures in one message, so a single run shows them together.
        Assert.True(bad.Count == 0, string.Join(Environment.NewLine, bad.Select(b => $"{b.Outcome}: {b.Case.File}: {b.Case.What}: {b.Detail}")));
    }

    /// <summary>The process's resident memory and its high-water mark, which the kernel resets on request (Linux; 0 elsewhere).</summary>
    private static class ProcessPeak
    {
        /// <summary>
        /// Writing 5 to clear_refs sets the high-water mark back to the current resident size. If
        /// the write fails, the mark keeps running from earlier, and just the printed figures are
        /// affected, not the result.
        /// </summary>
        public static void Reset()
        {
            try { File.WriteAllText("/proc/self/clear_refs", "5"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        public static long HighWater() => Read("VmHWM:");

        public static long Resident() => Read("VmRSS:");

        /// <summary>
        /// Finds the field's line and turns its kB figure into bytes: "VmRSS: 2048 kB" gives 2048 ×
        /// 1024 = 2,097,152. Gives 0 if the file cannot be read or lacks the field.
        /// </summary>
        private static long Read(string field)
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith(field, StringComparison.Ordinal))
                        return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim()) * 1024;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return 0;
        }
    }

    /// <summary>Most a case may allocate in all (its peak is less): the goal is a peak under 500 MB.</summary>
    private const long MaxBytesPerCase = 500L << 20;

    // ---- mutations of a JSON text ----

    /// <summary>Changes spread over a file: numbers out of range or to infinity, emptied and unknown names, zero
    /// rotations, unknown and dropped keys, a cut-off text.</summary>
    private static IEnumerable<(string What, string Text)> Mutations(string text, int perKind)
    {
        // This one tree is changed, written out and restored for each mutation, so a text carries
        // one mutation at a time. Comments and trailing commas are accepted here but do not
        // survive into the texts written from the tree.
        var root = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var numbers = new List<JsonValue>();
        var strings = new List<JsonValue>();
        var quads = new List<JsonArray>();
        var objects = new List<JsonObject>();
        Walk(root, numbers, strings, quads, objects);
        // 1e39 is past the largest float and 1e400 past the largest double; the quoted 7 and the
        // empty array have the wrong type. The list is walked in turn and starts again after its
        // seventh entry.
        string[] numberSwaps = ["1e39", "-1e39", "1e400", "-1", "0", "\"7\"", "[]"];
        int i = 0;
        foreach (var n in Spread(numbers, perKind * 2))
            yield return Swap(root, n, numberSwaps[i++ % numberSwaps.Length]);
        i = 0;
        string[] stringSwaps = ["\"\"", "\"no_such_name\"", "12", "null", "\"" + new string('x', 100_000) + "\""];
        foreach (var s in Spread(strings, perKind))
            yield return Swap(root, s, stringSwaps[i++ % stringSwaps.Length]);
        // Comes after the number swaps: replacing an array puts a clone in the tree, and numbers
        // collected from the old array would no longer be part of what root writes.
        foreach (var q in Spread(quads, 1)) yield return Swap(root, q, "[0, 0, 0, 0]");
        i = 0;
        foreach (var o in Spread(objects, perKind))
        {
            // Even turns add a key, odd turns drop the first one; an empty object on an odd turn
            // yields nothing.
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
                // The value must leave the tree before it can be put back, since a node has one
                // parent. It returns as the object's last key, so later texts hold it in a new
                // position.
                o.Remove(first.Key);
                yield return ($"dropped {o.GetPath()}.{first.Key}", root.ToJsonString());
                o[first.Key] = value;
            }
        }
        // Cuts the source text itself, not the tree's output, so comments in the source are still
        // there.
        yield return ("cut off halfway", text[..(text.Length / 2)]);
        yield return ("empty", "");
    }

    /// <summary>
    /// Writes the tree with a marker string in place of the node, then replaces the quoted marker
    /// by the raw replacement. The text goes in unchecked and unformatted that way: 1e400 stays
    /// 1e400. The tree is whole again when this returns.
    /// </summary>
    private static (string, string) Swap(JsonNode root, JsonNode node, string replacement)
    {
        string marker = "\"@@MUTATION@@\"";
        var parent = node.Parent!;
        // Read before the swap, because a node taken out of the tree loses its place in it.
        string path = node.GetPath();
        string result;
        if (parent is JsonObject o)
        {
            string key = o.First(p => ReferenceEquals(p.Value, node)).Key;
            o[key] = "@@MUTATION@@";
            result = root.ToJsonString().Replace(marker, replacement);
            // A clone restores the value; the node passed in stays outside the tree, so it can be
            // swapped just once.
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

    /// <summary>
    /// Sorts the nodes of the tree by kind, in document order. An array of four numbers is noted as
    /// a quad and its elements as numbers too; booleans and nulls match no case and are left out.
    /// </summary>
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

    /// <summary>
    /// Picks the middle item of each of count equal stretches, so the picks cover the whole list
    /// and are the same on each run. Ten items and a count of 4 give 1.25, 3.75, 6.25 and 8.75, cut
    /// to items 1, 3, 6 and 8. A count above the list's length gives each item once.
    /// </summary>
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

    /// <summary>
    /// Reads the shipped JSON files once and gives each case its own dictionary with one text
    /// replaced, so the change in the target is the one difference from the shipped content. Keys
    /// use forward slashes on all systems, as the target names do.
    /// </summary>
    private static IEnumerable<Case> ContentCases()
    {
        string root = ContentLocator.FindRoot();
        var shipped = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText);
        foreach (var target in contentTargets)
        {
            // Fewer mutations for files that are ridden, since an accepted one costs a whole ride.
            int perKind = ridden.Contains(target) ? 2 : 3;
            foreach (var (what, text) in Mutations(shipped[target], perKind))
            {
                var files = new Dictionary<string, string>(shipped) { [target] = text };
                yield return new Case("content", target, what, () => CheckContent(target, files));
            }
        }
    }

    /// <summary>
    /// Loads the changed library the way its target is used: the build list and two config files
    /// through their validators, an animation by name, a scene by building it and a template by
    /// fetching it in a throwaway host. Errors returned and errors thrown end in one list. With no
    /// errors the change must still prove itself in RideLevelOne or RunsClean.
    /// </summary>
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

    /// <summary>
    /// A refusal counts if at least one error names the changed file together with a path that
    /// starts with $. The detail shows the first error, which need not be that one.
    /// </summary>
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
        // Targets outside scenes and templates have nothing to step, so a clean load settles them.
        if (target.StartsWith("scenes/", StringComparison.Ordinal)) t.Host.Scenes.Load(name);
        else if (target.StartsWith("templates/", StringComparison.Ordinal)) t.Host.Instantiate(lib.GetTemplate(name));
        else return (Outcome.Harmless, "loads");
        t.Host.Step(120, 1f / 60f);
        if (t.Failures.Count > 0) return (Outcome.Silent, $"hook failure: {t.Failures[0].Error.Message}");
        // The squared length is infinite or NaN as soon as one coordinate is. It also overflows
        // for a finite 1e20, whose square is past the largest float, so an object flung that far
        // is reported too.
        var broken = t.Host.FindObjectsOfType<Transform>().FirstOrDefault(x => !float.IsFinite(x.Position.LengthSquared()));
        return broken == null ? (Outcome.Harmless, "runs") : (Outcome.Silent, $"non-finite pose of {broken.SceneObject.Name}");
    }

    /// <summary>
    /// Rides level 1 with the changed library for at most 90 s. Failures are read before the ride,
    /// for those from building the world, and again after it; without a win the change counts as
    /// silent.
    /// </summary>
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
        // The base text is the defaults' own JSON, so no copy of the action list has to be kept
        // here.
        string text = InputBindings.Defaults().ToJson();
        // Hand-written texts for mistakes the mutator does not aim at, such as an action named
        // twice or a number where a key name belongs.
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

    /// <summary>
    /// A refusal must start with a JSON place, and an accepted text must leave a full set of
    /// actions. A text that lists just jump, for example, is harmless only if Parse supplies the
    /// other default actions itself.
    /// </summary>
    private static (Outcome, string) CheckBindings(string text)
    {
        var b = InputBindings.Parse(text, out var problem);
        if (b == null) return problem is { } p && p.StartsWith('$') ? (Outcome.Refused, p) : (Outcome.Silent, $"refused without a place: {problem}");
        foreach (var d in InputBindings.Defaults().Actions)
            if (b.Find(d.Name) == null) return (Outcome.Silent, $"action {d.Name} lost");
        // Find is used without a null check, which relies on these names being default actions,
        // shown present by the loop above.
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

    /// <summary>
    /// Level is also the base of CraftedLevels, which replaces exact pieces of its text; a change
    /// to its spacing or values can leave those replacements without effect.
    /// </summary>
    private static IEnumerable<Case> LevelCases()
    {
        foreach (var (what, text) in Mutations(Level, 4))
            yield return new Case("level", "mutant.json", what, () => CheckLevel(text));
    }

    private static (Outcome, string) CheckLevel(string text) => CheckLevel(file => File.WriteAllText(file, text));

    /// <summary>A level within every limit is built and runs half a second without a hook failure; only its cost can be wrong.</summary>
    private static (Outcome, string) CheckFits(string text) => CheckLevel(file => File.WriteAllText(file, text), fits: true);

    /// <summary>The player's level made at a path by <paramref name="make"/> (a file, a pipe, a link) is refused
    /// within a second with its name, or ridden to the finish (or, one that <paramref name="fits"/> every limit, built and run).</summary>
    private static (Outcome, string) CheckLevel(Action<string> make, string? at = null, bool fits = false)
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-").FullName;
        try
        {
            string file = at ?? Path.Combine(dir, "mutant.json");
            // The file must exist before the world is built, because prepare loads it during
            // construction.
            make(file);
            string? problem = null;
            // Times the load alone, not the building of the world or the ride.
            var clock = new System.Diagnostics.Stopwatch();
            using var w = new RunWorld(level: 3, prepare: _ =>
            {
                clock.Start();
                // A null result means the level was accepted; otherwise the text is the refusal
                // that is judged below.
                problem = PlayerLevel.Load(RunWorld.Content, file);
                clock.Stop();
            }, expectHookFailures: true);
            // Within a second on a quiet machine (the kit's own tests hold it to that); the suite runs its projects side by side.
            if (clock.Elapsed > TimeSpan.FromSeconds(3)) return (Outcome.Silent, $"the level took {clock.Elapsed.TotalSeconds:F1} s to load or refuse");
            if (problem != null && fits) return (Outcome.Silent, $"a level within every limit was refused: {problem.Split('\n')[0]}");
            // The whole message is searched for the path, but just its first line is kept as the
            // detail.
            if (problem != null)
                return problem.Contains(file, StringComparison.Ordinal) ? (Outcome.Refused, problem.Split('\n')[0]) : (Outcome.Silent, $"refused without the file: {problem}");
            if (w.Test.Failures.Count > 0) return (Outcome.Silent, $"hook failure: {w.Test.Failures[0].Error.Message}");
            if (fits)
            {
                w.Step(0.5f);
                return w.Test.Failures.Count > 0 ? (Outcome.Silent, $"hook failure: {w.Test.Failures[0].Error.Message}") : (Outcome.Harmless, "built and run");
            }
            float t = new RideScript(w).Ride(60f);
            return w.Manager.isWin ? (Outcome.Harmless, $"ridden in {t:F1} s") : (Outcome.Silent, $"the ride stopped at {w.Along:F0} m");
        }
        finally
        {
            // The world is disposed when the try block ends, before this runs. The reset takes
            // back the level loaded through the static PlayerLevel, so that later tests do not
            // start with it.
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
        // Cuts at fifths, rounded down: a file of 103 bytes is cut to 20, 41, 61 and 82.
        for (int k = 1; k <= 4; k++) damaged.Add(($"cut to {k}/5", good[..(good.Length * k / 5)]));
        for (int k = 0; k < 6; k++)
        {
            // The middle of the k-th sixth: 120 bytes give 10, 30, 50, 70, 90 and 110.
            int at = (int)((k + 0.5) * good.Length / 6);
            var flipped = (byte[])good.Clone();
            // XOR with a value other than zero changes the byte whatever it held; the clone keeps
            // the damage out of the other cases.
            flipped[at] ^= 0x5A;
            damaged.Add(($"byte {at} flipped", flipped));
        }
        // The start is a complete file and the rest is surplus, so a reader has to notice the
        // length.
        damaged.Add(("doubled", [.. good, .. good]));
        foreach (var (what, bytes) in damaged)
            yield return new Case("settings", "settings.dat", what, () => CheckSettings(bytes));
    }

    /// <summary>
    /// The crafted payloads spell this name out with the same value, 1234, that GoodSettings writes
    /// and CheckSettings looks for, so they must change together.
    /// </summary>
    private const string Key = "coins";

    /// <summary>
    /// Lets the store itself write the file and closes it before taking the bytes. The search
    /// covers subfolders, so it does not depend on where under the folder the store puts the file.
    /// </summary>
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

    /// <summary>
    /// Opens the store on the damaged file and reads one value back. 1234 is harmless; another
    /// value is a refusal if the log has a line with the word settings, and silent if not. When
    /// make is given it creates the file instead, and bytes is ignored.
    /// </summary>
    private static (Outcome, string) CheckSettings(byte[] bytes, Action<string>? make = null)
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-settings-").FullName;
        try
        {
            if (make != null) make(Path.Combine(dir, "settings.dat"));
            else File.WriteAllBytes(Path.Combine(dir, "settings.dat"), bytes);
            var log = new List<string>();
            using var s = SettingsStore.Open(dir, log.Add);
            // The default of −1 marks a missing value, as it differs from what the good file
            // holds.
            int coins = s.GetInt(Key, -1);
            if (coins == 1234) return (Outcome.Harmless, "reads the same");
            return log.Any(l => l.Contains("settings", StringComparison.OrdinalIgnoreCase))
                ? (Outcome.Refused, log.First(l => l.Contains("settings", StringComparison.OrdinalIgnoreCase)))
                : (Outcome.Silent, $"coins read as {coins} with nothing said");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ---- replay files ----

    private static readonly Lazy<Game.Replay> ridden1 = new(() =>
    {
        // Ridden once, on first use, and shared by the cases, so the result must not be changed;
        // Edited works on a decoded copy.
        using var w = new RunWorld(1, 0);
        return Replay.ReplayRecordingTests.Ride(w, null).Replay;
    });

    private static IEnumerable<Case> ReplayCases()
    {
        var recorded = ridden1.Value;
        byte[] good = ReplayCodec.Encode(recorded);
        var damaged = new List<(string, byte[])> { ("empty", []), ("bytes after its end", [.. good, 0]) };
        for (int k = 1; k <= 4; k++) damaged.Add(($"cut to {k}/5", good[..(good.Length * k / 5)]));
        // By the layout that Rehash and Compose use, 0, 8 and 12 fall in the first 15 bytes, 16 in
        // the four bytes after them, length − 40 eight bytes before the 32-byte hash, and the last
        // offset in the hash itself.
        foreach (int at in new[] { 0, 8, 12, 16, good.Length / 3, good.Length / 2, good.Length - 40, good.Length - 1 })
        {
            var flipped = (byte[])good.Clone();
            flipped[at] ^= 0x21;
            damaged.Add(($"byte {at} flipped", flipped));
        }
        foreach (var (what, bytes) in damaged)
            yield return new Case("replay", "best-L01-B0.replay", what, () => CheckReplay(bytes, recorded));
    }

    private static (Outcome, string) CheckReplay(byte[] bytes, Game.Replay recorded) => CheckReplay(path => File.WriteAllBytes(path, bytes), recorded);

    /// <summary>
    /// Loads the file through ReplayStore and compares inputs and state element by element with the
    /// recorded run. ReplayFormatException is the one accepted form of refusal, and it must name
    /// the file; another exception passes through and is recorded as a crash.
    /// </summary>
    private static (Outcome, string) CheckReplay(Action<string> make, Game.Replay recorded)
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-replay-").FullName;
        try
        {
            string path = Path.Combine(dir, "best-L01-B0.replay");
            make(path);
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

    // ---- crafted on purpose ----

    // A table of generators: each makes one file the way a hostile one was found to hurt (an abort, a hang, memory
    // or disk exhausted, a write outside the data folder) and says how it must end.
    private static IEnumerable<Case> Crafted() =>
        CraftedLevels().Concat(CraftedBindings()).Concat(CraftedSettings()).Concat(CraftedReplays()).Concat(Links());

    private static string Many(string piece, int n) => string.Join(", ", Enumerable.Repeat(piece, n));

    /// <summary>
    /// Closes the list with a comma, a checkpoint and a finish, so pieces must not be empty or end
    /// in a comma. 1,996 props make 1,998 pieces this way.
    /// </summary>
    private static string LevelOf(string pieces) => $$"""{ "title": "Bomb", "threeStarTime": 12, "pieces": [ {{pieces}}, { "piece": "checkpoint" }, { "piece": "finish" } ] }""";

    /// <summary>
    /// Waits for mkfifo to end, so the pipe exists before it is opened. Opening a pipe for reading
    /// blocks while it has no writer, and that is the hang these cases look for.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]))!;
        p.WaitForExit();
    }

    /// <summary>As big a level as the limits let through: 19 sections of a 500 m run of bumps (250 track points), 15
    /// props (the <paramref name="prop"/> of each number) and, in the first ten, a row of 100 coins.</summary>
    private static string AtTheLimits(Func<int, string> prop) => LevelOf("{ \"piece\": \"flat\", \"length\": 30 }, " + string.Join(", ",
        Enumerable.Range(0, 19).Select(i => "{ \"piece\": \"bumps\", \"count\": 10, \"amplitude\": 0.3, \"period\": 50, \"step\": 2 }, " +
            string.Join(", ", Enumerable.Range(0, 15).Select(k => $$"""{ "piece": "prop", "template": "{{prop(i * 15 + k)}}", "at": {{-(k * 30 + 10)}} }""")) +
            (i < 10 ? ", { \"piece\": \"coins\", \"count\": 100, \"spacing\": 4, \"at\": -450 }" : ""))));

    /// <summary>
    /// Each of the listed texts must end as refused or as ridden to the finish. Those made from
    /// Level change one thing in a short level; those from LevelOf hold extreme or very many
    /// pieces. In the bumps case, 200 × 50 / 0.1 makes 100,000 points for each of 200 pieces.
    /// </summary>
    private static IEnumerable<Case> CraftedLevels()
    {
        // The lone surrogates are written as JSON escapes, so the file holds the six characters of
        // the escape; the raw character has no UTF-8 form and would be replaced on writing.
        var texts = new (string What, string Text)[]
        {
            ("title given twice", Level.Replace("\"title\": \"Mutant\",", "\"title\": \"A\", \"title\": \"B\",")),
            ("a key twice in a piece", Level.Replace("{ \"piece\": \"flat\", \"length\": 30 }", "{ \"piece\": \"flat\", \"length\": 30, \"length\": 31 }")),
            ("an unknown key twice", Level.Replace("\"threeStarTime\": 12,", "\"threeStarTime\": 12, \"x\": 1, \"x\": 2,")),
            ("a lone surrogate in the title", Level.Replace("Mutant", "\\ud800")),
            ("a lone surrogate in a key", Level.Replace("\"threeStarTime\"", "\"\\udc00\": 1, \"threeStarTime\"")),
            ("an escape sequence in the title", Level.Replace("Mutant", "\\u001b[2J")),
            ("a key of 400 KB", Level.Replace("\"threeStarTime\"", "\"" + new string('k', 400_000) + "\": 1, \"threeStarTime\"")),
            ("a force of 1e20 in a jump pad's overrides", LevelOf("{ \"piece\": \"flat\", \"length\": 30 }, { \"piece\": \"prop\", \"template\": \"jump_pad\", \"overrides\": { \"#FlyRegionNew\": { \"yForce\": 1e20 } } }")),
            ("a length of 1e39", Level.Replace("\"length\": 30", "\"length\": 1e39")),
            ("200 bumps pieces of 100,000 points each", LevelOf(Many("{ \"piece\": \"bumps\", \"count\": 200, \"amplitude\": 1, \"period\": 50, \"step\": 0.1 }", 200))),
            ("1,900 coin rows of 100", LevelOf("{ \"piece\": \"flat\", \"length\": 300 }, " + Many("{ \"piece\": \"coins\", \"count\": 100 }", 1900))),
            ("1,996 whole levels placed as props", LevelOf(Many("{ \"piece\": \"prop\", \"template\": \"levels/level1\" }", 1996))),
            ("1,996 boosters", LevelOf("{ \"piece\": \"flat\", \"length\": 30 }, " + Many("{ \"piece\": \"prop\", \"template\": \"booster\" }", 1996))),
            ("a bike placed as a prop", LevelOf("{ \"piece\": \"flat\", \"length\": 30 }, { \"piece\": \"prop\", \"template\": \"bikes/trials\" }")),
            ("the level list placed as a prop", LevelOf("{ \"piece\": \"flat\", \"length\": 30 }, { \"piece\": \"prop\", \"template\": \"data/DataContainerBikeStunt\" }")),
            ("1,990 flats of 2 km", LevelOf(Many("{ \"piece\": \"flat\", \"length\": 2000 }", 1990))),
            ("nested 5,000 deep", Level.Replace("\"threeStarTime\"", "\"x\": " + new string('[', 5000) + new string(']', 5000) + ", \"threeStarTime\"")),
        };
        foreach (var (what, text) in texts)
            yield return new Case("crafted", "mutant.json", what, () => CheckLevel(text));
        // Accepted, and the costliest levels there are: their cost is what the limits are for.
        var palette = PlayerLevelRules.Props;
        // 19 sections × 250 points make 4,750, 19 × 15 make 285 props and 10 × 100 make 1,000
        // coins. The number n runs from 0 to 284 and wraps round the palette, so all kinds occur
        // as long as there are no more than 285.
        yield return new Case("crafted", "mutant.json", "4,750 track points, 285 props of every kind, 1,000 coins",
            () => CheckFits(AtTheLimits(n => palette[n % palette.Count].Name)));
        yield return new Case("crafted", "mutant.json", "4,750 track points, 285 half-rounds (the costliest prop), 1,000 coins",
            () => CheckFits(AtTheLimits(_ => "half_round")));
        yield return new Case("crafted", "mutant.json", "a pipe as the level file", () => CheckLevel(MakeFifo));
        // The device already exists, so make does nothing; a reader that waits for the end of the
        // file would never return.
        yield return new Case("crafted", "/dev/zero", "an endless device as the level file", () => CheckLevel(_ => { }, "/dev/zero"));
    }

    /// <summary>
    /// Texts that a JSON reader may accept although their meaning is doubtful: one property twice,
    /// half of a surrogate pair, one key on six actions. CheckBindings passes them if they are
    /// refused with a place or read as a full set.
    /// </summary>
    private static IEnumerable<Case> CraftedBindings()
    {
        var texts = new (string What, string Text)[]
        {
            ("a key twice in an action", """{ "actions": [ { "name": "jump", "keys": ["J"], "keys": ["K"] } ] }"""),
            ("a lone surrogate in a key name", """{ "actions": [ { "name": "jump", "keys": ["\ud800"] } ] }"""),
            ("Space bound to six actions", """{ "actions": [ """ + string.Join(", ", new[] { "jump", "accelerate", "brake", "lean_back", "lean_forward", "nitro" }.Select(a => $$"""{ "name": "{{a}}", "keys": ["Space"] }""")) + " ] }"),
        };
        foreach (var (what, text) in texts)
            yield return new Case("crafted", InputBindings.FileName, what, () => CheckBindings(text));
    }

    // A payload with a valid checksum: only its content can be wrong.
    private static byte[] SettingsWith(string payload) => SettingsFile.Compose(Encoding.UTF8.GetBytes(payload));

    private static IEnumerable<Case> CraftedSettings()
    {
        yield return new Case("crafted", "settings.dat", "a lone surrogate in a key", () => CheckSettings(SettingsWith("{\"ints\":{\"coins\":1234,\"\\ud800\":1}}")));
        // Either reading of a duplicate can pass if nothing is hidden: 1234 is harmless, while 5
        // needs a log line about settings.
        yield return new Case("crafted", "settings.dat", "a key given twice", () => CheckSettings(SettingsWith("{\"ints\":{\"coins\":1234,\"coins\":5}}")));
        yield return new Case("crafted", "settings.dat", "a pipe in its place", () => CheckSettings([], MakeFifo));
        // Values beyond a setting's range are read within it.
        yield return new Case("crafted", "settings.dat", "coins -2147483648", () => Clamped(SettingsWith($"{{\"ints\":{{\"{SaveKeys.TotalCoins.Key}\":-2147483648}}}}"),
            s => SaveKeys.TotalCoins.Read(s) is var c && c >= 0 ? null : $"coins read as {c}"));
        yield return new Case("crafted", "settings.dat", "frame cap 99999", () => Clamped(SettingsWith($"{{\"ints\":{{\"{SaveKeys.FrameCap.Key}\":99999}}}}"),
            s => DisplayOptions.FrameCaps.Contains(SaveKeys.FrameCap.Value(s)) ? null : $"frame cap read as {SaveKeys.FrameCap.Value(s)}"));
    }

    /// <summary>
    /// Opens a well-formed file and lets wrong judge the value that is read: a returned text is the
    /// complaint, and null means the value lies within its range.
    /// </summary>
    private static (Outcome, string) Clamped(byte[] bytes, Func<SettingsStore, string?> wrong)
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-settings-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "settings.dat"), bytes);
            using var s = SettingsStore.Open(dir);
            return wrong(s) is { } w ? (Outcome.Silent, w) : (Outcome.Harmless, "read within its range");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A replay file rebuilt with an edited header and body and a checksum made anew, as a forger would.</summary>
    private static byte[] Rehash(byte[] file, Action<JsonObject>? header = null, Func<byte[], byte[]>? body = null)
    {
        // The first 19 bytes are kept as they are; then come a 4-byte header length, the JSON
        // header, a 4-byte body length and the deflated body. A header of 200 bytes puts the
        // body's length at 223 and the body at 227.
        int at = 15 + 4;
        int headerLength = BitConverter.ToInt32(file, at);
        var json = JsonNode.Parse(file.AsSpan(at + 4, headerLength))!.AsObject();
        at += 4 + headerLength;
        int bodyLength = BitConverter.ToInt32(file, at);
        byte[] raw;
        using (var z = new System.IO.Compression.DeflateStream(new MemoryStream(file, at + 4, bodyLength), System.IO.Compression.CompressionMode.Decompress))
        using (var ms = new MemoryStream()) { z.CopyTo(ms); raw = ms.ToArray(); }
        // Both edits are optional, and a part without one keeps its content. The old checksum is
        // not read; Compose makes a new one, so a reader cannot reject the file by its checksum
        // and has to judge the content.
        header?.Invoke(json);
        raw = body?.Invoke(raw) ?? raw;
        return Compose(file.AsSpan(0, 19), Encoding.UTF8.GetBytes(json.ToJsonString()), Deflate(w => w.Write(raw)));
    }

    /// <summary>
    /// The deflater is closed before the bytes are taken, because it writes its last block only
    /// then.
    /// </summary>
    private static byte[] Deflate(Action<Stream> write)
    {
        var ms = new MemoryStream();
        using (var z = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) write(z);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the layout that Rehash reads and ends it with the SHA-256 of all the bytes before it.
    /// The two lengths are taken from the arrays, so they are right even when the content is
    /// forged.
    /// </summary>
    private static byte[] Compose(ReadOnlySpan<byte> magicAndVersion, byte[] header, byte[] body)
    {
        var f = new MemoryStream();
        f.Write(magicAndVersion);
        f.Write(BitConverter.GetBytes(header.Length));
        f.Write(header);
        f.Write(BitConverter.GetBytes(body.Length));
        f.Write(body);
        f.Write(System.Security.Cryptography.SHA256.HashData(f.ToArray()));
        return f.ToArray();
    }

    /// <summary>
    /// Encodes seven bits to a byte, lowest first, with the top bit set on all bytes but the last.
    /// 300 becomes AC 02 in hex, and 0 becomes one zero byte.
    /// </summary>
    private static byte[] Var(ulong v)
    {
        var b = new List<byte>();
        for (; v >= 0x80; v >>= 7) b.Add((byte)(v | 0x80));
        b.Add((byte)v);
        return [.. b];
    }

    /// <summary>The body with its leading sizes (steps, channels, analog inputs) replaced.</summary>
    private static Func<byte[], byte[]> Sizes(ulong steps, ulong channels, ulong analog) => raw =>
    {
        int at = 0;
        // Steps over three numbers in the encoding of Var, where a byte below 0x80 ends a number;
        // what follows them is kept unchanged.
        for (int k = 0; k < 3; k++) while (raw[at++] >= 0x80) { }
        return [.. Var(steps), .. Var(channels), .. Var(analog), .. raw[at..]];
    };

    /// <summary>
    /// Encoding and decoding gives a separate copy to edit, so ridden1 stays as recorded for the
    /// other cases.
    /// </summary>
    private static Game.Replay Edited(Action<Game.Replay> edit)
    {
        var r = ReplayCodec.Decode(ReplayCodec.Encode(ridden1.Value));
        edit(r);
        return r;
    }

    private static IEnumerable<Case> CraftedReplays()
    {
        var recorded = ridden1.Value;
        byte[] good = ReplayCodec.Encode(recorded);
        int n = recorded.Steps, ch = recorded.Channels;
        // The bytes are made when a case runs, so forging counts in its allocation, and an error
        // while forging shows as that case's crash. Sizes stand in the header and again at the
        // start of the body; both are changed alike, so a comparison of the two finds no
        // difference. 300,000 steps × 16,384 analog inputs make 4,915,200,000, more than an int
        // holds.
        var forged = new List<(string What, Func<byte[]> Bytes)>
        {
            ("steps its body lacks, declared in both", () => Rehash(good, h => h["steps"] = n * 10, Sizes((ulong)n * 10, (ulong)ch, 2))),
            ("2^31 steps declared", () => Rehash(good, h => h["steps"] = int.MaxValue, Sizes(int.MaxValue, (ulong)ch, 2))),
            ("steps × analog inputs past a whole number", () => Rehash(good, h => { h["steps"] = 300_000; h["analogInputs"] = 1 << 14; }, Sizes(300_000, (ulong)ch, 1 << 14))),
            ("events past the end", () => Rehash(good, body: raw => [.. raw, .. Var(1)])),
            ("a billion events declared", () => Rehash(good, body: raw =>
            {
                // Size of the event list at the body's end: for each event one byte, its step in
                // the encoding of Var and four bytes, plus the count in front of them. Three
                // events at step 500 take 3 × 7 + 1 = 22 bytes; the last 21 are kept behind the
                // forged count.
                int tail = recorded.Events.Sum(e => 1 + Var((ulong)e.Step).Length + 4) + Var((ulong)recorded.Events.Count).Length;
                return [.. raw[..^tail], .. Var(1_000_000_000), .. raw[^(tail - Var((ulong)recorded.Events.Count).Length)..]];
            })),
            ("a deflate bomb of 64 MB", () => Compose(good.AsSpan(0, 19), Encoding.UTF8.GetBytes(JsonNode.Parse(good.AsSpan(23, BitConverter.ToInt32(good, 19)))!.ToJsonString()),
                Deflate(z => { var zeros = new byte[1 << 16]; for (int i = 0; i < 1024; i++) z.Write(zeros); }))),
            ("a finish time of 3e38", () => ReplayCodec.Encode(Edited(r => r.FinishTime = 3e38f))),
            ("99 stars", () => ReplayCodec.Encode(Edited(r => r.Stars = 99))),
            ("bike 99", () => ReplayCodec.Encode(Edited(r => r.Bike = 99))),
            ("a clock running backwards", () => ReplayCodec.Encode(Edited(r => r.Events = r.Events.Select(e => e with { Time = r.FinishTime - e.Time }).ToList()))),
            ("a revive its events lack", () => ReplayCodec.Encode(Edited(r => r.Revives = 1))),
            ("a finish time its finish event disagrees with", () => ReplayCodec.Encode(Edited(r => r.FinishTime -= 5f))),
        };
        foreach (var (what, bytes) in forged)
            yield return new Case("crafted", "best-L01-B0.replay", what, () => CheckReplay(bytes(), recorded));
        yield return new Case("crafted", "best-L01-B0.replay", "a pipe in its place", () => CheckReplay(MakeFifo, recorded));
        // Index 5, counted from 0, is the deflate bomb, so an entry put in before it would change
        // what this case tests. Its 1,024 writes of 65,536 zero bytes unpack to 67,108,864 bytes.
        yield return new Case("crafted", "best-L01-B0.replay", "a forged best run before a ride of level 1", () => RideOverForgedBest(forged[5].Bytes()));
    }

    /// <summary>A bad best run costs nothing but itself: the run starts without its ghost, the finish pays and keeps the new best.</summary>
    private static (Outcome, string) RideOverForgedBest(byte[] bytes)
    {
        // The forged file is written in prepare, before the run starts, at the path the store
        // gives for this level's best run. The folder may not exist yet in a new store, so it is
        // created first.
        using var w = new RunWorld(1, 0, prepare: s =>
        {
            var store = new ReplayStore(s.Folder);
            Directory.CreateDirectory(store.Folder);
            File.WriteAllBytes(store.BestPath(1, 0), bytes);
        }, expectHookFailures: true);
        if (w.Test.Failures.Count > 0) return (Outcome.Silent, $"hook failure at the start: {w.Test.Failures[0].Error.Message}");
        int coins = SaveKeys.TotalCoins.Read(w.Store);
        new RideScript(w).Ride(90f);
        // Three more seconds let what follows the finish take place before the coins and the best
        // run are read.
        w.Step(3f);
        if (w.Test.Failures.Count > 0) return (Outcome.Silent, $"hook failure: {w.Test.Failures[0].Error.Message}");
        if (SaveKeys.TotalCoins.Read(w.Store) <= coins) return (Outcome.Silent, "the finish paid nothing");
        // Comparing with true also makes a missing recorder count as a failure.
        if (RunRecorder.current?.NewBest != true) return (Outcome.Silent, "the finish kept no best run");
        return (Outcome.Harmless, "ridden, paid and kept as the new best");
    }

    /// <summary>Files of the data folder that link outside it: saving writes nothing through them.</summary>
    private static IEnumerable<Case> Links()
    {
        // Each name gets a case of its own with one link in place, while WritesThrough saves
        // settings, a replay and a log line each time.
        foreach (var name in new[] { "settings.dat.tmp", "settings.dat.bak.tmp", LogFile.FileName, "replays/best-L01-B0.replay.tmp" })
            yield return new Case("crafted", name, "a link to a file outside the data folder", () => WritesThrough(name));
    }

    private static (Outcome, string) WritesThrough(string name)
    {
        string dir = Directory.CreateTempSubdirectory("wheelie-mutant-link-").FullName;
        try
        {
            string data = Path.Combine(dir, "data"), victim = Path.Combine(dir, "victim");
            File.WriteAllText(victim, "outside");
            // Made in advance, since the link whose name lies in replays needs its folder to
            // exist.
            Directory.CreateDirectory(Path.Combine(data, "replays"));
            File.CreateSymbolicLink(Path.Combine(data, name), victim);
            using (var s = SettingsStore.Open(data))
            {
                s.SetInt("coins", 1);
                s.Flush();
                // The first flush can leave a settings file behind, and the next one then saves
                // over it, so both situations are tried.
                s.SetInt("coins", 2);
                s.Flush();
                new ReplayStore(data).OfferBest(ridden1.Value, 30);
            }
            // The log is written after the store is closed and before the file outside is read, so
            // that the final check covers it too.
            using (var log = LogFile.Open(data, DateTime.UtcNow)) log.Write("a line");
            // Refused means here that the link was not followed; the saving itself is not expected
            // to fail. The text outside must still be exactly what was put there at the start.
            return File.ReadAllText(victim) == "outside" ? (Outcome.Refused, $"{name}: the link is replaced, the file outside untouched") : (Outcome.Silent, "the file outside was written");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
