using System.Globalization;
using System.Text.Json;

namespace Wheelie.Platform;

/// <summary>
/// The one set of rules every reader of a hand-edited JSON file checks against: kinds, required and unknown keys
/// (with "did you mean"), text, numbers within bounds, names from a fixed list. It never stops at the first
/// problem: each is collected with the file and the JSON path, worded the same way whichever reader found it, and
/// the reader decides at the end whether to throw (<see cref="ThrowIfAny"/>) or to log and fall back.
/// </summary>
public sealed class JsonChecker
{
    /// <summary>Names longer than this get no "did you mean" search and are shortened in messages.</summary>
    public const int MaxShownName = 80;

    /// <summary>A checker for the file named <paramref name="file"/> in its messages.</summary>
    public JsonChecker(string file)
        : this(file, new List<ContentError>())
    {
    }

    /// <summary>A checker that adds to an existing list of problems.</summary>
    public JsonChecker(string file, List<ContentError> errors)
    {
        File = file;
        Errors = errors;
    }

    /// <summary>The file named in every error.</summary>
    public string File { get; }

    /// <summary>Every problem found so far, in the order found.</summary>
    public List<ContentError> Errors { get; }

    /// <summary>True while no problem has been found.</summary>
    public bool Ok => Errors.Count == 0;

    /// <summary>Notes a problem at <paramref name="path"/>.</summary>
    public void Error(string path, string problem) => Errors.Add(new ContentError(File, path, problem));

    /// <summary>Throws a <see cref="ContentException"/> listing every problem, if there is any.</summary>
    public void ThrowIfAny()
    {
        if (Errors.Count > 0) throw new ContentException(Errors);
    }

    /// <summary>Every problem <paramref name="read"/> finds in a file, for validation that wants no value.</summary>
    public static IReadOnlyList<ContentError> ErrorsOf(string file, Action<JsonChecker> read)
    {
        var check = new JsonChecker(file);
        read(check);
        return check.Errors;
    }

    /// <summary>Every problem on one line each ("file: path: problem").</summary>
    public override string ToString() => string.Join(Environment.NewLine, Errors);

    /// <summary>Parses a hand-edited file (comments and trailing commas allowed); null with the problem noted when it
    /// is malformed (at "$"), repeats a key or holds an invalid text (at its path).</summary>
    public JsonDocument? Parse(string text, int maxDepth = JsonText.DefaultMaxDepth)
    {
        try
        {
            return JsonText.Parse(text, maxDepth);
        }
        catch (JsonException e)
        {
            Error(JsonText.Place(e), JsonText.Describe(e));
            return null;
        }
    }

    // ---- kinds ----

    /// <summary>True when <paramref name="e"/> is of <paramref name="kind"/>; else notes "wrong type: expected WHAT, got …".</summary>
    public bool Expect(JsonElement e, JsonValueKind kind, string path, string? what = null)
    {
        if (e.ValueKind == kind || (kind == JsonValueKind.True && e.ValueKind == JsonValueKind.False)) return true;
        Wrong(path, what ?? KindName(kind), e);
        return false;
    }

    /// <summary>Notes "wrong type: expected WHAT, got KIND VALUE".</summary>
    public void Wrong(string path, string what, JsonElement got) => Error(path, $"wrong type: expected {what}, got {Describe(got)}");

    /// <summary>True when <paramref name="e"/> is an object, else notes the wrong type.</summary>
    public bool IsObject(JsonElement e, string path, string? what = null) => Expect(e, JsonValueKind.Object, path, what);

    /// <summary>True when <paramref name="e"/> is an array, else notes the wrong type.</summary>
    public bool IsArray(JsonElement e, string path, string? what = null) => Expect(e, JsonValueKind.Array, path, what);

    // ---- keys ----

    /// <summary>
    /// Checks an object's keys: each one of <paramref name="allowed"/> (an unknown one gets the close names as a
    /// suggestion), and every one of <paramref name="required"/> present. Notes every problem. (A key given twice
    /// never gets this far: <see cref="JsonText"/> refuses the file.)
    /// </summary>
    public void Keys(JsonElement obj, string path, IReadOnlyCollection<string> allowed, params string[] required)
    {
        if (obj.ValueKind != JsonValueKind.Object) return;
        foreach (var p in obj.EnumerateObject())
            if (!allowed.Contains(p.Name)) Unknown(p.Name, path, allowed);
        foreach (var r in required)
            if (!obj.TryGetProperty(r, out _)) Missing(path, r);
    }

