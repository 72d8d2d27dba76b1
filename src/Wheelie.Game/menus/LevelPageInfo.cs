using System.Globalization;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>
/// The level page's names and caption line. Each tile shows its level's title; the caption over the tiles tells the
/// level the player is on, with its number, title and line: the tile under the mouse while the mouse is in use, else
/// the one keyboard or gamepad focus is on (a tile's replay badge counts as its tile). A locked level under the mouse
/// tells which level opens it. Off the tiles the caption keeps the last level while its tile is on the shown page,
/// else it tells the shown page's first level. Titles and lines are read from the level files of the level list once, when the
/// page first opens.
/// </summary>
public class LevelPageInfo : Component
{
    /// <summary>The game's level list.</summary>
    public DataContainerBikeStunt? levelList;

    /// <summary>The caption's first line: the level's number and title.</summary>
    public Label? heading;

    /// <summary>The caption's second line: the level's description, or how to open a locked level.</summary>
    public Label? line;

    /// <summary>The lock overlays: overlay i covers level i + 2 (the level selection's own list).</summary>
    public LevelSelectionManager? locks;

    private LevelFile?[]? files;
    private List<LevelTileRecord> tiles = [];
    private int shownLevel = -1;
    private bool shownLocked;

    /// <summary>The level the caption tells of (0 before the page has shown one).</summary>
    public int ShownLevel => Math.Max(shownLevel, 0);

    protected override void OnEnable()
    {
        if (files == null)
        {
            files = new LevelFile?[LevelList.Count(levelList) + 1];
            for (int i = 1; i < files.Length; i++) files[i] = LevelList.Read(Host, levelList!.levelRefferences[i - 1]);
        }
        tiles = SceneObject.GetComponentsInChildren<LevelTileRecord>(includeHidden: true);
        foreach (var tile in tiles)
            if (tile.title != null) tile.title.Text = Title(tile.Level).ToUpperInvariant();
        shownLevel = -1;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>The level's title from its file, or "" for a level without one.</summary>
    public string Title(int level) => File(level)?.Title ?? "";

    /// <summary>The level's line for the level page, or "".</summary>
    public string Description(int level) => File(level)?.Description ?? "";

    private LevelFile? File(int level) => files != null && level > 0 && level < files.Length ? files[level] : null;

    /// <summary>Points the caption at the level the player is on now.</summary>
    public void Refresh()
    {
        var ui = UiSystem.Of(Host);
        var input = InputSystem.Of(Host);
        int level = 0;
        bool locked = false;
        if (input.LastDevice != InputDeviceKind.Pointer) level = TileLevel(ui.Focused?.SceneObject);
        else if (input.HasMouse)
        {
            var hit = ui.HitTest(input.MousePosition);
            level = TileLevel(hit?.SceneObject);
            if (level == 0 && (level = LockedLevel(hit?.SceneObject)) > 0) locked = true;
        }
        if (level == 0 && !(shownLevel > 0 && TileShown(shownLevel)))
        {
            level = FirstShownTile();
            locked = level > 0 && LockedLevel(level);
        }
        if (level == 0 || (level == shownLevel && locked == shownLocked)) return;
        shownLevel = level;
        shownLocked = locked;
        string title = Title(level);
        string number = string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}");
        if (heading != null) heading.Text = title.Length == 0 ? number : number + "  \u00B7  " + title.ToUpperInvariant();
        if (line != null)
            line.Text = locked ? string.Create(CultureInfo.InvariantCulture, $"Locked: finish level {level - 1} to ride it.") : Description(level);
    }

    private static int TileLevel(SceneObject? o) => o?.GetComponentInParent<LevelTileRecord>() is { } tile && tile.SceneObject.ActiveInHierarchy ? tile.Level : 0;

    // The level whose lock overlay holds o, or 0.
    private int LockedLevel(SceneObject? o)
    {
        if (o == null || locks == null) return 0;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            int i = Array.IndexOf(locks.lockButtons, t.SceneObject);
            if (i >= 0) return i + 2;
            if (ReferenceEquals(t.SceneObject, SceneObject)) break;
        }
        return 0;
    }

    private bool LockedLevel(int level)
    {
        int i = level - 2;
        return locks != null && i >= 0 && i < locks.lockButtons.Length && locks.lockButtons[i] is { ActiveInHierarchy: true };
    }

    private bool TileShown(int level)
    {
        foreach (var tile in tiles)
            if (tile.Level == level && !tile.IsDestroyed && tile.SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    private int FirstShownTile()
    {
        int first = 0;
        foreach (var tile in tiles)
            if (tile.Level > 0 && !tile.IsDestroyed && tile.SceneObject.ActiveInHierarchy && (first == 0 || tile.Level < first)) first = tile.Level;
        return first;
    }
}
