using System.Globalization;
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// The level page's SHARED tab: the levels players share, newest, most played or best rated first, narrowed by a
/// theme and a search text, each with PLAY and BOARD. PLAY downloads the level's file and plays it as a player's
/// level (checked as any level file from outside is, paying no coins); back from a finish of it the page opens
/// again and asks for a rating of 1 to 5 stars, once. With no answer the page says "Offline" or why in a few words;
/// every call runs off the frame.
/// </summary>
public class SharedLevelsPage : Component
{
    /// <summary>Where the controls and the level rows are built.</summary>
    public UiRect? rows;

    public Label? status;

    /// <summary>The control the focus takes when the page opens (CLOSE).</summary>
    public Selectable? firstFocus;

    /// <summary>The board page's template, opened over this page by a row's BOARD.</summary>
    public ITemplate? board;

    /// <summary>The level selection, whose garage a level is played from.</summary>
    public LevelSelectionManager? levels;

    /// <summary>Levels one page lists.</summary>
    public const int RowCount = 7;

    /// <summary>Longest search text (the server's limit).</summary>
    public const int MaxSearch = 60;

    public SharedLevelSort Sort { get; private set; } = SharedLevelSort.Newest;

    /// <summary>The theme the list is narrowed to, or none for every theme.</summary>
    public string? Theme { get; private set; }

    /// <summary>The text searched for.</summary>
    public string Search { get; private set; } = "";

    /// <summary>The levels listed now.</summary>
    public IReadOnlyList<SharedLevel> Listed => listed;

    /// <summary>True while the list asked for has not come.</summary>
    public bool Asking => listCall != null;

    /// <summary>The level the page asks a rating of (a finish of it just came back), or none.</summary>
    public SharedLevel? Rating { get; private set; }

    private readonly List<SharedLevel> listed = new();
    private readonly List<(SceneObject Root, Label Title, Label Line, Button Play, Button Board)> built = new();
    private readonly List<(SharedLevelSort Sort, Button Button)> sorts = new();
    private Label? themeLabel, searchLabel, rateLine;
    private Button? searchButton;
    private SceneObject? rateRow;
    private readonly List<Button> stars = new();
    private Task<OnlineResult<SharedLevelPage>>? listCall;
    private Task<OnlineResult<string>>? fileCall;
    private Task<OnlineResult<LevelRating>>? rateCall;
    private SharedLevel? downloading;
    private BoardPage? openBoard;
    private string? said;
    private Selectable? focusBefore;

    private static readonly string[] Themes = [.. LevelThemes.All.Keys];
    private static readonly Color Chosen = new(1f, 0.541f, 0.122f, 1f);
    private static readonly Color Idle = new(0.17f, 0.23f, 0.31f, 1f);

    protected override void OnEnable() => OpenPages.Of(Host).Count++;

    protected override void OnDisable() => OpenPages.Of(Host).Count--;

    protected override void Start()
    {
        if (rows != null) Build(rows.SceneObject);
        var ui = UiSystem.Of(Host);
        focusBefore = ui.Focused;
        ui.Focused = sorts.Count > 0 ? sorts[0].Button : firstFocus;
        Ask();
    }

    private void Build(SceneObject parent)
    {
        float x = 0;
        foreach (var (sort, name) in new[] { (SharedLevelSort.Newest, "NEWEST"), (SharedLevelSort.Played, "MOST PLAYED"), (SharedLevelSort.Rated, "BEST RATED") })
        {
            var (b, l) = PageRows.Button(Host, parent, name, new Vector2(x, 0), 250, () => SortBy(sort));
            l.Text = name;
            sorts.Add((sort, b));
            x += 266;
        }
        (_, themeLabel) = PageRows.Button(Host, parent, "Theme", new Vector2(x + 20, 0), 330, NextTheme);
        (searchButton, searchLabel) = PageRows.Button(Host, parent, "Search", new Vector2(x + 366, 0), 1560 - x - 366, Find);
        for (int i = 0; i < RowCount; i++)
        {
            int at = i;
            var row = PageRows.Child(Host, parent, "Level " + i, new Vector2(0, 76 + i * 74), new Vector2(1560, 66));
            var back = row.AddComponent<Image>();
            back.Color = new Color(1f, 1f, 1f, 0.05f);
            back.CornerRadius = 14f;
            var title = PageRows.Text(Host, row, "Title", "", new Vector2(20, 0), new Vector2(1080, 36), TextAlignment.MiddleLeft, FontStyle.Bold);
            var line = PageRows.Text(Host, row, "Line", "", new Vector2(20, 34), new Vector2(1080, 30), TextAlignment.MiddleLeft, FontStyle.Normal);
            line.FontSize = 21f;
            line.Color = new Color(1f, 1f, 1f, 0.65f);
            var (play, pl) = PageRows.Button(Host, row, "Play", new Vector2(1120, 10), 200, () => Play(at));
            pl.Text = "PLAY";
            var (boardButton, bl) = PageRows.Button(Host, row, "Board", new Vector2(1340, 10), 200, () => OpenBoard(at));
            bl.Text = "BOARD";
            built.Add((row, title, line, play, boardButton));
        }
        rateRow = PageRows.Child(Host, parent, "Rate", new Vector2(0, 76 + RowCount * 74 + 8), new Vector2(1560, 56));
        rateLine = PageRows.Text(Host, rateRow, "Line", "", Vector2.Zero, new Vector2(900, 56), TextAlignment.MiddleLeft, FontStyle.Bold);
        for (int s = 1; s <= 5; s++)
        {
            int given = s;
            var (b, l) = PageRows.Button(Host, rateRow, "Stars " + s, new Vector2(920 + (s - 1) * 128, 5), 116, () => Rate(given));
            l.Text = new string('\u2605', s);
            l.FontSize = 21f;
            stars.Add(b);
        }
    }

