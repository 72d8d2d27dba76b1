using System.Globalization;
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// A level's board, opened over the level page for the level it shows (or over the shared levels for one of them):
/// the top ten verified times, the player's own entry and the entries around it, each with its rider's bike. Choosing
/// an entry downloads its run to race as a ghost (choosing it again puts it back); the last one chosen is the one the
/// splits are taken against. RACE rides the level with the chosen ghosts beside the player's own best. With no answer
/// the page says "Offline" or why in a few words. Every call runs off the frame: the page looks at its calls from its
/// Update and never waits on one.
/// </summary>
public class BoardPage : Component
{
    /// <summary>Where the rows of the top ten are built.</summary>
    public UiRect? rows;

    /// <summary>Where the rows of the player's own entry and those around it are built.</summary>
    public UiRect? aroundRows;

    public Label? title;

    /// <summary>The heading over the player's own entry and those around it (shown while the player has one).</summary>
    public Label? aroundTitle;
    public Label? status;
    public Label? bikeLabel;
    public Label? raceLabel;
    public Button? raceButton;

    /// <summary>The control the focus takes when the page opens.</summary>
    public Selectable? firstFocus;

    /// <summary>Entries either side of the player's own that the page asks for.</summary>
    public const int Around = 2;

    /// <summary>Entries from the first that the page asks for.</summary>
    public const int Top = 10;

    /// <summary>Rows the page holds: the top ten, then the player's entry with those around it.</summary>
    public const int RowCount = Top + 2 * Around + 1;

    /// <summary>Height of a row and the distance from one row to the next.</summary>
    private const float RowHeight = 48f, RowPitch = 54f;

    /// <summary>The level whose board this is.</summary>
    public OnlineLevel Level { get; private set; }

    /// <summary>The board as last answered, or none.</summary>
    public Board? Shown { get; private set; }

    /// <summary>The entry on each row, or none: the top ten, then the player's own entry with those around it.</summary>
    public IReadOnlyList<BoardEntry?> Entries => entries;

    private string levelTitle = "";
    private Action<BoardPage>? race;
    private string? cannotRace;
    private int? bike;
    private Task<OnlineResult<Board>>? boardCall;
    private readonly BoardEntry?[] entries = new BoardEntry?[RowCount];
    private readonly List<Row> built = new();
    private readonly Dictionary<long, Pick> picks = new();
    private readonly List<long> chosen = new();
    private Selectable? focusBefore;

    private sealed record Row(SceneObject Root, Button Button, Label Rank, Label Name, Label Bike, Label Time, Label State);

    /// <summary>A run chosen to race: its download, then its replay or why it was refused.</summary>
    private sealed class Pick
    {
        public required string Name;
        public Task<OnlineResult<Replay>>? Call;
        public Replay? Replay;
        public string? Refused;
    }

    private static readonly Color Mine = new(1f, 0.541f, 0.122f, 1f);
    private static readonly Color RowColor = new(0.17f, 0.23f, 0.31f, 1f);
    private static readonly Color MineRowColor = new(0.33f, 0.24f, 0.16f, 1f);

    /// <summary>
    /// Opens the board of <paramref name="level"/> (called <paramref name="name"/> in its title) from the page
    /// template; RACE hands the page to <paramref name="onRace"/> once the chosen ghosts are set, unless
    /// <paramref name="cannotRace"/> says why the level cannot be ridden (it is locked).
    /// </summary>
    public static BoardPage? Open(Host host, ITemplate template, OnlineLevel level, string name, string? cannotRace, Action<BoardPage> onRace)
    {
        var page = host.Instantiate(template).GetComponent<BoardPage>();
        if (page == null)
        {
            host.Log($"The board template '{template.Name}' has no BoardPage.");
            return null;
        }
        page.Level = level;
        page.levelTitle = name;
        page.race = onRace;
        page.cannotRace = cannotRace;
        // The runs chosen before for this level are chosen again.
        if (GhostRider.ChosenFor == level)
            foreach (var g in GhostRider.Chosen)
            {
                page.picks[g.RunId] = new Pick { Name = g.Name, Replay = g.Replay };
                page.chosen.Add(g.RunId);
            }
        page.Ask();
        return page;
    }

    protected override void OnEnable() => OpenPages.Of(Host).Count++;

    protected override void OnDisable() => OpenPages.Of(Host).Count--;

