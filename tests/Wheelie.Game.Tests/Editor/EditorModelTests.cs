/*
 * Exercises the level editor from edits in memory to files on disk. Edits go through an
 * EditHistory and are checked by comparing the text that Write gives before and after. The same
 * text is then read back, built in a test host beside the shipped level, stored by a LevelShelf in
 * a temporary folder, or laid out as a track to collect its errors. The content library is shared
 * by the tests, and tests that touch the disk make their own folder. The class belongs to the
 * singleton collection, so xUnit does not run it in parallel with other classes of that
 * collection.
 */
using System.Text.Json.Nodes;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Editor;

/// <summary>The editor's level: its edits and their undo, its file written one piece a line and read back, every
/// shipped level kept as it is by an open and a save, and its files opened with every problem told.</summary>
[Collection(SingletonCollection.Name)]
public class EditorModelTests
{
    private static readonly ContentLibrary Content = ContentLibrary.FromDefaultFolder();

    private static JsonObject P(string kind, params (string, double)[] values) => EditorLevel.Piece(kind, values);

    /// <summary>
    /// Sums up a level as its piece kinds in order, each followed by the JSON of its length if it
    /// has one: a flat of length 30 gives "flat30", a checkpoint just "checkpoint". Other keys,
    /// such as height, do not show, so a change to them needs another check.
    /// </summary>
    private static string Kinds(EditorLevel l) => string.Join(" ", l.Pieces.Select(p => EditorLevel.KindOf(p) + (p["length"] is { } n ? n.ToJsonString() : "")));