    /// <summary>Opens the page asking for a rating of <paramref name="level"/> (a finish of it just came back).</summary>
    public void AskRating(SharedLevel level)
    {
        Rating = level;
        said = null;
        Refresh();
    }

    private void Ask()
    {
        said = null;
        var query = new SharedLevelQuery(Sort, Theme, Search.Trim().Length > 0 ? Search.Trim() : null, RowCount);
        listCall = OnlineCalls.Make(Host, s => s.SharedLevels(query));
        Refresh();
    }

    public void SortBy(SharedLevelSort sort)
    {
        Sort = sort;
        Ask();
    }

    /// <summary>All themes, then each theme in turn.</summary>
    public void NextTheme()
    {
        int at = Theme == null ? -1 : Array.IndexOf(Themes, Theme);
        Theme = at + 1 < Themes.Length ? Themes[at + 1] : null;
        Ask();
    }

    /// <summary>Searches for <paramref name="text"/> (typed into the search field, or set by a test).</summary>
    public void SearchFor(string text)
    {
        Search = text.Length > MaxSearch ? text[..MaxSearch] : text;
        Ask();
    }

    // The search field's button: Enter searches for what was typed.
    private void Find() => Ask();

    protected override void OnFrame()
    {
        var input = InputSystem.Of(Host);
        // A board opened over the page has the keys.
        bool covered = Live.IsAlive(openBoard);
        if (!covered && AdSystem.Of(Host).Simulation?.Showing == null && input.TakeBackKey()) { Close(); return; }
        // Typing while the search field has the focus writes into it; Enter (the button) searches.
        if (!covered && searchButton != null && ReferenceEquals(UiSystem.Of(Host).Focused, searchButton)) Type(input);
        bool changed = false;
        if (listCall.TryTake(out var page))
        {
            listCall = null;
            changed = true;
            listed.Clear();
            if (page.Ok) listed.AddRange(page.Value!.Levels.Take(RowCount));
            else said = page.Failure!.Shown;
        }
        if (fileCall.TryTake(out var file))
        {
            fileCall = null;
            changed = true;
            var level = downloading!;
            downloading = null;
            if (file.Ok) Load(level, file.Value!);
            else said = $"{level.Title}: {file.Failure!.Shown}";
        }
        if (rateCall.TryTake(out var rated))
        {
            rateCall = null;
            changed = true;
            // The list again, with the rating in it.
            if (rated.Ok) Ask();
            said = rated.Ok
                ? string.Create(CultureInfo.InvariantCulture, $"Thank you: {Rating?.Title} now rates {rated.Value!.Rating:0.0} from {rated.Value.Ratings} rating{(rated.Value.Ratings == 1 ? "" : "s")}.")
                : rated.Failure!.Code switch
                {
                    "already-rated" => "You have already rated this level: a level is rated once.",
                    "own-level" => "This is your own level: you cannot rate it.",
                    _ => "Not rated: " + rated.Failure.Shown,
                };
            Rating = null;
        }
        if (changed) Refresh();
    }

    // The characters typed this frame go into the search text; backspace takes the last one off.
    private void Type(InputSystem input)
    {
        string before = Search;
        foreach (char c in input.TypedText)
            if (Search.Length < MaxSearch && !char.IsControl(c)) Search += c;
        if (input.GetKeyDown(Key.Backspace) && Search.Length > 0) Search = Search[..^1];
        if (!ReferenceEquals(before, Search)) Refresh();
    }

