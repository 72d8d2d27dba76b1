using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Wheelie.Platform.Content;

/// <summary>
/// Turns one content file into its checked description. Every problem is collected with its JSON path; the
/// caller decides whether to throw. Placed templates are compiled through the library (cached, cycle-checked).
/// </summary>
internal sealed class ContentCompiler
{
    private static readonly string[] objectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] placementKeys = ["template", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides"];
    private static readonly string[] poseKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale"];
    private static readonly string[] handlerKeys = ["target", "method", "arg"];

    private readonly ContentLibrary library;
    private readonly FileDesc file;
    private readonly List<(RefDesc Ref, string Text, string Path)> pendingRefs = new();
    private readonly List<(PlacementDesc Placement, JsonElement Overrides, string Path)> pendingOverrides = new();

    private ContentCompiler(ContentLibrary library, FileDesc file)
    {
        this.library = library;
        this.file = file;
    }

    public static FileDesc Compile(ContentLibrary library, string relPath, string text, bool isTemplate)
    {
        var file = new FileDesc(relPath, isTemplate);
        var c = new ContentCompiler(library, file);
        c.Run(text);
        var all = new List<ContentError>(file.Errors);
        var seen = new HashSet<ContentError>(all);
        foreach (var p in c.placements)
            if (p.Template != null)
                foreach (var e in p.Template.AllErrors)
                    if (seen.Add(e)) all.Add(e);
        file.AllErrors = all;
        return file;
    }

    private readonly List<PlacementDesc> placements = new();

    private void Error(string path, string problem) => file.Errors.Add(new ContentError(file.File, path, problem));

    private void Run(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(text);
        }
        catch (JsonException e)
        {
            Error("$", JsonText.Describe(e));
            return;
        }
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
            foreach (var (r, t, path) in pendingRefs) CheckRef(r, t, path);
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
        NodeDesc node = e.TryGetProperty("template", out _) ? Placement(e, path) : Object(e, path);
        node.JsonPath = path;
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
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        int l = Layers.NameToLayer(v.GetString()!);
                        if (l < 0) Error(at, $"unknown layer '{v.GetString()}'{Suggest(v.GetString()!, LayerNames())}");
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

    private static IEnumerable<string> LayerNames()
    {
        for (int i = 0; i < 32; i++)
            if (Layers.LayerToName(i) is { Length: > 0 } n) yield return n;
    }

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
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            Error(path + ".type", $"{type.Name} has no parameterless constructor and cannot be created from data");
            return null;
        }
        var cd = new ComponentDesc { Type = type, JsonPath = path };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            string at = Member(path, prop.Name);
            if (!seen.Add(prop.Name)) { Error(at, $"'{prop.Name}' is given twice"); continue; }
            if (prop.Name == "type") continue;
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
            if (hint.Length == 0 && names.Count > 0)
                hint = names.Count <= 16 ? $"; fields: {string.Join(", ", names)}" : $"; it has {names.Count} fields, none close";
            Error(at, $"unknown field '{name}' on {type.Name}{hint}");
            return null;
        }
        var value = Value(v, FieldSet.TypeOf(member), at, name);
        return value == null ? null : new FieldSet(member, value, at);
    }

    private static MemberInfo? Settable(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && !f.IsInitOnly) return f;
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p != null && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }) return p;
        return null;
    }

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
        if (t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } tp)
        {
            Error(path + ".template", $"expected a template path, got {Kind(t)}");
            return p;
        }
        p.TemplatePath = tp;
        p.Pose = Pose(e, path, null);
        p.Template = library.CompileTemplateFor(tp, file.File, path, file.Errors);
        placements.Add(p);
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
        var root = p.TemplateRoot;
        foreach (var prop in ov.EnumerateObject())
        {
            string at = Member(path, prop.Name);
            string key = prop.Name;
            int hash = key.IndexOf('#');
            string childPath = hash < 0 ? key : key[..hash];
            string? typeName = hash < 0 ? null : key[(hash + 1)..];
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

    // ---- values ----

    private ValueDesc? Value(JsonElement v, Type t, string at, string memberName)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || under != null) return new ConstDesc(null);
            return Wrong(at, t, v);
        }
        if (under != null) t = under;

        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstDesc(v.GetBoolean()) : Wrong(at, t, v);
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? new ConstDesc(v.GetString()) : Wrong(at, t, v);
        if (t.IsEnum) return Enum(v, t, at);
        if (t == typeof(int) && LooksLikeMask(memberName) && v.ValueKind is JsonValueKind.Array or JsonValueKind.String) return Mask(v, at, memberName);
        if (IsNumber(t))
        {
            if (v.ValueKind != JsonValueKind.Number) return Wrong(at, t, v);
            return Number(v, t, at);
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            if (Floats(v, n, n) is not { } f) return Wrong(at, t, v);
            object vec = n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
            return new ConstDesc(vec);
        }
        if (t == typeof(Quaternion))
        {
            if (Floats(v, 3, 4) is not { } f) return Wrong(at, t, v);
            return new ConstDesc(f.Length == 3 ? Mathx.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])));
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                if (Color.TryParseHex(v.GetString()!, out var c)) return new ConstDesc(c);
                Error(at, $"wrong type: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{v.GetString()}\"");
                return null;
            }
            if (Floats(v, 3, 4) is not { } f) return Wrong(at, t, v);
            return new ConstDesc(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
        }
        if (t == typeof(ITemplate) || t == typeof(Template)) return TemplateValue(v, t, at);
        if (t == typeof(SceneObject)) return Reference(v, t, RefKind.Object, at);
        if (t == typeof(Transform)) return Reference(v, t, RefKind.Transform, at);
        if (typeof(Component).IsAssignableFrom(t)) return Reference(v, t, RefKind.Component, at);
        if (t == typeof(HandlerList) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HandlerList<>))) return Handlers(v, t, at);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = Items(v, t.GetElementType()!, at, memberName);
            return items == null ? null : new ArrayDesc(t.GetElementType()!, items);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(v, t.GetGenericArguments()[0], at, memberName);
            return items == null ? null : new ListDesc(t, items);
        }
        if (IsRecord(t))
        {
            if (v.ValueKind != JsonValueKind.Object) return Wrong(at, t, v);
            var fields = new List<FieldSet>();
            foreach (var prop in v.EnumerateObject())
                if (Field(t, prop.Name, prop.Value, Member(at, prop.Name)) is { } fs) fields.Add(fs);
            return new RecordDesc(t, fields);
        }
        Error(at, $"fields of type {TypeName(t)} cannot be set from data");
        return null;
    }

    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private ValueDesc[]? Items(JsonElement v, Type element, string at, string memberName)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(at, $"wrong type: expected an array of {TypeName(element)}, got {Kind(v)}");
            return null;
        }
        var list = new List<ValueDesc>();
        bool ok = true;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var d = Value(item, element, $"{at}[{i}]", memberName);
            if (d == null) ok = false;
            else list.Add(d);
            i++;
        }
        return ok ? list.ToArray() : null;
    }

    private static bool LooksLikeMask(string name) =>
        name.Contains("mask", StringComparison.OrdinalIgnoreCase) || name.Contains("layer", StringComparison.OrdinalIgnoreCase);

    private ValueDesc? Mask(JsonElement v, string at, string memberName)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // A single name is a layer index for a layer field and a one-layer mask for a mask field.
            int l = Layers.NameToLayer(v.GetString()!);
            if (l < 0) { Error(at, $"unknown layer '{v.GetString()}'{Suggest(v.GetString()!, LayerNames())}"); return null; }
            return new ConstDesc(memberName.Contains("mask", StringComparison.OrdinalIgnoreCase) ? 1 << l : l);
        }
        int mask = 0;
        bool ok = true;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) { Error($"{at}[{i}]", $"wrong type: expected a layer name, got {Kind(item)}"); ok = false; }
            else
            {
                int l = Layers.NameToLayer(item.GetString()!);
                if (l < 0) { Error($"{at}[{i}]", $"unknown layer '{item.GetString()}'{Suggest(item.GetString()!, LayerNames())}"); ok = false; }
                else mask |= 1 << l;
            }
            i++;
        }
        return ok ? new ConstDesc(mask) : null;
    }

    private ValueDesc? Enum(JsonElement v, Type t, string at)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            if (System.Enum.GetNames(t).Contains(s, StringComparer.Ordinal)) return new ConstDesc(System.Enum.Parse(t, s));
            Error(at, $"unknown {t.Name} value '{s}'; one of: {string.Join(", ", System.Enum.GetNames(t))}");
            return null;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return new ConstDesc(System.Enum.ToObject(t, n));
        return Wrong(at, t, v);
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    private ValueDesc? Number(JsonElement v, Type t, string at)
    {
        double d = v.GetDouble();
        if (t == typeof(float)) return new ConstDesc((float)d);
        if (t == typeof(double)) return new ConstDesc(d);
        if (t == typeof(decimal)) return new ConstDesc((decimal)d);
        if (Math.Floor(d) != d)
        {
            Error(at, $"wrong type: expected a whole number ({TypeName(t)}), got {v.GetRawText()}");
            return null;
        }
        try
        {
            return new ConstDesc(Convert.ChangeType(d, t, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            Error(at, $"{v.GetRawText()} is out of range for {TypeName(t)}");
            return null;
        }
    }

    private static float[]? Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        int n = v.GetArrayLength();
        if (n < min || n > max) return null;
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return null;
            f[i++] = (float)item.GetDouble();
        }
        return f;
    }

    private ValueDesc? TemplateValue(JsonElement v, Type t, string at)
    {
        const string prefix = "template:";
        if (v.ValueKind != JsonValueKind.String || !v.GetString()!.StartsWith(prefix, StringComparison.Ordinal))
        {
            Error(at, $"wrong type: expected \"template:path\", got {Describe(v)}");
            return null;
        }
        string path = v.GetString()![prefix.Length..];
        if (!library.TemplateExists(path))
        {
            Error(at, $"template not found: '{path}' (templates/{path}.json){Suggest(path, library.TemplatePaths())}");
            return null;
        }
        return new TemplateRefDesc(path);
    }

    private RefDesc? Reference(JsonElement v, Type fieldType, RefKind kind, string at)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } s || !s.StartsWith('@'))
        {
            Error(at, $"wrong type: expected a reference \"@id\" to {TypeName(fieldType)}, got {Describe(v)}");
            return null;
        }
        return ParseRef(s, fieldType, kind, at);
    }

    private RefDesc? ParseRef(string s, Type? fieldType, RefKind kind, string at)
    {
        string body = s[1..];
        string? typeName = null;
        int slash = body.IndexOf('/');
        if (slash >= 0) { typeName = body[(slash + 1)..]; body = body[..slash]; }
        var chain = body.Split(':');
        if (chain.Any(string.IsNullOrEmpty)) { Error(at, $"malformed reference '{s}'"); return null; }
        Type? compType = kind == RefKind.Component ? fieldType : null;
        if (typeName != null)
        {
            if (kind is RefKind.Object or RefKind.Transform) { Error(at, $"'{s}' names a component, but the field holds {TypeName(fieldType!)}"); return null; }
            var named = ComponentTypes.Find(typeName, out var problem);
            if (named == null) { Error(at, problem!); return null; }
            if (fieldType != null && kind == RefKind.Component && !fieldType.IsAssignableFrom(named))
            {
                Error(at, $"wrong type: '{s}' is a {named.Name}, the field holds {TypeName(fieldType)}");
                return null;
            }
            compType = named;
        }
        var r = new RefDesc(chain, kind, compType);
        pendingRefs.Add((r, s, at));
        return r;
    }

    private void CheckRef(RefDesc r, string text, string at)
    {
        var ids = file.Ids;
        IdTarget target = default;
        for (int i = 0; i < r.Chain.Length; i++)
        {
            if (!ids.TryGetValue(r.Chain[i], out target))
            {
                string where = i == 0 ? "in this file" : $"in template placed as '{r.Chain[i - 1]}'";
                Error(at, $"dangling reference '{text}': no id '{r.Chain[i]}' {where}{Suggest(r.Chain[i], ids.Keys)}");
                return;
            }
            if (i < r.Chain.Length - 1)
            {
                if (target.Node is not PlacementDesc { Template: { } inner })
                {
                    Error(at, $"dangling reference '{text}': '{r.Chain[i]}' is not a placed template");
                    return;
                }
                ids = inner.Ids;
            }
        }
        if (r.ComponentType == null) return;
        if (target.Component != null)
        {
            if (!r.ComponentType.IsAssignableFrom(target.Component.Type))
                Error(at, $"wrong type: '{text}' is a {target.Component.Type.Name}, expected {r.ComponentType.Name}");
            return;
        }
        if (!target.Node.ComponentTypes.Any(r.ComponentType.IsAssignableFrom))
            Error(at, $"dangling reference '{text}': object '{target.Node.EffectiveName}' has no {r.ComponentType.Name} component");
    }

    private ValueDesc? Handlers(JsonElement v, Type listType, string at)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(at, $"wrong type: expected an array of {{ \"target\": \"@id\", \"method\": \"Name\", \"arg\": value }}, got {Kind(v)}");
            return null;
        }
        var list = new List<HandlerDesc>();
        int i = 0;
        foreach (var h in v.EnumerateArray())
        {
            string hp = $"{at}[{i++}]";
            if (h.ValueKind != JsonValueKind.Object) { Error(hp, $"expected a handler object, got {Kind(h)}"); continue; }
            CheckKeys(h, hp, handlerKeys);
            if (!h.TryGetProperty("target", out var t) || t.ValueKind != JsonValueKind.String || !t.GetString()!.StartsWith('@'))
            {
                Error(hp + ".target", "a handler needs \"target\": \"@id\" or \"@id/TypeName\"");
                continue;
            }
            if (!h.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String || m.GetString() is not { Length: > 0 } method)
            {
                Error(hp + ".method", "a handler needs \"method\": \"Name\"");
                continue;
            }
            var target = ParseRef(t.GetString()!, null, RefKind.Any, hp + ".target");
            if (target == null) continue;
            ValueDesc? arg = null;
            if (h.TryGetProperty("arg", out var a))
            {
                arg = LooseValue(a, hp + ".arg");
                if (arg == null) continue;
            }
            list.Add(new HandlerDesc(target, method, arg));
        }
        return new HandlerListDesc(listType, list.ToArray());
    }

    /// <summary>A handler argument: its type is the target operation's, known only when it is called.</summary>
    private ValueDesc? LooseValue(JsonElement v, string at)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return new ConstDesc(null);
            case JsonValueKind.True:
            case JsonValueKind.False: return new ConstDesc(v.GetBoolean());
            case JsonValueKind.Number: return new ConstDesc(v.TryGetInt64(out long l) ? l : v.GetDouble());
            case JsonValueKind.String:
                string s = v.GetString()!;
                if (s.StartsWith('@')) return ParseRef(s, null, RefKind.Any, at);
                if (s.StartsWith("template:", StringComparison.Ordinal)) return TemplateValue(v, typeof(ITemplate), at);
                return new ConstDesc(s);
            default:
                Error(at, $"a handler argument is a single value (number, string, true/false, \"@id\"), got {Kind(v)}");
                return null;
        }
    }

    // ---- helpers ----

    private void CheckKeys(JsonElement e, string path, string[] allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) Error(Member(path, p.Name), $"'{p.Name}' is given twice");
            else if (!allowed.Contains(p.Name)) Error(Member(path, p.Name), $"unknown key '{p.Name}'{Suggest(p.Name, allowed)}");
        }
    }

    private ValueDesc? Wrong(string at, Type expected, JsonElement got)
    {
        Error(at, $"wrong type: expected {Expected(expected)}, got {Describe(got)}");
        return null;
    }

    private static string Suggest(string name, IEnumerable<string> candidates)
    {
        var close = Names.Close(name, candidates);
        return close.Count > 0 ? $"; did you mean {string.Join(", ", close)}?" : "";
    }

    internal static string Member(string path, string name) =>
        name.Length > 0 && name.All(ch => char.IsLetterOrDigit(ch) || ch == '_') ? $"{path}.{name}" : $"{path}['{name}']";

    private static string Expected(Type t)
    {
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a string";
        if (t == typeof(float) || t == typeof(double)) return $"a number ({TypeName(t)})";
        if (IsNumber(t)) return $"a whole number ({TypeName(t)})";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "[x, y, z] euler degrees or [x, y, z, w]";
        if (t == typeof(Color)) return "a colour \"#RRGGBB\" or [r, g, b(, a)]";
        if (t.IsEnum) return $"a {t.Name} name";
        return $"{TypeName(t)} as an object";
    }

    private static string TypeName(Type t)
    {
        if (t == typeof(float)) return "float";
        if (t == typeof(int)) return "int";
        if (t == typeof(double)) return "double";
        if (t == typeof(long)) return "long";
        if (t.IsGenericType) return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        return t.Name;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return $"{Kind(e)} {raw}";
    }
}
