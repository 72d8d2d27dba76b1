/*
 * Tests the checker that collects problems in JSON content as errors, each with a file, a path and
 * a message. Check parses a text, runs the given rule on its root and returns the collected
 * errors, so a test supplies just the rule and the expected wording. Other tests call the text
 * helpers directly, and the last one goes through a content library to show that its validation
 * reports the same kind of errors for configuration files.
 */
using System.Text.Json;

namespace Wheelie.Platform.Tests.Content;

public class JsonCheckerTests
{
    private static List<ContentError> Check(string json, Action<JsonChecker, JsonElement> rule)
    {
        // The name given here opens the text of each error, as in "config/x.json: $: missing ...";
        // the JSON itself comes from the argument.
        var check = new JsonChecker("config/x.json");
        using var doc = check.Parse(json);
        // A null document means the text could not be read. The rule is then skipped, and Errors
        // already holds the reason; the using statement accepts null.
        if (doc != null) rule(check, doc.RootElement);
        return check.Errors;
    }

    [Fact]
    public void Every_key_problem_of_an_object_is_reported_at_once_with_its_path()
    {
        // The list holds known keys and the trailing names are required ones: "a" is present and
        // passes, "id" is absent and is reported. "nmae" is near enough to "name" for a
        // suggestion, "odd key" is near nothing, and its space forces the bracketed form of the
        // path.
        var errors = Check("""{ "nmae": 1, "a": 2, "odd key": 4 }""", (c, e) => c.Keys(e, "$", ["name", "a"], "id", "a"));

        Assert.Equal(
        [
            "config/x.json: $.nmae: unknown key 'nmae'; did you mean name?",
            "config/x.json: $['odd key']: unknown key 'odd key'",
            "config/x.json: $: missing \"id\"",
        ], errors.Select(e => e.ToString()));
    }

