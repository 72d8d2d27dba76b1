/*
 * Turns the bytes of a server answer into typed records in two steps: Parse builds a JsonDocument,
 * then the reader for that kind of answer walks its root element. Readers are built from small
 * helpers that fetch a field, check its JSON kind and then its range; the first failure throws, so
 * no half-filled record is returned. A path travels along as "at", starting at "$" and growing by
 * ".name" or "[i]". Nothing is kept between calls, but the document must stay undisposed while its
 * elements are read.
 */
using System.Globalization;
using System.Text.Json;

namespace Wheelie.Game;

/// <summary>
/// Reads the server's JSON answers into the model records, field by field and strictly: a missing field, a field of
/// the wrong type or out of its range is a <see cref="BadAnswerException"/> naming its JSON path. Fields the game
/// does not use (links, titles) are not read, so a server that adds fields stays readable.
/// </summary>
internal static class AnswerReader
{
    /// <summary>Deepest nesting an answer may have (the deepest the API uses is 3).</summary>
    public const int MaxDepth = 8;

    /// <summary>The answer's bytes as a JSON document, through the game's one JSON reader.</summary>
    public static JsonDocument Parse(byte[] body)
    {
        // Malformed or too deeply nested JSON is rethrown as BadAnswerException, so callers handle
        // it in the same way as a bad field.
        try
        {
            return JsonText.Parse(body, MaxDepth);
        }
        catch (JsonException e)
        {
            throw new BadAnswerException(JsonText.Explain(e));
        }
    }

    /// <summary>
    /// The path is a parameter because a player also sits inside runs, board rows and shared
    /// levels; createdAt may be missing or null there.
    /// </summary>
    public static OnlinePlayer Player(JsonElement e, string at) =>
        new(Long(e, "id", at), Text(e, "name", at), OptionalTime(e, "createdAt", at));

    /// <summary>
    /// The item readers make no object check of their own: Int and Text go through Field, which
    /// refuses an item that is not an object.
    /// </summary>
    public static ServerLevels Levels(JsonElement e) => new(
        Text(e, "simulation", "$"),
        List(e, "levels", "$", (x, at) => new ServerLevel(Int(x, "number", at, 1, 100_000), Text(x, "fingerprint", at))),
        List(e, "bikes", "$", (x, at) => new ServerBike(Int(x, "bike", at, 0, ReplayCodec.MaxBike), Text(x, "fingerprint", at))));

    /// <summary>
    /// An unknown status is refused rather than mapped to a default. claimedTimeMs must be present
    /// and may be as low as -1, while timeMs starts at 0 and may be null. level and sharedLevel are
    /// read independently, so callers must expect null in either.
    /// </summary>
    public static OnlineRun Run(JsonElement e) => new(
        Long(e, "id", "$"),
        Text(e, "status", "$") switch
        {
            "queued" => OnlineRunStatus.Queued,
            "verified" => OnlineRunStatus.Verified,
            "rejected" => OnlineRunStatus.Rejected,
            var s => throw new BadAnswerException($"at $.status: '{JsonChecker.Shown(s, 40)}' is no run status"),
        },
        Player(Object(e, "player", "$"), "$.player"),
        OptionalInt(e, "level", "$", 1, 100_000),
        OptionalLong(e, "sharedLevel", "$"),
        Int(e, "bike", "$", 0, ReplayCodec.MaxBike),
        Text(e, "simulation", "$"),
        Int(e, "claimedTimeMs", "$", -1, int.MaxValue),
        OptionalInt(e, "timeMs", "$", 0, int.MaxValue),
        OptionalInt(e, "rank", "$", 1, int.MaxValue),
        OptionalText(e, "reason", "$"),
        Time(e, "submittedAt", "$"),
        OptionalTime(e, "verifiedAt", "$"));

    /// <summary>
    /// "me" counts as absent when missing or null. Calling TryGetProperty directly on e works only
    /// because arguments are evaluated in order, and the readers before it have already refused a
    /// root that is not an object.
    /// </summary>
    public static Board Board(JsonElement e) => new(
        OptionalInt(e, "level", "$", 1, 100_000),
        OptionalLong(e, "sharedLevel", "$"),
        Text(e, "levelFingerprint", "$"),
        Text(e, "simulation", "$"),
        Bool(e, "current", "$"),
        OptionalInt(e, "bike", "$", 0, ReplayCodec.MaxBike),
        Int(e, "total", "$", 0, int.MaxValue),
        List(e, "top", "$", Entry),
        e.TryGetProperty("me", out var me) && me.ValueKind != JsonValueKind.Null ? Entry(me, "$.me") : null,
        List(e, "around", "$", Entry));