    protected override void Start()
    {
        for (int i = 0; i < RowCount; i++)
        {
            var parent = i < Top ? rows : aroundRows;
            if (parent == null) continue;
            int at = i;
            float width = parent.SizeDelta.X;
            var line = PageRows.Child(Host, parent.SceneObject, "Entry " + i, new Vector2(0, (i < Top ? i : i - Top) * RowPitch), new Vector2(width, RowHeight));
            var o = PageRows.Child(Host, line, "Entry", Vector2.Zero, new Vector2(width, RowHeight));
            var image = o.AddComponent<Image>();
            image.Color = RowColor;
            image.CornerRadius = RowHeight / 2f;
            var button = o.AddComponent<Button>();
            button.OnClick.AddListener(() => Choose(at));
            // rank | name | bike | time | state, in shares of the row's width
            built.Add(new Row(line, button,
                Cell(o, "Rank", 0.01f, 0.08f, width, TextAlignment.MiddleRight),
                Cell(o, "Name", 0.11f, 0.37f, width, TextAlignment.MiddleLeft),
                Cell(o, "Bike", 0.49f, 0.17f, width, TextAlignment.MiddleLeft),
                Cell(o, "Time", 0.64f, 0.19f, width, TextAlignment.MiddleRight),
                Cell(o, "State", 0.84f, 0.14f, width, TextAlignment.MiddleRight)));
        }
        var ui = UiSystem.Of(Host);
        focusBefore = ui.Focused;
        ui.Focused = firstFocus;
        Refresh();
    }

    private Label Cell(SceneObject button, string name, float from, float share, float width, TextAlignment align)
    {
        var label = PageRows.Text(Host, button, name, "", new Vector2(from * width, 0), new Vector2(share * width, RowHeight), align, FontStyle.Bold);
        label.FontSize = 24f;
        return label;
    }

    /// <summary>Asks for the board again (the bike shown changed, or the page opened).</summary>
    private void Ask()
    {
        boardCall = OnlineCalls.Make(Host, s => s.Board(Level, new BoardQuery(bike, Top, Around: Around)));
        Shown = null;
        Array.Clear(entries);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (AdSystem.Of(Host).Simulation?.Showing == null && InputSystem.Of(Host).TakeBackKey()) { Close(); return; }
        bool changed = false;
        if (boardCall.TryTake(out var answer))
        {
            boardCall = null;
            if (answer.Ok) Take(answer.Value!);
            else failure = answer.Failure!.Shown;
            changed = true;
        }
        foreach (var (runId, pick) in picks)
        {
            if (!pick.Call.TryTake(out var got)) continue;
            pick.Call = null;
            changed = true;
            if (got.Ok && Fits(got.Value!) is { } refused) pick.Refused = refused;
            else if (got.Ok) pick.Replay = got.Value;
            else pick.Refused = got.Failure!.Shown;
            if (pick.Refused != null)
            {
                Host.Log($"The run {runId.ToString(CultureInfo.InvariantCulture)} of {JsonChecker.Shown(pick.Name, 40)} on the board of {Level} is refused as a ghost: {pick.Refused}");
                chosen.Remove(runId);
            }
        }
        if (changed) Refresh();
    }

    private string? failure;

    /// <summary>Why a downloaded run cannot race on this level, or none (whether it fits the level's content as this
    /// game builds it is the ghost rider's check, at the run).</summary>
    private string? Fits(Replay r)
    {
        if (!r.Clean) return "it is no clean finish";
        if (Level.Number is { } n && r.Level != n) return string.Create(CultureInfo.InvariantCulture, $"it is a run of level {r.Level}");
        return null;
    }

    private void Take(Board b)
    {
        Shown = b;
        failure = null;
        Array.Clear(entries);
        for (int i = 0; i < Top && i < b.Top.Count; i++) entries[i] = b.Top[i];
        for (int i = 0; i < RowCount - Top && i < b.Around.Count; i++) entries[Top + i] = b.Around[i];
    }

    /// <summary>Chooses the entry on row <paramref name="row"/> to race as a ghost, or puts it back when chosen.</summary>
    public void Choose(int row)
    {
        if (row < 0 || row >= RowCount || entries[row] is not { } e) return;
        if (chosen.Remove(e.RunId))
        {
            Refresh();
            return;
        }
        if (chosen.Count + 1 >= GhostRider.MaxGhosts)
        {
            if (status != null) status.Text = string.Create(CultureInfo.InvariantCulture, $"At most {GhostRider.MaxGhosts - 1} ghosts besides your own best: put one back first.");
            return;
        }
        if (!picks.TryGetValue(e.RunId, out var pick) || pick.Refused != null)
            picks[e.RunId] = new Pick { Name = e.Player.Name, Call = OnlineCalls.Make(Host, s => s.Replay(e.RunId)) };
        chosen.Add(e.RunId);
        Refresh();
    }

