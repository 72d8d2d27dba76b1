/*
 * Compiles the JSON text of a scene or template into a FileDesc: a tree of nodes with poses,
 * components and field values. Compile creates one compiler per file, and Run parses the text and
 * walks it through Node, which passes each element to Object, which recurses into children, or to
 * Placement, which asks the library for the placed template. During the walk ids go into file.Ids,
 * while overrides and references are queued. Once the tree is complete, Run applies the overrides,
 * then resolves the references, then hands the resolved targets to CheckOperations. A rejected
 * part usually becomes null and is left out of its parent, so one pass can report many problems.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Wheelie.Platform.Content;

/// <summary>
/// Turns one content file into its checked description. Every problem is collected with its JSON path; the
/// caller decides whether to throw. Placed templates are compiled through the library (cached, cycle-checked).
/// </summary>
internal sealed partial class ContentCompiler
{
    /// <summary>
    /// Node, Object and Pose read these keys between them; a new key must be added here as well as
    /// where it is read, or CheckKeys will not know it.
    /// </summary>
    private static readonly string[] objectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// No components or children here: a placement takes those from its template and changes them
    /// through overrides.
    /// </summary>
    private static readonly string[] placementKeys = ["template", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides"];
    /// <summary>
    /// The keys allowed in an override that names no component type. There is no id, so an override
    /// cannot rename what references point at.
    /// </summary>
    private static readonly string[] poseKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale"];
    private static readonly string[] handlerKeys = ["target", "method", "arg"];

    private readonly ContentLibrary library;
    private readonly FileDesc file;
    private readonly JsonChecker check;
    /// <summary>
    /// Kept with text and path until the walk ends, so a reference may name an id that appears
    /// later in the file.
    /// </summary>
    private readonly List<(RefDesc Ref, string Text, string Path)> pendingRefs = new();
    /// <summary>
    /// The JsonElement values are views into the parsed document, so this list must be worked
    /// through before Run disposes it.
    /// </summary>
    private readonly List<(PlacementDesc Placement, JsonElement Overrides, string Path)> pendingOverrides = new();

    private ContentCompiler(ContentLibrary library, FileDesc file)
    {
        this.library = library;
        this.file = file;
        check = new JsonChecker(file.File, file.Errors);
    }

    /// <summary>
    /// Returns a FileDesc even for broken input; callers have to look at AllErrors to learn whether
    /// it is usable.
    /// </summary>
    public static FileDesc Compile(ContentLibrary library, string relPath, string text, bool isTemplate)
    {
        var file = new FileDesc(relPath, isTemplate);
        var c = new ContentCompiler(library, file);
        c.Run(text);
        // A copy, so that file.Errors keeps only what was noted for this file while AllErrors also
        // covers the templates it places.
        var all = new List<ContentError>(file.Errors);
        var seen = new HashSet<ContentError>(all);
        // One level is enough, because a template's AllErrors was merged the same way. The set
        // keeps an error from being listed again when the same template is placed twice.
        foreach (var p in c.placements)
            if (p.Template != null)
                foreach (var e in p.Template.AllErrors)
                    if (seen.Add(e)) all.Add(e);
        file.AllErrors = all;
        return file;
    }

    private readonly List<PlacementDesc> placements = new();

    private void Error(string path, string problem) => check.Error(path, problem);

    private void Run(string text)
    {
        // Declared outside the try so that the catch covers parsing alone; an exception during the
        // walk is not reported as bad JSON.
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(text);
        }
        catch (JsonException e)
        {
            Error(JsonText.Place(e), JsonText.Describe(e));
            return;
        }
        // Elements can be read only while the document is alive, so the queued overrides and
        // references are handled inside this block too.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("$", $"expected an object with \"{(file.IsTemplate ? "root" : "objects")}\", got {Kind(root)}");
                return;
            }
            if (file.IsTemplate)
            {
                CheckKeys(root, "$", ["root"]);
                if (!root.TryGetProperty("root", out var r)) Error("$", "a template needs \"root\": { an object }");
                else if (Node(r, "$.root") is { } n) file.Roots.Add(n);
            }
            else
            {
                CheckKeys(root, "$", ["objects"]);
                if (!root.TryGetProperty("objects", out var list)) Error("$", "a scene needs \"objects\": [ ... ]");
                else if (list.ValueKind != JsonValueKind.Array) Error("$.objects", $"expected an array of objects, got {Kind(list)}");
                else
                {
                    // Counts rejected entries as well, so paths match the file: if entry 0 is a
                    // number, the next one is still $.objects[1] although it becomes Roots[0].
                    int i = 0;
                    foreach (var o in list.EnumerateArray())
                    {
                        if (Node(o, $"$.objects[{i}]") is { } n) file.Roots.Add(n);
                        i++;
                    }
                }
            }
            // Overrides and references are checked once every id of the file is known.
            foreach (var (p, ov, path) in pendingOverrides) Overrides(p, ov, path);
            // Keyed by instance, so two references with equal contents keep separate entries. A
            // reference for which CheckRef gives no target is absent from the map.
            var named = new Dictionary<RefDesc, IdTarget>(ReferenceEqualityComparer.Instance);
            foreach (var (r, t, path) in pendingRefs)
                if (CheckRef(r, t, path) is { } target) named[r] = target;
            CheckOperations(named);
        }
    }

    // ---- objects ----

    private NodeDesc? Node(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected an object, got {Kind(e)}");
            return null;
        }
        // The mere presence of "template" decides the kind, so { "template": 5 } is reported as a
        // bad template path and not as an unknown key.
        NodeDesc node = e.TryGetProperty("template", out _) ? Placement(e, path) : Object(e, path);
        node.JsonPath = path;
        // Read after the children, which are compiled in the call above. If a parent and its child
        // both use the id 'a', the child's is registered and the parent's is reported as the
        // duplicate.
        if (e.TryGetProperty("id", out var id))
        {
            if (id.ValueKind != JsonValueKind.String || id.GetString() is not { Length: > 0 } s) Error(path + ".id", $"expected a non-empty string, got {Kind(id)}");
            else if (s.Contains('/') || s.Contains(':') || s.StartsWith('@')) Error(path + ".id", $"an id may not contain '/', ':' or start with '@': '{s}'");
            else
            {
                node.Id = s;
                AddId(s, new IdTarget(node, null, path + ".id"));
            }
        }
        return node;
    }

    /// <summary>
    /// Objects and components share one set of ids per file. The first registration wins; a later
    /// one is reported at its own path and does not replace it.
    /// </summary>
    private void AddId(string id, IdTarget target)
    {
        if (file.Ids.TryGetValue(id, out var first)) Error(target.JsonPath, $"duplicate id '{id}' (first at {first.JsonPath})");
        else file.Ids[id] = target;
    }

    private ObjectDesc Object(JsonElement e, string path)
    {
        var o = new ObjectDesc();
        CheckKeys(e, path, objectKeys);
        o.Pose = Pose(e, path, o);
        // Components come before children, so when a component and a child object use the same id,
        // the component's is the one registered.
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Error(path + ".components", $"expected an array of components, got {Kind(comps)}");
            else
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    if (ComponentEntry(c, $"{path}.components[{i}]", o) is { } cd) o.Components.Add(cd);
                    i++;
                }
            }
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) Error(path + ".children", $"expected an array of objects, got {Kind(kids)}");
            else
            {
                int i = 0;
                foreach (var k in kids.EnumerateArray())
                {
                    if (Node(k, $"{path}.children[{i}]") is { } n) o.Children.Add(n);
                    i++;
                }
            }
        }
        return o;
    }

    /// <summary>Reads name/tag/layer/active/position/rotation/scale; for a plain object the name goes to the object itself.</summary>
    private ObjectPose Pose(JsonElement e, string path, ObjectDesc? owner)
    {
        var p = new ObjectPose();
        // Keys missing from the JSON, or holding a bad value, leave the pose member at its initial
        // state. Unknown keys are ignored here because the callers run CheckKeys.
        foreach (var prop in e.EnumerateObject())
        {
            string at = Member(path, prop.Name);
            var v = prop.Value;
            switch (prop.Name)
            {
                case "name":
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        if (owner != null) owner.Name = v.GetString()!;
                        else p.Name = v.GetString();
                    }
                    else Error(at, $"wrong type: expected a string, got {Kind(v)}");
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) p.Tag = v.GetString();
                    else Error(at, $"wrong type: expected a string, got {Kind(v)}");
                    break;
                case "layer":
                    // Accepts a layer name or a whole number from 0 to 31; -1, 32 and 1.5 all end
                    // in the error branch.
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        // Zero is a valid layer, so only a negative result means the name is
                        // unknown.
                        int l = Layers.NameToLayer(v.GetString()!);
                        if (l < 0) Error(at, $"unknown layer '{JsonChecker.Shown(v.GetString()!)}'{Suggest(v.GetString()!, LayerNames())}");
                        else p.Layer = l;
                    }
                    else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int li) && li is >= 0 and < 32) p.Layer = li;
                    else Error(at, $"wrong type: expected a layer name, got {Kind(v)}");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) p.Active = v.GetBoolean();
                    else Error(at, $"wrong type: expected true or false, got {Kind(v)}");
                    break;
                case "position":
                    // Position goes through the same reader as component fields; any result other
                    // than a constant Vector3 leaves it unset.
                    if (Value(v, typeof(Vector3), at, "position") is ConstDesc { Value: Vector3 pos }) p.Position = pos;
                    break;
                case "rotation":
                    if (Value(v, typeof(Quaternion), at, "rotation") is ConstDesc { Value: Quaternion rot }) p.Rotation = rot;
                    break;
                case "scale":
                    if (Value(v, typeof(Vector3), at, "scale") is ConstDesc { Value: Vector3 s }) p.Scale = s;
                    break;
            }
        }
        return p;
    }

    /// <summary>
    /// Supplies candidates for the spelling hint; slots without a name are skipped.
    /// </summary>
    private static IEnumerable<string> LayerNames()
    {
        for (int i = 0; i < 32; i++)
            if (Layers.LayerToName(i) is { Length: > 0 } n) yield return n;
    }

    /// <summary>
    /// Null means the entry as a whole was refused. A bad field costs only that field, and the
    /// component is still returned with the others.
    /// </summary>
    private ComponentDesc? ComponentEntry(JsonElement e, string path, ObjectDesc owner)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected a component object, got {Kind(e)}");
            return null;
        }
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            Error(path, "a component needs \"type\": \"TypeName\"");
            return null;
        }
        var type = ComponentTypes.Find(typeEl.GetString()!, out var problem);
        if (type == null)
        {
            Error(path + ".type", problem!);
            return null;
        }
        // Non-public constructors count too, so a private parameterless one is enough.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            Error(path + ".type", $"{type.Name} has no parameterless constructor and cannot be created from data");
            return null;
        }
        var cd = new ComponentDesc { Type = type, JsonPath = path };
        foreach (var prop in e.EnumerateObject())
        {
            string at = Member(path, prop.Name);
            if (prop.Name == "type") continue;
            // "id" names the component only when its type has no settable member of exactly that
            // name. Otherwise it is set as an ordinary field and is not registered as a reference
            // target.
            if (prop.Name == "id" && Settable(type, "id") == null)
            {
                if (prop.Value.ValueKind != JsonValueKind.String || prop.Value.GetString() is not { Length: > 0 } id) Error(at, $"expected a non-empty string, got {Kind(prop.Value)}");
                else { cd.Id = id; AddId(id, new IdTarget(owner, cd, at)); }
                continue;
            }
            if (Field(type, prop.Name, prop.Value, at) is { } fs) cd.Fields.Add(fs);
        }
        return cd;
    }

    /// <summary>A field or property of <paramref name="type"/> set from data, or null (with the error noted).</summary>
    private FieldSet? Field(Type type, string name, JsonElement v, string at)
    {
        var member = Settable(type, name);
        if (member == null)
        {
            var names = SettableNames(type).ToList();
            string hint = Suggest(name, names);
            // With no close match, up to 16 names are listed in full; a type with 17 gets only the
            // count, and one with none gets no hint.
            if (hint.Length == 0 && names.Count > 0)
                hint = names.Count <= 16 ? $"; fields: {string.Join(", ", names)}" : $"; it has {names.Count} fields, none close";
            Error(at, $"unknown field '{JsonChecker.Shown(name)}' on {type.Name}{hint}");
            return null;
        }
        var value = Value(v, FieldSet.TypeOf(member), at, name);
        if (value == null) return null;
        // Bounds are tested on the converted value, and one part out of range drops the entire
        // field.
        if (member.GetCustomAttribute<BoundsAttribute>() is { } bounds && !Within(value, bounds, at)) return null;
        return new FieldSet(member, value, at);
    }

    /// <summary>Whether a number (each part of a vector, each item of an array) is within the field's bounds; notes each one that is not.</summary>
    private bool Within(ValueDesc value, BoundsAttribute b, string at)
    {
        // Kinds of value not matched here, including a constant null, count as within bounds.
        switch (value)
        {
            case ArrayDesc a: return Items(a.Items);
            case ListDesc l: return Items(l.Items);
            case ConstDesc { Value: { } x }:
                bool ok = true;
                // Both limits are inclusive, and the negated test makes NaN fail, since its
                // comparisons are false. With bounds 0 to 6, the vector [1, 5, 9] gives a single
                // error, at [2].
                foreach (var (d, suffix) in Parts(x))
                    if (!(d >= b.Min && d <= b.Max))
                    {
                        // Parts widens floats to double, which would print 0.1 as
                        // 0.10000000149011612; casting back gives the short form.
                        string shown = x is float or Vector2 or Vector3 or Vector4 ? ((float)d).ToString(CultureInfo.InvariantCulture) : d.ToString(CultureInfo.InvariantCulture);
                        Error(at + suffix, JsonChecker.OutOfRange(shown, b.Min, b.Max));
                        ok = false;
                    }
                return ok;
            default: return true;
        }

        bool Items(ValueDesc[] items)
        {
            bool ok = true;
            // The &= operator does not short-circuit, so items after a failing one are still
            // checked and reported.
            for (int i = 0; i < items.Length; i++) ok &= Within(items[i], b, $"{at}[{i}]");
            return ok;
        }
    }

    /// <summary>
    /// The suffix is the part's index in the JSON array, which Within appends to the path; a plain
    /// number has none.
    /// </summary>
    private static IEnumerable<(double Value, string Suffix)> Parts(object x)
    {
        switch (x)
        {
            case Vector2 v: return [(v.X, "[0]"), (v.Y, "[1]")];
            case Vector3 v: return [(v.X, "[0]"), (v.Y, "[1]"), (v.Z, "[2]")];
            case Vector4 v: return [(v.X, "[0]"), (v.Y, "[1]"), (v.Z, "[2]"), (v.W, "[3]")];
            // Strings, bools and enums are IConvertible as well, so they are excluded here. They
            // yield no parts, and Within accepts them.
            case IConvertible c when x is not string and not bool and not System.Enum: return [(c.ToDouble(CultureInfo.InvariantCulture), "")];
            default: return [];
        }
    }

    /// <summary>
    /// Matching is case-sensitive and covers inherited public instance members. Readonly fields,
    /// indexers and properties without a public setter are refused.
    /// </summary>
    private static MemberInfo? Settable(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && !f.IsInitOnly) return f;
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p != null && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }) return p;
        return null;
    }

    /// <summary>
    /// Applies the same rules as Settable, so that suggested names are ones it accepts; change the
    /// two together.
    /// </summary>
    private static IEnumerable<string> SettableNames(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }).Select(p => p.Name));

    // ---- placed templates ----

    private PlacementDesc Placement(JsonElement e, string path)
    {
        var p = new PlacementDesc();
        CheckKeys(e, path, placementKeys);
        var t = e.GetProperty("template");
        // An unusable path returns a bare placement without pose or overrides. Node still gives it
        // its path and id, so references to that id can be found.
        if (t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } tp)
        {
            Error(path + ".template", $"expected a template path, got {Kind(t)}");
            return p;
        }
        p.TemplatePath = tp;
        p.Pose = Pose(e, path, null);
        // The library gets this placement's path and this file's error list, so it can report
        // trouble at the place of use. The result may be null.
        p.Template = library.CompileTemplateFor(tp, file.File, path, file.Errors);
        placements.Add(p);
        // Queued even when the template is null, because types and fields can still be checked
        // without its tree.
        if (e.TryGetProperty("overrides", out var ov)) pendingOverrides.Add((p, ov, path + ".overrides"));
        return p;
    }

    private void Overrides(PlacementDesc p, JsonElement ov, string path)
    {
        if (ov.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected an object of \"child/path#TypeName\": {{ fields }}, got {Kind(ov)}");
            return;
        }
        // When this is null, the tests for the child and for its component are skipped, and the
        // rest of the entry is checked as usual.
        var root = p.TemplateRoot;
        foreach (var prop in ov.EnumerateObject())
        {
            string at = Member(path, prop.Name);
            string key = prop.Name;
            // "Body/Wheel#Engine" sets fields of Engine on the child Body/Wheel, "Body" alone
            // changes that child's pose, and "#Engine" has an empty path, which means the
            // template's root.
            int hash = key.IndexOf('#');
            string childPath = hash < 0 ? key : key[..hash];
            string? typeName = hash < 0 ? null : key[(hash + 1)..];
            // Added to the placement only at the end of the loop body, so each continue below
            // discards the entry.
            var od = new OverrideDesc { ChildPath = childPath, JsonPath = at };
            if (prop.Value.ValueKind != JsonValueKind.Object)
            {
                Error(at, $"expected an object, got {Kind(prop.Value)}");
                continue;
            }
            NodeDesc? node = null;
            if (root != null)
            {
                node = FindByPath(root, childPath);
                if (node == null)
                {
                    Error(at, $"bad override path: template '{p.TemplatePath}' has no child '{childPath}'");
                    continue;
                }
            }
            if (typeName != null)
            {
                var type = ComponentTypes.Find(typeName, out var problem);
                if (type == null) { Error(at, problem!); continue; }
                // A base type in the key matches a derived component on the node. Fields are then
                // looked up on the named type, so members declared only by the derived type are
                // not accepted.
                if (node != null && !node.ComponentTypes.Any(type.IsAssignableFrom))
                {
                    Error(at, $"bad override path: '{(childPath.Length == 0 ? node.EffectiveName : childPath)}' in template '{p.TemplatePath}' has no {typeName} component");
                    continue;
                }
                od.ComponentType = type;
                foreach (var f in prop.Value.EnumerateObject())
                    if (Field(type, f.Name, f.Value, Member(at, f.Name)) is { } fs) od.Fields.Add(fs);
            }
            else
            {
                CheckKeys(prop.Value, at, poseKeys);
                od.Pose = Pose(prop.Value, at, null);
            }
            p.Overrides.Add(od);
        }
    }

    /// <summary>
    /// Starts at the root's children, so the root's own name is not part of the path. Among
    /// siblings with equal names the first is taken, and the later ones cannot be reached.
    /// </summary>
    private static NodeDesc? FindByPath(NodeDesc root, string path)
    {
        if (path.Length == 0) return root;
        var cur = root;
        foreach (var part in path.Split('/'))
        {
            NodeDesc? next = null;
            foreach (var c in cur.ChildNodes)
                if (c.EffectiveName == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    // ---- helpers ----

    private void CheckKeys(JsonElement e, string path, string[] allowed) => check.Keys(e, path, allowed);

    /// <summary>
    /// Returns null after noting the error, so a method reading a value can report and give up in
    /// one return statement.
    /// </summary>
    private ValueDesc? Wrong(string at, Type expected, JsonElement got)
    {
        Error(at, $"wrong type: expected {Expected(expected)}, got {Describe(got)}");
        return null;
    }

    private static string Kind(JsonElement e) => JsonChecker.Kind(e);

    private static string Describe(JsonElement e) => JsonChecker.Describe(e);

    private static string Suggest(string name, IEnumerable<string> candidates) => JsonChecker.Suggest(name, candidates);

    private static string Member(string path, string name) => JsonChecker.Member(path, name);
}