    /// <summary>
    /// Serves "top", "around" and "me" alike. A bad player id in the third top row is reported at
    /// $.top[2].player.id.
    /// </summary>
    private static BoardEntry Entry(JsonElement e, string at)
    {
        Expect(e, JsonValueKind.Object, at);
        return new BoardEntry(Int(e, "rank", at, 1, int.MaxValue), Player(Object(e, "player", at), at + ".player"), Long(e, "runId", at),
            Int(e, "timeMs", at, 0, int.MaxValue), Time(e, "submittedAt", at), OptionalInt(e, "bike", at, 0, ReplayCodec.MaxBike));
    }

    /// <summary>
    /// SharedLevel is passed as the item reader, so the first level is read with the path
    /// $.levels[0]; one bad level fails the whole page.
    /// </summary>
    public static SharedLevelPage SharedLevels(JsonElement e) => new(
        Sort(Text(e, "sort", "$"), "$.sort"),
        OptionalText(e, "theme", "$"),
        OptionalText(e, "q", "$"),
        Int(e, "offset", "$", 0, int.MaxValue),
        List(e, "levels", "$", SharedLevel));

    /// <summary>
    /// A missing description becomes empty text, but a missing theme or rating stays null, so a
    /// level without a rating differs from one rated 1.
    /// </summary>
    public static SharedLevel SharedLevel(JsonElement e, string at)
    {
        Expect(e, JsonValueKind.Object, at);
        return new SharedLevel(
            Long(e, "id", at),
            Text(e, "title", at),
            OptionalText(e, "description", at) ?? "",
            OptionalText(e, "theme", at),
            Player(Object(e, "author", at), at + ".author"),
            LevelStatus(Text(e, "status", at), at + ".status"),
            Text(e, "fingerprint", at),
            Time(e, "createdAt", at),
            Int(e, "plays", at, 0, int.MaxValue),
            OptionalDouble(e, "rating", at, 1, 5),
            Int(e, "ratings", at, 0, int.MaxValue));
    }

    public static PublishedLevel Published(JsonElement e) =>
        new(Long(e, "id", "$"), LevelStatus(Text(e, "status", "$"), "$.status"), Long(e, "run", "$"), Text(e, "fingerprint", "$"));

    /// <summary>
    /// Stricter than SharedLevel: here the rating must be present and the count at least 1, where a
    /// listed level may have no rating and a count of 0.
    /// </summary>
    public static LevelRating Rating(JsonElement e) =>
        new(Long(e, "id", "$"), Int(e, "stars", "$", 1, 5), Double(e, "rating", "$", 1, 5), Int(e, "ratings", "$", 1, int.MaxValue));

    /// <summary>A problem-details answer's code and detail, or none when the body is no such object.</summary>
    public static (string Code, string Detail)? Problem(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String
            ? (c.GetString()!, e.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "")
            : null;

    // ---- fields ----

    private static SharedLevelSort Sort(string s, string at) => s switch
    {
        "newest" => SharedLevelSort.Newest,
        "played" => SharedLevelSort.Played,
        "rated" => SharedLevelSort.Rated,
        _ => throw new BadAnswerException($"at {at}: '{JsonChecker.Shown(s, 40)}' is no order"),
    };

    /// <summary>
    /// Matches exactly, case included: "Listed" is refused.
    /// </summary>
    private static SharedLevelStatus LevelStatus(string s, string at) => s switch
    {
        "pending" => SharedLevelStatus.Pending,
        "listed" => SharedLevelStatus.Listed,
        "rejected" => SharedLevelStatus.Rejected,
        _ => throw new BadAnswerException($"at {at}: '{JsonChecker.Shown(s, 40)}' is no level status"),
    };

    /// <summary>
    /// Only a missing name fails here. A field holding null is returned as it is, and the caller's
    /// kind check then refuses it.
    /// </summary>
    private static JsonElement Field(JsonElement e, string name, string at)
    {
        Expect(e, JsonValueKind.Object, at);
        return e.TryGetProperty(name, out var v) ? v : throw new BadAnswerException($"at {at}: \"{name}\" is missing");
    }

    /// <summary>
    /// Treats missing and null as the same; v may be used only when this returns true. A value of
    /// the wrong kind still counts as present, so the optional readers throw on it instead of
    /// returning null.
    /// </summary>
    private static bool Present(JsonElement e, string name, string at, out JsonElement v)
    {
        Expect(e, JsonValueKind.Object, at);
        return e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;
    }

    /// <summary>
    /// Here "at" is the path of e itself, so callers checking a field append its name first.
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string at)
    {
        if (e.ValueKind != kind) throw new BadAnswerException($"at {at}: {JsonChecker.KindName(kind)} expected, not {JsonChecker.KindName(e.ValueKind)}");
    }

    public static JsonElement Object(JsonElement e, string name, string at)
    {
        var v = Field(e, name, at);
        Expect(v, JsonValueKind.Object, $"{at}.{name}");
        return v;
    }