    /// <summary>Notes "unknown key 'NAME'; did you mean …?" at the key's path under <paramref name="path"/>.</summary>
    public void Unknown(string name, string path, IEnumerable<string> allowed) =>
        Error(Member(path, name), $"unknown key '{Shown(name)}'{Suggest(name, allowed)}");

    /// <summary>Notes "missing \"KEY\"" at <paramref name="path"/>.</summary>
    public void Missing(string path, string key, string? what = null) =>
        Error(path, what == null ? $"missing \"{key}\"" : $"missing \"{key}\" ({what})");

    // ---- values ----

    /// <summary>The string at <paramref name="path"/>, or null with the problem noted; <paramref name="nonEmpty"/>
    /// refuses "", <paramref name="maxLength"/> a longer one.</summary>
    public string? Text(JsonElement e, string path, bool nonEmpty = false, int maxLength = int.MaxValue)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            if (s.Length > maxLength)
            {
                Error(path, $"a text of at most {maxLength} characters, not {s.Length}");
                return null;
            }
            if (!nonEmpty || s.Length > 0) return s;
            Error(path, "wrong type: expected a non-empty string, got an empty string");
            return null;
        }
        Wrong(path, nonEmpty ? "a non-empty string" : "a string", e);
        return null;
    }

    /// <summary>The true/false at <paramref name="path"/>, or null with the problem noted.</summary>
    public bool? Bool(JsonElement e, string path)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Wrong(path, "true or false", e);
        return null;
    }

    /// <summary>
    /// A finite number from <paramref name="min"/> to <paramref name="max"/> at <paramref name="path"/>, or null
    /// with the problem noted (a number too large for a double, such as 1e400, or for a float, such as 1e39 when
    /// <paramref name="single"/>, is refused rather than read as infinity).
    /// </summary>
    public double? Number(JsonElement e, string path, double min = double.NegativeInfinity, double max = double.PositiveInfinity, bool single = false)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            Wrong(path, "a number", e);
            return null;
        }
        double d = e.GetDouble();
        if (!double.IsFinite(d) || (single && !float.IsFinite((float)d)))
        {
            Error(path, $"{Raw(e)} is not a finite number{(single ? " (a float holds up to about 3.4e38)" : "")}");
            return null;
        }
        if (d < min || d > max)
        {
            Error(path, OutOfRange(Raw(e), min, max));
            return null;
        }
        return d;
    }

    /// <summary>A whole number within bounds at <paramref name="path"/>, or null with the problem noted.</summary>
    public long? Whole(JsonElement e, string path, long min = long.MinValue, long max = long.MaxValue)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            Wrong(path, "a whole number", e);
            return null;
        }
        if (!e.TryGetInt64(out long n))
        {
            Error(path, double.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) && Math.Floor(d) != d
                ? $"wrong type: expected a whole number, got {Raw(e)}"
                : $"{Raw(e)} is out of range: expected {Range(min, max)}");
            return null;
        }
        if (n < min || n > max)
        {
            Error(path, $"{Raw(e)} is out of range: expected {Range(min, max)}");
            return null;
        }
        return n;
    }

    /// <summary>
    /// A name of <typeparamref name="T"/> at <paramref name="path"/> (never a number, even one that names a value),
    /// or null with "unknown T value 'x'; one of: …" noted.
    /// </summary>
    public T? Enum<T>(JsonElement e, string path, bool ignoreCase = false) where T : struct, System.Enum
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            Wrong(path, $"a {typeof(T).Name} name", e);
            return null;
        }
        string s = e.GetString()!;
        foreach (var n in System.Enum.GetNames<T>())
            if (string.Equals(n, s, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                return System.Enum.Parse<T>(n);
        // A format that ignores case writes its names in lower case, and is told them that way.
        var names = System.Enum.GetNames<T>().Select(n => ignoreCase ? n.ToLowerInvariant() : n).ToArray();
        Error(path, $"unknown {typeof(T).Name} value '{Shown(s)}'{Suggest(s, names)}; one of: {string.Join(", ", names)}");
        return null;
    }

    /// <summary>One of <paramref name="names"/> at <paramref name="path"/>, or null with "unknown WHAT 'x'; one of: …" noted.</summary>
    public string? OneOf(JsonElement e, string path, string what, IReadOnlyCollection<string> names)
    {
        if (Text(e, path) is not { } s) return null;
        if (names.Contains(s)) return s;
        Error(path, $"unknown {what} '{Shown(s)}'{Suggest(s, names)}; one of: {string.Join(", ", names)}");
        return null;
    }

    // ---- wording shared with readers that go their own way for structure ----

    /// <summary>"an object", "an array", "a string", "a number", "true/false", "null".</summary>
    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>The kind and the text of a value, the text shortened to 40 characters.</summary>
    public static string Describe(JsonElement e) => e.ValueKind == JsonValueKind.Undefined ? Kind(e) : $"{Kind(e)} {Raw(e)}";

    /// <summary>The path of member <paramref name="name"/> of the object at <paramref name="path"/> ("$.a.b" or "$.a['odd name']").</summary>
    public static string Member(string path, string name) =>
        name.Length > 0 && name.Length <= MaxShownName && name.All(ch => char.IsLetterOrDigit(ch) || ch == '_') ? $"{path}.{name}" : $"{path}['{Shown(name)}']";

    /// <summary>"; did you mean a, b?" for the names close to <paramref name="name"/>, or "" when none is.</summary>
    public static string Suggest(string name, IEnumerable<string> candidates)
    {
        var close = Names.Close(name, candidates);
        return close.Count > 0 ? $"; did you mean {string.Join(", ", close)}?" : "";
    }

    /// <summary>"VALUE is out of range: expected …" for the bounds <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static string OutOfRange(string shown, double min, double max) => $"{shown} is out of range: expected {Range(min, max)}";

    /// <summary>
    /// Text from a file as a message (or the terminal) shows it: cut to <paramref name="max"/> characters, and every
    /// control or formatting character (an escape sequence, a right-to-left override) and lone surrogate written as
    /// \uXXXX, so no file can clear the screen or flood it through a message.
    /// </summary>
    public static string Shown(string text, int max = MaxShownName)
    {
        bool plain = text.Length <= max;
        for (int i = 0; plain && i < text.Length; i++) plain = !NeedsEscape(text, i);
        if (plain) return text;
        var s = new System.Text.StringBuilder(max + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (s.Length >= max - 3) { s.Append("..."); break; }
            char c = text[i];
            if (NeedsEscape(text, i)) s.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else if (char.IsHighSurrogate(c)) s.Append(c).Append(text[++i]);
            else s.Append(c);
        }
        return s.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format;
    }

    private static string Raw(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }

    /// <summary>A JSON value's kind as a message names it ("an object", "a number"...).</summary>
    public static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    private static string Range(double min, double max) =>
        (double.IsNegativeInfinity(min), double.IsPositiveInfinity(max)) switch
        {
            (true, true) => "a finite number",
            (false, true) => $"{Num(min)} or more",
            (true, false) => $"{Num(max)} or less",
            _ => $"a number from {Num(min)} to {Num(max)}",
        };

    private static string Range(long min, long max) =>
        (min == long.MinValue, max == long.MaxValue) switch
        {
            (true, true) => "a whole number that fits in 64 bits",
            (false, true) => $"{min} or more",
            (true, false) => $"{max} or less",
            _ => $"a whole number from {min} to {max}",
        };

    private static string Num(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>Suggestions of close names for messages about unknown names.</summary>
internal static class Names
{
    /// <summary>
    /// Up to <paramref name="max"/> candidates within a few edits of <paramref name="name"/> (or containing it).
    /// Bounded: a name longer than <see cref="JsonChecker.MaxShownName"/> gets none, and a candidate whose length
    /// alone puts it out of reach is skipped without measuring, so a huge name costs no more than a short one.
    /// </summary>
    public static List<string> Close(string name, IEnumerable<string> candidates, int max = 3)
    {
        var scored = new List<(int Score, string Name)>();
        if (name.Length == 0 || name.Length > JsonChecker.MaxShownName) return [];
        string lower = name.ToLowerInvariant();
        int limit = Math.Max(2, name.Length / 3);
        foreach (var c in candidates)
        {
            if (c.Length > JsonChecker.MaxShownName) continue;
            if (string.Equals(c, name, StringComparison.OrdinalIgnoreCase)) { scored.Add((0, c)); continue; }
            if (Math.Abs(c.Length - name.Length) <= limit)
            {
                int d = Distance(lower, c.ToLowerInvariant());
                if (d <= limit) { scored.Add((d, c)); continue; }
            }
            if (name.Length >= 3 && c.Contains(name, StringComparison.OrdinalIgnoreCase)) scored.Add((limit + 1, c));
        }
        return scored.OrderBy(s => s.Score).ThenBy(s => s.Name, StringComparer.Ordinal).Take(max).Select(s => s.Name).ToList();
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