    /// <summary>Shows all bikes' board, then each bike's in turn.</summary>
    public void NextBike()
    {
        bike = bike is int b ? (b + 1 < SaveKeys.Bikes ? b + 1 : null) : 0;
        Ask();
    }

    /// <summary>RACE: the chosen runs ride as ghosts beside the player's own best in the next runs of this level.</summary>
    public void Race()
    {
        if (cannotRace != null) return;
        var ready = new List<RaceGhost>();
        foreach (long runId in chosen)
            if (picks.TryGetValue(runId, out var p) && p.Replay != null) ready.Add(new RaceGhost(p.Replay, p.Name, runId));
        GhostRider.Chosen = [.. ready];
        GhostRider.SplitsAgainst = ready.Count - 1;
        GhostRider.ChosenFor = Level;
        Close();
        race?.Invoke(this);
    }

    private void Refresh()
    {
        if (title != null) title.Text = levelTitle.Length > 0 ? "BOARD  \u00B7  " + levelTitle.ToUpperInvariant() : "BOARD";
        if (bikeLabel != null) bikeLabel.Text = bike is int b ? BikeName(b) : "ALL BIKES";
        if (status != null)
            status.Text = failure ?? cannotRace ?? (boardCall != null ? "Asking the server\u2026"
                : Shown == null ? ""
                : Shown.Total == 0 ? "No verified times yet: finish a clean run to be the first."
                : Shown.Me is { } me ? string.Create(CultureInfo.InvariantCulture, $"{Riders(Shown.Total)}  \u00B7  you are {Ordinal(me.Rank)}")
                : Riders(Shown.Total) + "  \u00B7  you have no verified time here yet");
        for (int r = 0; r < built.Count; r++)
        {
            var row = built[r];
            var e = entries[r];
            row.Root.SetActive(e != null);
            if (e == null) continue;
            bool mine = Shown?.Me is { } m && m.RunId == e.RunId;
            var image = row.Button.SceneObject.GetComponent<Image>();
            if (image != null) image.Color = mine ? MineRowColor : RowColor;
            SetRow(row, Ordinal(e.Rank), e.Player.Name, e.Bike is int eb ? BikeName(eb) : bike is int qb ? BikeName(qb) : "",
                LevelRecords.TimeText((e.TimeMs + 5) / 10), StateOf(e.RunId), mine ? Mine : Color.White);
        }
        if (aroundTitle != null) aroundTitle.Text = Shown?.Me == null ? "" : "AROUND YOU";
        int ready = chosen.Count(id => picks.TryGetValue(id, out var p) && p.Replay != null);
        if (raceButton != null) raceButton.Interactable = cannotRace == null;
        if (raceLabel != null) raceLabel.Text = cannotRace != null ? "LOCKED" : ready == 0 ? "RACE" : ready == 1 ? "RACE 1 GHOST" : string.Create(CultureInfo.InvariantCulture, $"RACE {ready} GHOSTS");
    }

    private string StateOf(long runId)
    {
        if (picks.TryGetValue(runId, out var p) && p.Refused != null && !chosen.Contains(runId)) return "REFUSED";
        int k = chosen.IndexOf(runId);
        if (k < 0) return "";
        if (p?.Replay == null) return "LOADING\u2026";
        return k == chosen.Count - 1 ? "SPLITS" : "GHOST";
    }

    private static void SetRow(Row row, string rank, string name, string bikeName, string time, string state, Color color)
    {
        row.Rank.Text = rank;
        row.Name.Text = name;
        row.Name.Color = color;
        row.Bike.Text = bikeName;
        row.Time.Text = time;
        row.State.Text = state;
        row.State.Color = state == "REFUSED" ? new Color(0.949f, 0.278f, 0.278f, 1f) : Mine;
    }

    private string BikeName(int b)
    {
        var names = Host.FindObjectOfType<GarageBikeInfo>(includeHidden: true)?.names ?? [];
        return b >= 0 && b < names.Length && names[b].Length > 0 ? names[b].ToUpperInvariant() : string.Create(CultureInfo.InvariantCulture, $"BIKE {b + 1}");
    }

    private static string Riders(int n) => n == 1 ? "1 rider" : string.Create(CultureInfo.InvariantCulture, $"{n} riders");

    /// <summary>1st, 2nd, 3rd, 4th, 11th, 21st...</summary>
    public static string Ordinal(int n)
    {
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>Closes the page (CLOSE and the back key), handing the focus back.</summary>
    public void Close()
    {
        var ui = UiSystem.Of(Host);
        if (focusBefore != null && !focusBefore.IsDestroyed) ui.Focused = focusBefore;
        Host.Destroy(SceneObject);
    }
}