    /// <summary>
    /// Each row holds a name, a maker of the edit and the expected Kinds after it. The start is
    /// "flat30 checkpoint flat30 finish" and indexes count from 0, so MovePiece(1, 2) puts the
    /// checkpoint after the second flat. The maker is handed the level because a replacement is
    /// built from a piece already in it; a null value takes the key away, which turns "flat30" into
    /// "flat".
    /// </summary>
    public static TheoryData<string, Func<EditorLevel, LevelEdit>, string> Edits() => new()
    {
        { "insert", _ => new InsertPiece(2, P("kicker", ("height", 1.5), ("length", 8))), "flat30 checkpoint kicker8 flat30 finish" },
        { "delete", _ => new RemovePiece(1), "flat30 flat30 finish" },
        { "reorder", _ => new MovePiece(1, 2), "flat30 flat30 checkpoint finish" },
        { "edit", l => new ReplacePiece(0, ReplacePiece.With(l.Pieces[0], "length", EditorLevel.Number(45))), "flat45 checkpoint flat30 finish" },
        { "remove a key", l => new ReplacePiece(2, ReplacePiece.With(l.Pieces[2], "length", null)), "flat30 checkpoint flat finish" },
        { "details", _ => new ChangeDetails(l => (l.Title, l.Theme, l.ThreeStarTime) = ("Cliffs", "canyon", 41)), "flat30 checkpoint flat30 finish" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_changes_the_level_and_undo_and_redo_take_it_back_and_again(string name, Func<EditorLevel, LevelEdit> make, string after)
    {
        var history = new EditHistory(EditorLevel.NewTrack());
        string original = history.Level.Write();
        history.Do(make(history.Level));
        string edited = history.Level.Write();
        Assert.Equal(after, Kinds(history.Level));
        // The details row leaves the pieces as they were, so only the written text can show that
        // its edit did anything.
        Assert.NotEqual(original, edited);
        Assert.True(history.Undo(), name);
        Assert.Equal(original, history.Level.Write());
        Assert.False(history.Undo());
        Assert.True(history.Redo());
        Assert.Equal(edited, history.Level.Write());
        Assert.False(history.Redo());
        // Do, Undo and Redo each raised the version by one; the refused second Undo and second
        // Redo did not.
        Assert.Equal(3, history.Version);
    }

    [Fact]
    public void A_drag_is_one_undo_and_a_new_edit_drops_what_was_undone()
    {
        var history = new EditHistory(EditorLevel.NewTrack());
        string original = history.Level.Write();
        // The three edits carry this same object, and that joins them into one undo step: lengths
        // 31, 35 and 42 go back to 30 in a single Undo.
        var drag = new object();
        foreach (double length in (double[])[31, 35, 42])
            history.Do(new ReplacePiece(0, ReplacePiece.With(history.Level.Pieces[0], "length", EditorLevel.Number(length)), drag));
        Assert.Equal("42", history.Level.Pieces[0]["length"]!.ToJsonString());
        history.Undo();
        Assert.Equal(original, history.Level.Write());
        Assert.False(history.CanUndo);

        // Many edits, all undone, give the level back; one new edit after undoing clears the redo.
        for (int i = 0; i < 200; i++) history.Do(new InsertPiece(1, P("flat", ("length", i))));
        // Undo returns false once nothing is left, which ends the loop. These inserts carry no
        // drag object.
        while (history.Undo()) { }
        Assert.Equal(original, history.Level.Write());
        history.Do(new RemovePiece(0));
        Assert.False(history.CanRedo);
    }

    [Fact]
    public void A_level_saved_and_opened_again_is_the_same_level()
    {
        var level = EditorLevel.NewTrack();
        // Letters beyond ASCII, quotes and angle brackets, with the tab below, are characters a
        // JSON writer may have to escape, so they test that escaping and reading match.
        level.Title = "Über \"the\" <Cliffs>";
        level.Description = "A line with a comma, and a tab\t.";
        level.Colors = ("#112233", "#445566", "#778899");
        level.Pieces.Insert(1, P("kicker", ("height", 1.25), ("length", 8), ("dropTo", -2)));
        level.Pieces.Insert(2, new JsonObject
        {
            ["piece"] = "freeform", ["smooth"] = 0.75,
            ["points"] = new JsonArray(new JsonArray(5.0, 1.5), new JsonArray(12.5, 3.0), new JsonArray(20.0, 0.0)),
        });
        level.Pieces.Insert(3, new JsonObject { ["piece"] = "prop", ["template"] = "booster", ["at"] = -3, ["rotation"] = new JsonArray(0, 90, 0) });
        string text = level.Write();
        var again = EditorLevel.Read("mine.json", text);
        Assert.Equal(text, again.Write());
        // Equal text alone would also pass if Write left a field out, so the values are compared
        // with those set above.
        Assert.Equal((level.Title, level.Description, level.ThreeStarTime, level.Theme, level.Colors), (again.Title, again.Description, again.ThreeStarTime, again.Theme, again.Colors));
        // One piece a line, as the shipped files are written.
        var lines = text.Split('\n');
        Assert.Equal(level.Pieces.Count, lines.Count(l => l.StartsWith("    {\"piece\": ", StringComparison.Ordinal)));
        // Whole numbers are written without a fraction, so 5.0 becomes 5, and nested arrays stay
        // on the piece's line. The comma at the end is there because more pieces follow.
        Assert.Contains("    {\"piece\": \"freeform\", \"smooth\": 0.75, \"points\": [[5, 1.5], [12.5, 3], [20, 0]]},", lines);
    }

    /// <summary>
    /// Range takes a start and a count, so this gives levels 1 to 30; a further shipped level is
    /// tested only once the count is raised.
    /// </summary>
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 30));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_shipped_level_opened_and_saved_builds_the_same_level_and_saves_the_same_again(int n)
    {
        string file = $"levels/level{n}.json";
        var level = EditorLevel.Read(file, Content.ReadFile(file)!);
        string saved = level.Write();
        // The saved text is compared with a second save, not with the shipped file, whose layout
        // may differ from what Write produces.
        Assert.Equal(saved, EditorLevel.Read(file, saved).Write());

        using var test = new TestHost();
        var host = test.Host;
        var shipped = Content.GetTemplate($"levels/level{n}").Build(host);
        // A library of its own takes the resaved level, so the shared one is not added to.
        var lib = ContentLibrary.FromDefaultFolder();
        var resaved = lib.AddGeneratedFile(LevelGenerator.FolderName, $"resaved{n}", saved).Build(host);
        Assert.Equal(RunRecorder.Fingerprint(shipped), RunRecorder.Fingerprint(resaved));
        var (a, b) = (shipped.GetComponent<LevelInfo>()!, resaved.GetComponent<LevelInfo>()!);
        Assert.Equal((a.title, a.description, a.threeStarTime), (b.title, b.description, b.threeStarTime));
    }

