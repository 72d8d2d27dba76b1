using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// A level tile's "REPLAY" badge: shown while the level has a best run kept, it opens the viewer on it (the best with
/// the chosen bike, else the fastest with another). A best run that cannot be read is named in the log and the badge
/// goes; nothing else happens.
/// </summary>
public class LevelTileReplay : Component
{
    public Label? number;
    public SceneObject? badge;

    /// <summary>The tile's level (the number it shows), or 0.</summary>
    public int LevelNumber => Level;

    private int Level => number != null && int.TryParse(number.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) ? l : 0;

    protected override void OnEnable() => Show();

    public void Show()
    {
        var store = ReplayStore.Of(Host);
        int level = Level;
        bool any = store != null && level > 0 && Directory.Exists(store.Folder)
                   && Directory.EnumerateFiles(store.Folder, string.Create(CultureInfo.InvariantCulture, $"best-L{level:00}-B*{ReplayStore.Extension}")).Any();
        badge?.SetActive(any);
    }

    /// <summary>Opens the viewer on the level's best run.</summary>
    public void Watch()
    {
        var store = ReplayStore.Of(Host);
        int level = Level;
        if (store == null || level < 1) return;
        var replay = store.LoadGhost(level, MainMenuNew.CurrentBike, BikeCount, LevelCount(), out string? error);
        if (replay == null)
        {
            Host.Log(error ?? $"Level {level} has no best run to watch.");
            badge?.SetActive(false);
            return;
        }
        ReplayViewer.WatchFromMenu(Host, replay);
    }

    /// <summary>The bikes a best run can be of.</summary>
    public const int BikeCount = SaveKeys.Bikes;

    /// <summary>The levels the level page offers: the highest number on its tiles.</summary>
    private int LevelCount()
    {
        int n = 0;
        foreach (var t in Host.FindObjectsOfType<LevelTileReplay>(includeHidden: true)) n = Math.Max(n, t.Level);
        return n;
    }
}
