using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The level page's "MY REPLAYS" list: the replay files kept (best runs and saved runs), newest first, each with
/// WATCH and DELETE. A file that cannot be read is listed with the reason it is refused and can still be deleted.
/// </summary>
public class ReplayList : Component
{
    /// <summary>The row objects, top to bottom; a row past the files is hidden.</summary>
    public SceneObject?[] rows = [];
    public Label?[] labels = [];
    /// <summary>The WATCH button of each row (off for a file that cannot be shown).</summary>
    public Button?[] watch = [];
    public Label? message;
    /// <summary>The page the list was opened from (the level selection), shown again when it closes. The list stands
    /// in its place meanwhile, so the menu's back key, which does not know the list, leaves it to the list.</summary>
    public SceneObject? returnTo;

    private readonly List<string> files = new();

    /// <summary>The level count the list checks replays against: the level page's tiles.</summary>
    private int LevelCount()
    {
        int n = 0;
        foreach (var t in Host.FindObjectsOfType<LevelTileReplay>(includeHidden: true)) n = Math.Max(n, t.LevelNumber);
        return n;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Lists the files again.</summary>
    public void Refresh()
    {
        files.Clear();
        var store = ReplayStore.Of(Host);
        if (store != null) files.AddRange(store.List().Take(rows.Length));
        int levels = LevelCount();
        // Bikes by the names the garage gives them.
        var names = Host.FindObjectOfType<GarageBikeInfo>(includeHidden: true)?.names ?? [];
        var inv = CultureInfo.InvariantCulture;
        Span<char> c = stackalloc char[GameManager.RunTimeChars];
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < files.Count;
            rows[i]?.SetActive(used);
            if (!used) continue;
            string name = Path.GetFileName(files[i]);
            string text;
            bool watchable = true;
            try
            {
                var r = ReplayStore.Load(files[i], levels);
                string time = r.Finished ? new string(c[..GameManager.FormatRunTime(r.FinishTime, c)]) : "not finished";
                string kind = name.StartsWith("best-", StringComparison.Ordinal) ? "BEST" : "KEPT";
                string bike = r.Bike < names.Length && names[r.Bike].Length > 0 ? names[r.Bike].ToUpperInvariant() : $"BIKE {(r.Bike + 1).ToString(inv)}";
                text = $"{kind}  LEVEL {r.Level.ToString(inv)}  {bike}  {time}" +
                       (r.Revives > 0 ? $"  ({r.Revives.ToString(inv)} revive{(r.Revives == 1 ? "" : "s")})" : "") +
                       $"  {r.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", inv)}";
            }
            catch (ReplayFormatException e)
            {
                text = e.Message;
                watchable = false;
            }
            if (i < labels.Length && labels[i] != null) labels[i]!.Text = text;
            if (i < watch.Length && watch[i] != null) watch[i]!.Interactable = watchable;
        }
        if (message != null) message.Text = files.Count == 0 ? "No replays kept yet: finish a level, or SAVE REPLAY on its result sheet." : "";
    }

    /// <summary>WATCH on row <paramref name="row"/>.</summary>
    public void Watch(int row)
    {
        if (row < 0 || row >= files.Count) return;
        try
        {
            ReplayViewer.WatchFromMenu(Host, ReplayStore.Load(files[row], LevelCount()));
        }
        catch (ReplayFormatException e)
        {
            Host.Log(e.Message);
            if (message != null) message.Text = e.Message;
        }
    }

    /// <summary>DELETE on row <paramref name="row"/>: its file goes.</summary>
    public void Delete(int row)
    {
        if (row < 0 || row >= files.Count) return;
        var store = ReplayStore.Of(Host);
        try
        {
            store?.Delete(files[row]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (message != null) message.Text = $"{Path.GetFileName(files[row])} not deleted: {e.Message}";
            return;
        }
        Refresh();
        // The tiles' badges follow what is left.
        foreach (var t in Host.FindObjectsOfType<LevelTileReplay>(includeHidden: true)) t.Show();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        returnTo?.SetActive(true);
    }
}