    /// <summary>
    /// An empty array gives an empty list. The index grows after each path is built, so paths count
    /// from 0.
    /// </summary>
    private static List<T> List<T>(JsonElement e, string name, string at, Func<JsonElement, string, T> item)
    {
        var v = Field(e, name, at);
        Expect(v, JsonValueKind.Array, $"{at}.{name}");
        var list = new List<T>(v.GetArrayLength());
        int i = 0;
        foreach (var x in v.EnumerateArray()) list.Add(item(x, $"{at}.{name}[{i++}]"));
        return list;
    }

    /// <summary>
    /// Empty text is accepted; only the kind is checked, and that check is why GetString cannot
    /// return null here.
    /// </summary>
    public static string Text(JsonElement e, string name, string at)
    {
        var v = Field(e, name, at);
        Expect(v, JsonValueKind.String, $"{at}.{name}");
        return v.GetString()!;
    }

    private static string? OptionalText(JsonElement e, string name, string at)
    {
        if (!Present(e, name, at, out var v)) return null;
        Expect(v, JsonValueKind.String, $"{at}.{name}");
        return v.GetString();
    }

    /// <summary>
    /// JSON true and false are two separate value kinds, so Expect, which takes one kind, cannot do
    /// this check.
    /// </summary>
    private static bool Bool(JsonElement e, string name, string at)
    {
        var v = Field(e, name, at);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BadAnswerException($"at {at}.{name}: true or false expected, not {JsonChecker.KindName(v.ValueKind)}"),
        };
    }

    /// <summary>
    /// Used for ids, which start at 1: zero and negative numbers are refused.
    /// </summary>
    public static long Long(JsonElement e, string name, string at) => Whole(Field(e, name, at), $"{at}.{name}", 1, long.MaxValue);

    private static long? OptionalLong(JsonElement e, string name, string at) =>
        Present(e, name, at, out var v) ? Whole(v, $"{at}.{name}", 1, long.MaxValue) : null;

    /// <summary>
    /// The cast cannot overflow, since Whole has already held the number between two int bounds.
    /// </summary>
    private static int Int(JsonElement e, string name, string at, int min, int max) => (int)Whole(Field(e, name, at), $"{at}.{name}", min, max);

    private static int? OptionalInt(JsonElement e, string name, string at, int min, int max) =>
        Present(e, name, at, out var v) ? (int)Whole(v, $"{at}.{name}", min, max) : null;

    private static long Whole(JsonElement v, string at, long min, long max)
    {
        // Must come first: TryGetInt64 throws InvalidOperationException on a value that is not a
        // number, which would escape as something other than BadAnswerException.
        Expect(v, JsonValueKind.Number, at);
        // TryGetInt64 returns false for fractions such as 2.5 and for numbers beyond the long
        // range. Both bounds are inclusive: a rank of 0 with a minimum of 1 fails, 1 passes.
        if (!v.TryGetInt64(out long n) || n < min || n > max)
            throw new BadAnswerException($"at {at}: a whole number from {min} to {max} expected, not {JsonChecker.Shown(v.GetRawText(), 40)}");
        return n;
    }

    private static double Double(JsonElement e, string name, string at, double min, double max) => Real(Field(e, name, at), $"{at}.{name}", min, max);

    private static double? OptionalDouble(JsonElement e, string name, string at, double min, double max) =>
        Present(e, name, at, out var v) ? Real(v, $"{at}.{name}", min, max) : null;

    private static double Real(JsonElement v, string at, double min, double max)
    {
        Expect(v, JsonValueKind.Number, at);
        double d = v.GetDouble();
        // A literal too large for a double can parse as infinity, which the finite check refuses;
        // the bounds are inclusive, so ratings of exactly 1 and 5 pass.
        if (!double.IsFinite(d) || d < min || d > max) throw new BadAnswerException($"at {at}: a number from {min} to {max} expected");
        return d;
    }

    private static DateTime Time(JsonElement e, string name, string at) => Instant(Field(e, name, at), $"{at}.{name}");

    private static DateTime? OptionalTime(JsonElement e, string name, string at) => Present(e, name, at, out var v) ? Instant(v, $"{at}.{name}") : null;

    private static DateTime Instant(JsonElement v, string at)
    {
        Expect(v, JsonValueKind.String, at);
        // The result is always in UTC: 12:00+02:00 becomes 10:00, and a time without an offset is
        // taken as UTC already. The invariant culture keeps the player's regional settings from
        // changing how the text is read.
        if (!DateTime.TryParse(v.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
            throw new BadAnswerException($"at {at}: an ISO 8601 instant expected, not '{JsonChecker.Shown(v.GetString()!, 40)}'");
        return t;
    }
}