    /// <summary>PLAY on row <paramref name="row"/>: its file is downloaded, checked and played.</summary>
    public void Play(int row)
    {
        if (row < 0 || row >= listed.Count || fileCall != null) return;
        downloading = listed[row];
        fileCall = OnlineCalls.Make(Host, s => s.SharedLevelFile(downloading.Id));
        said = $"Downloading {downloading.Title}\u2026";
        Refresh();
    }

    /// <summary>Plays a downloaded level file: it is checked as any player's level is, and ridden from the garage.</summary>
    private void Load(SharedLevel level, string text)
    {
        if (Host.Scenes.Source is not ContentLibrary library) return;
        string shown = string.Create(CultureInfo.InvariantCulture, $"shared level {level.Id}");
        if (PlayerLevel.LoadText(library, "shared", text, shown) is { } problems)
        {
            Host.Log($"{level.Title} ({shown}) cannot be played:{Environment.NewLine}{problems}");
            said = $"{level.Title} cannot be played: {problems.Split('\n')[0].Trim()}";
            return;
        }
        OnlineSystem.Of(Host).MarkShared(level.Id);
        SharedRide.Watch(Host, level);
        Close();
        if (Live.IsAlive(levels)) levels!.OpenGarage();
    }

    /// <summary>BOARD on row <paramref name="row"/>: the level's board opens over this page; RACE there plays it.</summary>
    public void OpenBoard(int row)
    {
        if (row < 0 || row >= listed.Count || board == null) return;
        var level = listed[row];
        openBoard = BoardPage.Open(Host, board, OnlineLevel.Shared(level.Id), level.Title, null, _ =>
        {
            downloading = level;
            fileCall = OnlineCalls.Make(Host, s => s.SharedLevelFile(level.Id));
            said = $"Downloading {level.Title}\u2026";
            Refresh();
        });
    }

    /// <summary>Rates the level just finished with <paramref name="given"/> stars (1 to 5).</summary>
    public void Rate(int given)
    {
        if (Rating == null || rateCall != null) return;
        rateCall = OnlineCalls.Make(Host, s => s.Rate(Rating.Id, given));
        said = "Sending your rating\u2026";
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (sort, button) in sorts)
            if (button.SceneObject.GetComponent<Image>() is { } image) image.Color = sort == Sort ? Chosen : Idle;
        if (themeLabel != null) themeLabel.Text = "THEME: " + (Theme?.ToUpperInvariant() ?? "ALL");
        if (searchLabel != null)
        {
            bool typing = searchButton != null && ReferenceEquals(UiSystem.Of(Host).Focused, searchButton);
            searchLabel.Text = Search.Length == 0 && !typing ? "SEARCH: type a word" : "SEARCH: " + Search + (typing ? "_" : "");
        }
        for (int i = 0; i < built.Count; i++)
        {
            var (root, title, line, _, _) = built[i];
            root.SetActive(i < listed.Count);
            if (i >= listed.Count) continue;
            var l = listed[i];
            title.Text = l.Title;
            line.Text = LineOf(l);
        }
        if (rateRow != null) rateRow.SetActive(Rating != null);
        if (rateLine != null && Rating != null) rateLine.Text = $"You finished {Rating.Title}: rate it";
        if (status != null)
            status.Text = said ?? (listCall != null ? "Asking the server\u2026"
                : listed.Count == 0 ? (Search.Length > 0 || Theme != null ? "No shared level matches." : "No shared levels yet: publish one from the track editor.")
                : "");
    }

    /// <summary>The line under a level's title: its author, theme, plays and rating.</summary>
    public static string LineOf(SharedLevel l)
    {
        var inv = CultureInfo.InvariantCulture;
        string rating = l.Rating is double r ? $"{new string('\u2605', (int)Math.Round(r))} {r.ToString("0.0", inv)} ({l.Ratings.ToString(inv)})" : "not rated yet";
        return $"by {l.Author.Name}  \u00B7  {l.Theme ?? "default theme"}  \u00B7  {l.Plays.ToString(inv)} play{(l.Plays == 1 ? "" : "s")}  \u00B7  {rating}";
    }

    /// <summary>Closes the page (CLOSE and the back key), handing the focus back.</summary>
    public void Close()
    {
        var ui = UiSystem.Of(Host);
        if (focusBefore != null && !focusBefore.IsDestroyed) ui.Focused = focusBefore;
        Host.Destroy(SceneObject);
    }
}