    /// <summary>
    /// A null text means that no file is written. The last value is only the start of the expected
    /// message. The "too big" text is one byte over the limit, as each space takes one byte in
    /// UTF-8.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenFiles() => new()
    {
        { "missing", null, "gone.json: $: no such level file" },
        { "malformed", "{ \"title\": ", "bad.json: $: malformed JSON" },
        { "foreign", "[1, 2, 3]", "bad.json: $: a level is an object" },
        { "unknown piece", """{ "title": "T", "threeStarTime": 9, "pieces": [ {"piece": "flta", "length": 3} ] }""", "bad.json: $.pieces[0].piece: unknown piece 'flta'; did you mean flat?" },
        { "too big", new string(' ', PlayerLevelRules.MaxBytes + 1), "bad.json: $: " },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_foreign_file_is_refused_with_its_name_and_the_place(string name, string? text, string message)
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, text == null ? "gone.json" : "bad.json");
        if (text != null) File.WriteAllText(path, text);
        var e = Assert.Throws<ContentException>(() => LevelShelf.Open(path));
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{name}: {e.Message}");
        if (name == "too big") Assert.Contains("larger than 512 KB", e.Message);
    }

    [Fact]
    public void The_shelf_writes_whole_files_in_the_data_folder_and_never_through_a_link()
    {
        using var dir = new TempFolder();
        var shelf = new LevelShelf(dir.Path);
        var level = EditorLevel.NewTrack();
        // The name is lowercased and its other characters become underscores, so the slashes and
        // dots cannot lead out of the levels folder: ": " gives the two underscores after "track".
        string path = shelf.Save("My Track: No. 1 / ../../etc", level);
        Assert.Equal(Path.Combine(dir.Path, "levels"), Path.GetDirectoryName(path));
        Assert.Matches("^my_track__no__1_+etc\\.json$", Path.GetFileName(path));
        Assert.Equal(level.Write(), File.ReadAllText(path));
        Assert.Equal([Path.GetFileNameWithoutExtension(path)], shelf.Names());
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(level.Write(), LevelShelf.Open(path).Write());

        string outside = Path.Combine(dir.Path, "outside.json");
        File.WriteAllText(outside, "keep");
        // The save above has already made the levels folder that the link needs. On Windows,
        // creating a link can require developer mode or raised rights.
        File.CreateSymbolicLink(shelf.PathOf("linked"), outside);
        Assert.Throws<IOException>(() => shelf.Save("linked", level));
        // The exception alone would not show that the link's target was left untouched.
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    [Fact]
    public void A_published_level_keeps_its_proving_ride_and_a_best_of_its_own_content()
    {
        using var dir = new TempFolder();
        var shelf = new LevelShelf(dir.Path);
        // Decodes the recorded ride of shipped level n. The test needs two replays with different
        // content hashes, not rides on the new track itself.
        Game.Replay Ride(int n) => ReplayCodec.Decode(File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), n)));
        var (first, other) = (Ride(1), Ride(2));
        string path = shelf.Publish("Cliffs", EditorLevel.NewTrack(), first);
        Assert.Equal(["cliffs"], shelf.Published());
        Assert.Equal(EditorLevel.NewTrack().Write(), LevelShelf.Open(path).Write());
        Assert.Equal(first.FinishTime, shelf.Proof("cliffs")!.FinishTime);
        // The proving ride is kept apart and does not count as a best.
        Assert.Null(shelf.Best("cliffs"));

        Assert.True(shelf.OfferBest("cliffs", first));
        Assert.False(shelf.OfferBest("cliffs", first));                 // not faster on the same content
        Assert.True(shelf.OfferBest("cliffs", other));                  // the kept best was ridden on other content
        Assert.Equal(other.ContentHash, shelf.Best("cliffs")!.ContentHash);
    }

    [Fact]
    public void A_freeform_piece_passes_through_its_points_and_its_mistakes_are_told()
    {
        static (TrackLayout Layout, List<ContentError> Errors) Lay(string points, double smooth = 1) => Layed(new JsonObject
        {
            ["piece"] = "freeform", ["smooth"] = smooth, ["points"] = JsonNode.Parse(points),
        });
        var (layout, errors) = Lay("[[10, 2], [20, 4], [30, 0]]");
        Assert.Empty(errors);
        // Span 1 is the freeform piece, inserted after the opening flat. Z falls along the ride,
        // so from -30 the points at 10, 20 and 30 lie at z -40, -50 and -60.
        var span = layout.Spans[1];
        // It starts where the flat ends (z = -30, height 0) and meets each point.
        foreach (var (along, height) in (ReadOnlySpan<(double, double)>)[(10, 2), (20, 4), (30, 0)])
            Assert.Equal(height, layout.HeightAt(span.StartZ - along), 3);
        Assert.Equal(span.StartZ - 30, span.EndZ);
        // The track only moves on along the ride, with a curve between the points that a straight join lacks.
        for (int i = span.FirstPoint; i < span.EndPoint; i++) Assert.True(layout.Points[i].Z < layout.Points[i - 1].Z);
        // Halfway between (10, 2) and (20, 4) a straight join has height 3; the smooth curve must
        // differ from that at two decimals.
        Assert.NotEqual(Lay("[[10, 2], [20, 4], [30, 0]]", smooth: 0).Layout.HeightAt(span.StartZ - 15), layout.HeightAt(span.StartZ - 15), 2);

        Assert.Contains("$.pieces[1] (freeform).points[1]: along 5 must be past the point before (10)", Messages(Lay("[[10, 2], [5, 4]]").Errors));
        Assert.Contains("$.pieces[1] (freeform).points[0]: expected [along, height] in metres", Messages(Lay("[[10]]").Errors));
        Assert.Contains("$.pieces[1] (freeform).points[0]: height 90 is out of range (-60 to 60)", Messages(Lay("[[10, 90]]").Errors));
        // The distances rise by 1 and the heights are 0, so the number of points is the only
        // mistake.
        string many = "[" + string.Join(", ", Enumerable.Range(1, LevelKit.MaxFreeformPoints + 1).Select(i => $"[{i}, 0]")) + "]";
        Assert.Contains($"$.pieces[1] (freeform).points: at most {LevelKit.MaxFreeformPoints} points, got {LevelKit.MaxFreeformPoints + 1}", Messages(Lay(many).Errors));
    }

    private static string Messages(List<ContentError> errors) => string.Join("\n", errors.Select(e => e.Path + ": " + e.Problem));

    /// <summary>
    /// Goes through the written text and the parser, as a saved level would. Inserting at index 1
    /// is why the errors name $.pieces[1].
    /// </summary>
    private static (TrackLayout, List<ContentError>) Layed(JsonObject piece)
    {
        var level = EditorLevel.NewTrack();
        level.Pieces.Insert(1, piece);
        var (_, errors, layout) = LevelKit.Lay("t.json", LevelFile.Parse("t.json", level.Write()), Content.TemplateExists);
        return (layout, errors);
    }

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// Within this class the field hides System.IO.Path.
        /// </summary>
        public readonly string Path = Directory.CreateTempSubdirectory("wheelie-editor-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
