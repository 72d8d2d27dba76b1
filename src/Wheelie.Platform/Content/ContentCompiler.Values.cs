/*
 * Turns the JSON value written for a field into a ValueDesc that fits the field's type, or reports
 * an error at the value's path and gives null. Value picks the case by type and calls itself
 * through Items for elements and through Field for a record's members. References and handlers are
 * only parsed here: ParseRef queues each reference in pendingRefs, and Handlers queues each method
 * in pendingOperations. CheckRef, which follows a reference's ids, and the check of the methods
 * work from what was queued, so both need the parsing to be done first.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Wheelie.Platform.Content;

// Field values: what each field type accepts from data and how it is described when it does not.
internal sealed partial class ContentCompiler
{
    /// <summary>
    /// A null result means the value was refused; an accepted JSON null is a ConstDesc holding
    /// null, so callers can tell the two apart. The order of the tests matters: Color, enums and
    /// components could also pass IsRecord, so they must be handled before it.
    /// </summary>
    private ValueDesc? Value(JsonElement v, Type t, string at, string memberName)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // JSON null fits reference types and Nullable fields; a plain int or Vector3 refuses
            // it.
            if (!t.IsValueType || under != null) return new ConstDesc(null);
            return Wrong(at, t, v);
        }
        // From here on an int? field is handled just as an int field.
        if (under != null) t = under;

        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstDesc(v.GetBoolean()) : Wrong(at, t, v);
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? new ConstDesc(v.GetString()) : Wrong(at, t, v);
        if (t.IsEnum) return Enum(v, t, at);
        // Only names are handled here. A number written for a layer or mask field falls through to
        // the number case below and is taken as it stands.
        if (t == typeof(int) && LooksLikeMask(memberName) && v.ValueKind is JsonValueKind.Array or JsonValueKind.String) return Mask(v, at, memberName);
        if (IsNumber(t))
        {
            if (v.ValueKind != JsonValueKind.Number) return Wrong(at, t, v);
            return Number(v, t, at);
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            // The length must match exactly, so [1, 2] is refused for a Vector3. When told is set,
            // the bad number already has its own error and a second one for the whole array would
            // only repeat it.
            if (Floats(v, n, n, at, out bool told) is not { } f) return told ? null : Wrong(at, t, v);
            object vec = n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
            return new ConstDesc(vec);
        }
        if (t == typeof(Quaternion))
        {
            if (Floats(v, 3, 4, at, out bool told) is not { } f) return told ? null : Wrong(at, t, v);
            // Three numbers are euler angles and four are a quaternion, so the length of the array
            // alone decides the meaning.
            if (f.Length == 3) return new ConstDesc(Mathx.Euler(f[0], f[1], f[2]));
            // Normalised in doubles: a zero (or vanishing) quaternion has no direction and would become NaN.
            double len = Math.Sqrt((double)f[0] * f[0] + (double)f[1] * f[1] + (double)f[2] * f[2] + (double)f[3] * f[3]);
            // The length is divided by below, so one near zero has to be refused first. As an
            // example, [0, 0, 3, 4] has length 5 and becomes (0, 0, 0.6, 0.8).
            if (len < 1e-6)
            {
                Error(at, "a rotation [x, y, z, w] needs a length above 0 (give euler degrees [x, y, z] for no turn: [0, 0, 0])");
                return null;
            }
            return new ConstDesc(new Quaternion((float)(f[0] / len), (float)(f[1] / len), (float)(f[2] / len), (float)(f[3] / len)));
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                // The "#RRGGBB" form comes back with alpha 1, the same default that the
                // three-number form gets below.
                if (Color.TryParseHex(v.GetString()!, out var c)) return new ConstDesc(c);
                Error(at, $"wrong type: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{v.GetString()}\"");
                return null;
            }
            if (Floats(v, 3, 4, at, out bool told) is not { } f) return told ? null : Wrong(at, t, v);
            return new ConstDesc(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
        }
        if (t == typeof(ITemplate) || t == typeof(Template)) return TemplateValue(v, t, at);
        if (t == typeof(SceneObject)) return Reference(v, t, RefKind.Object, at);
        if (t == typeof(Transform)) return Reference(v, t, RefKind.Transform, at);
        if (typeof(Component).IsAssignableFrom(t)) return Reference(v, t, RefKind.Component, at);
        if (t == typeof(HandlerList) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HandlerList<>))) return Handlers(v, t, at);
        // Arrays of more than one dimension are not taken here and end at the error at the bottom.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            // The member name goes along with the elements, so names work inside an int[] too:
            // each string in an array field called "layers" becomes its own layer index, where a
            // plain int field would get one combined mask.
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
            // A member that is refused is left out and the others are still read, so one pass
            // reports the errors of the whole record.
            foreach (var prop in v.EnumerateObject())
                if (Field(t, prop.Name, prop.Value, Member(at, prop.Name)) is { } fs) fields.Add(fs);
            return new RecordDesc(t, fields);
        }
        Error(at, $"fields of type {TypeName(t)} cannot be set from data");
        return null;
    }

    /// <summary>
    /// A type whose members can be set one by one from a JSON object. Structs need no constructor,
    /// while a class needs a parameterless one, which may be private. Types in namespaces starting
    /// with "System" are kept out, so library types are not filled in field by field.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    /// <summary>
    /// Reads every element even after one fails, so that each bad element gets its own error. The
    /// result is null if any failed, because leaving elements out would shift the indexes of those
    /// after them. An empty array gives an empty result, not null.
    /// </summary>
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

    /// <summary>
    /// Matches part of the name in any letter case, so both "GroundMask" and "layerIndex" count.
    /// </summary>
    private static bool LooksLikeMask(string name) =>
        name.Contains("mask", StringComparison.OrdinalIgnoreCase) || name.Contains("layer", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Turns layer names into an int. A string gives one layer, and an array gives the combined
    /// bits of its layers, whichever of the two words the member name contains.
    /// </summary>
    private ValueDesc? Mask(JsonElement v, string at, string memberName)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // A single name is a layer index for a layer field and a one-layer mask for a mask field.
            int l = Layers.NameToLayer(v.GetString()!);
            if (l < 0) { Error(at, $"unknown layer '{JsonChecker.Shown(v.GetString()!)}'{Suggest(v.GetString()!, LayerNames())}"); return null; }
            // A name with both words, such as "layerMask", counts as a mask: layer 3 gives 1 << 3
            // = 8 there, but 3 for a field called "layer".
            return new ConstDesc(memberName.Contains("mask", StringComparison.OrdinalIgnoreCase) ? 1 << l : l);
        }
        // Layers 0 and 3 give 1 | 8 = 9. An empty array gives 0, and naming a layer twice changes
        // nothing.
        int mask = 0;
        bool ok = true;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) { Error($"{at}[{i}]", $"wrong type: expected a layer name, got {Kind(item)}"); ok = false; }
            else
            {
                int l = Layers.NameToLayer(item.GetString()!);
                if (l < 0) { Error($"{at}[{i}]", $"unknown layer '{JsonChecker.Shown(item.GetString()!)}'{Suggest(item.GetString()!, LayerNames())}"); ok = false; }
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
            // The exact, case-sensitive comparison comes first because Enum.Parse alone would also
            // accept digits such as "1" and lists such as "A, B". Combined flags therefore have to
            // be written as a number.
            if (System.Enum.GetNames(t).Contains(s, StringComparer.Ordinal)) return new ConstDesc(System.Enum.Parse(t, s));
            Error(at, $"unknown {t.Name} value '{JsonChecker.Shown(s)}'{Suggest(s, System.Enum.GetNames(t))}; one of: {string.Join(", ", System.Enum.GetNames(t))}");
            return null;
        }
        // A fraction such as 1.5 fails TryGetInt64 and ends as a wrong type below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
        {
            var e = System.Enum.ToObject(t, n);
            // A number that names no value (a primitive 99) would pass for one and quietly do nothing.
            if (System.Enum.IsDefined(t, e) || t.IsDefined(typeof(FlagsAttribute), false)) return new ConstDesc(e);
            Error(at, $"{n} is not a {t.Name} value; one of: {string.Join(", ", System.Enum.GetNames(t))}");
            return null;
        }
        return Wrong(at, t, v);
    }

    /// <summary>
    /// The types that Number can convert to. Other primitives, such as char, are not listed and so
    /// cannot be set from data.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    private ValueDesc? Number(JsonElement v, Type t, string at)
    {
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            // 1e39 reads as a float's infinity, 1e400 as a double's: refused here rather than met by the physics.
            double limit = t == typeof(decimal) ? 7.9e28 : double.PositiveInfinity;
            if (check.Number(v, at, -limit, limit, single: t == typeof(float)) is not { } x) return null;
            if (t == typeof(float)) return new ConstDesc((float)x);
            if (t == typeof(double)) return new ConstDesc(x);
            return new ConstDesc((decimal)x);
        }
        double d = v.GetDouble();
        // What counts is the value and not its spelling: 2.0 and 1e3 are whole numbers, 2.5 is
        // not.
        if (Math.Floor(d) != d)
        {
            Error(at, $"wrong type: expected a whole number ({TypeName(t)}), got {v.GetRawText()}");
            return null;
        }
        try
        {
            // ChangeType throws when the value does not fit the type, for example 300 for a byte
            // or -1 for a uint, and the catch turns that into an error at the value's path.
            return new ConstDesc(Convert.ChangeType(d, t, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            Error(at, $"{v.GetRawText()} is out of range for {TypeName(t)}");
            return null;
        }
    }

    /// <summary>An array of min to max numbers as floats; null when it is not one (<paramref name="told"/> when a
    /// number in it was refused as not finite, with its own path, else the caller describes the wrong shape).</summary>
    private float[]? Floats(JsonElement v, int min, int max, string at, out bool told)
    {
        told = false;
        if (v.ValueKind != JsonValueKind.Array) return null;
        int n = v.GetArrayLength();
        if (n < min || n > max) return null;
        var f = new float[n];
        int i = 0;
        // All elements are checked for being numbers before any is converted. Otherwise [1e39,
        // "a"] would report both a number out of range and a wrong shape.
        foreach (var item in v.EnumerateArray())
            if (item.ValueKind != JsonValueKind.Number) return null;
        foreach (var item in v.EnumerateArray())
        {
            // The loop goes on after a refused number so that the others are checked as well; told
            // then makes the whole result null.
            if (check.Number(item, $"{at}[{i}]", single: true) is { } d) f[i] = (float)d;
            else told = true;
            i++;
        }
        return told ? null : f;
    }

    /// <summary>
    /// Accepts "template:path" only if the library knows the path. The result holds just the path,
    /// and the template itself is not built here.
    /// </summary>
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
            Error(at, $"template not found: '{JsonChecker.Shown(path)}' (templates/{JsonChecker.Shown(path)}.json){Suggest(path, library.TemplatePaths())}");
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
        if (chain.Any(string.IsNullOrEmpty)) { Error(at, $"malformed reference '{JsonChecker.Shown(s)}'"); return null; }
        // Without a type name, a component field asks for its own declared type; the other kinds
        // ask for no component.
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
            // The named type replaces the field's type, so a field of a base type can ask for one
            // particular kind of component.
            compType = named;
        }
        var r = new RefDesc(chain, kind, compType);
        // The ids are not looked up here. The text and path are kept with the reference so that
        // CheckRef can report a dangling one where it was written.
        pendingRefs.Add((r, s, at));
        return r;
    }

    /// <summary>Checks a reference against the file's ids; gives what it names when it names something.</summary>
    private IdTarget? CheckRef(RefDesc r, string text, string at)
    {
        var ids = file.Ids;
        IdTarget target = default;
        for (int i = 0; i < r.Chain.Length; i++)
        {
            if (!ids.TryGetValue(r.Chain[i], out target))
            {
                string where = i == 0 ? "in this file" : $"in template placed as '{r.Chain[i - 1]}'";
                Error(at, $"dangling reference '{JsonChecker.Shown(text)}': no id '{JsonChecker.Shown(r.Chain[i])}' {where}{Suggest(r.Chain[i], ids.Keys)}");
                return null;
            }
            if (i < r.Chain.Length - 1)
            {
                if (target.Node is not PlacementDesc { Template: { } inner })
                {
                    Error(at, $"dangling reference '{text}': '{r.Chain[i]}' is not a placed template");
                    return null;
                }
                ids = inner.Ids;
            }
        }
        if (r.ComponentType == null) return target;
        // An id can belong to a component itself, which must then be of the wanted type, or to an
        // object, where it is enough that one of its components is.
        if (target.Component != null)
        {
            if (r.ComponentType.IsAssignableFrom(target.Component.Type)) return target;
            Error(at, $"wrong type: '{text}' is a {target.Component.Type.Name}, expected {r.ComponentType.Name}");
            return null;
        }
        if (target.Node.ComponentTypes.Any(r.ComponentType.IsAssignableFrom)) return target;
        Error(at, $"dangling reference '{text}': object '{target.Node.EffectiveName}' has no {r.ComponentType.Name} component");
        return null;
    }

    /// <summary>
    /// Unlike Items, this drops a bad handler and keeps the rest; only a value that is not an array
    /// gives null.
    /// </summary>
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
            // The index is advanced here, before any continue, so the paths of later handlers
            // still match their places in the array.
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
            // Stays null when "arg" is not written. A written "arg": null gives a ConstDesc
            // holding null instead, and so counts as an argument.
            ValueDesc? arg = null;
            if (h.TryGetProperty("arg", out var a))
            {
                arg = LooseValue(a, hp + ".arg");
                if (arg == null) continue;
            }
            list.Add(new HandlerDesc(target, method, arg));
            // The method can be checked only once the target is known, so it is queued. One
            // parameter is allowed if an argument is written or if the list is a HandlerList<>,
            // whose type argument stands for a value.
            pendingOperations.Add(new PendingOperation(target, method, arg != null || listType.IsGenericType, hp + ".method"));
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
                // The prefix decides what a string means, so text that starts with "@" or
                // "template:" cannot be passed as plain text.
                if (s.StartsWith('@')) return ParseRef(s, null, RefKind.Any, at);
                if (s.StartsWith("template:", StringComparison.Ordinal)) return TemplateValue(v, typeof(ITemplate), at);
                return new ConstDesc(s);
            default:
                Error(at, $"a handler argument is a single value (number, string, true/false, \"@id\"), got {Kind(v)}");
                return null;
        }
    }

    private static string Expected(Type t)
    {
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a string";
        // Tested before IsNumber, which also accepts these two and would describe them as whole
        // numbers.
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
        // Cuts the arity mark from the name and names the type arguments in the same way, so
        // List`1 of Single reads as List<float>.
        if (t.IsGenericType) return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        return t.Name;
    }
}