    // Whatever reader goes on to read the file, it never meets a repeated key or a text it cannot read.
    public static TheoryData<string, string, string> Unsound => new()
    {
        { """{ "title": "A", "title": "B" }""", "$.title", "'title' is given twice" },
        { """{ "pieces": [ {}, { "at": 1, "x": 2, "at": 3 } ] }""", "$.pieces[1].at", "'at' is given twice" },
        { """{ "t": "\ud800" }""", "$.t", "\"\\ud800\" is no valid text" },
        { """{ "t": ["ok", "x\udc00y"] }""", "$.t[1]", "no valid text" },
        { """{ "\ud800": 1 }""", "$['\\ud800']", "the key is no valid text" },
        { """{ "a": { "\u001b[2J": 1, "\u001b[2J": 2 } }""", "$.a['\\u001b[2J']", "'\\u001b[2J' is given twice" },
        { "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "$", "depth" },
    };

    [Theory]
    [MemberData(nameof(Unsound))]
    public void A_repeated_key_or_an_invalid_text_is_told_at_its_path(string json, string path, string problem)
    {
        // The rule does nothing, so the single error must come from parsing itself, before any
        // reader has looked at the content.
        var e = Assert.Single(Check(json, (_, _) => { }));
        Assert.Equal(path, e.Path);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Bytes_that_are_no_UTF8_are_refused_and_shown_text_has_no_control_characters()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it, so the value of "k" is
        // broken while the JSON around it is well formed.
        byte[] bytes = [.. "{\"k\": \""u8, 0xC3, 0x28, .. "\"}"u8];
        var ex = Assert.Throws<JsonException>(() => JsonText.Parse(bytes));
        Assert.Equal("$.k", JsonText.Place(ex));
        Assert.Equal("\\u001b[2J \\u202e ok \\ud800", JsonChecker.Shown("\u001b[2J \u202e ok \ud800"));
        // The result is exactly the limit, so any mark that shows the cut counts towards it.
        Assert.Equal(JsonChecker.MaxShownName, JsonChecker.Shown(new string('k', 512 * 1024)).Length);
    }

    /// <summary>
    /// Each row gives the JSON text, the lowest and highest value, whether the number must fit a
    /// float, and the expected problem, null meaning accepted. 1e39 fits a double but not a float,
    /// while 1e400 is too large even for a double. An infinite bound is an open side, so a range
    /// from 0 to infinity reads "0 or more".
    /// </summary>
    public static TheoryData<string, double, double, bool, string?> Numbers => new()
    {
        { "0.5", 0, 1, false, null },
        { "1e39", double.NegativeInfinity, double.PositiveInfinity, true, "1e39 is not a finite number (a float holds up to about 3.4e38)" },
        { "1e400", double.NegativeInfinity, double.PositiveInfinity, false, "1e400 is not a finite number" },
        { "-0.33", 0, double.PositiveInfinity, true, "-0.33 is out of range: expected 0 or more" },
        { "2", 0, 1, false, "2 is out of range: expected a number from 0 to 1" },
        { "\"fast\"", 0, 1, false, "wrong type: expected a number, got a string \"fast\"" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_are_finite_and_within_their_bounds(string json, double min, double max, bool single, string? problem)
    {
        double? read = null;
        var errors = Check(json, (c, e) => read = c.Number(e, "$", min, max, single));

        // SingleOrDefault throws on a second error, so this also proves that a bad number is
        // reported once. The next check ties the result to it: a value comes back exactly when
        // there is no problem.
        Assert.Equal(problem, errors.SingleOrDefault()?.Problem);
        Assert.Equal(problem == null, read.HasValue);
    }

    /// <summary>
    /// The .NET enum parser would take "1" and "Accel,Brake" as values; here both are refused, and
    /// letter case counts too, though a wrong case still earns a suggestion.
    /// </summary>
    [Theory]
    [InlineData("\"Accel\"", true, null)]
    [InlineData("\"accel\"", false, "unknown Mode value 'accel'; did you mean Accel?; one of: Accel, Brake")]
    [InlineData("\"1\"", false, "unknown Mode value '1'; one of: Accel, Brake")]
    [InlineData("\"Accel,Brake\"", false, "unknown Mode value 'Accel,Brake'; one of: Accel, Brake")]
    [InlineData("1", false, "wrong type: expected a Mode name, got a number 1")]
    public void Enum_values_are_names_only(string json, bool ok, string? problem)
    {
        Mode? read = null;
        var errors = Check(json, (c, e) => read = c.Enum<Mode>(e, "$"));

        Assert.Equal(problem, errors.SingleOrDefault()?.Problem);
        Assert.Equal(ok, read.HasValue);
    }

    public enum Mode { Accel, Brake }

    [Fact]
    public void A_huge_unknown_name_is_answered_at_once_and_shortened_in_the_message()
    {
        // Measuring ten million letters against 500 candidates by edit distance would stall the
        // test, so the name has to be ruled out more cheaply. It gets no suggestions, and the
        // message stays under 300 characters.
        string huge = new('x', 10_000_000);
        var candidates = Enumerable.Range(0, 500).Select(i => "field" + i).ToArray();
        var errors = Check("{}", (c, _) => c.Unknown(huge, "$", candidates));

        var e = Assert.Single(errors);
        Assert.True(e.ToString().Length < 300, e.ToString());
        Assert.Empty(Names.Close(huge, candidates));
        // Take(1) pins the best match alone, since other field names may be close enough to follow
        // it.
        Assert.Equal(["field12"], Names.Close("feild12", candidates).Take(1));
    }

    [Fact]
    public void Malformed_text_is_reported_at_the_root_with_line_and_column()
    {
        // The text breaks off where the value of "a" should stand, on the second line. With no
        // document to point into, the path is the root.
        var errors = Check("{\n  \"a\": ", (_, _) => { });

        var e = Assert.Single(errors);
        Assert.Equal("$", e.Path);
        Assert.StartsWith("malformed JSON at line 2", e.Problem);
    }

    [Fact]
    public void Validating_the_content_checks_the_configuration_files_by_their_readers()
    {
        // Holds four mistakes: a rate above 1, a delay too large for a float, a misspelt key and
        // an ftp address. The https address beside them is not asserted on, and Contains leaves
        // room for further errors.
        var lib = ContentFixtures.Library(
            ("config/ads.json", """{ "simulation": { "fillRate": 2, "loadDelay": 1e39 }, "primry": {} }"""),
            ("config/app.json", """{ "storePage": "ftp://x", "privacyPolicy": "https://a.example/p" }"""));

        var errors = lib.ValidateAll().Select(e => e.ToString()).ToList();

        Assert.Contains("config/ads.json: $.simulation.fillRate: 2 is out of range: expected a number from 0 to 1", errors);
        Assert.Contains(errors, e => e.StartsWith("config/ads.json: $.simulation.loadDelay: 1e39 is not a finite number", StringComparison.Ordinal));
        Assert.Contains("config/ads.json: $.primry: unknown key 'primry'; did you mean primary?", errors);
        Assert.Contains("config/app.json: $.storePage: 'ftp://x' is not an http or https address", errors);
    }
}
