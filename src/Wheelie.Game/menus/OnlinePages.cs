using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The level page's ways online: BOARD opens the board of the level the page shows (<see cref="OpenBoard"/>),
/// SHARED the levels players share (<see cref="OpenShared"/>). A board's RACE rides its level from the garage.
/// </summary>
public class OnlinePages : Component
{
    public ITemplate? boardPage;
    public ITemplate? sharedPage;

    /// <summary>The level page's caption, which tells the level the page shows.</summary>
    public LevelPageInfo? info;

    /// <summary>The level selection, whose garage a level is ridden from.</summary>
    public LevelSelectionManager? levels;

    /// <summary>BOARD: the board of the level the page shows.</summary>
    public void OpenBoard()
    {
        int level = info?.ShownLevel ?? 0;
        if (boardPage == null || level < 1 || OpenPages.Of(Host).Count > 0) return;
        string title = string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}") + (info!.Title(level) is { Length: > 0 } t ? "  \u00B7  " + t : "");
        var progress = Host.Settings is { } store ? store.GetInt(SaveKeys.Levels1, 0) : 0;
        string? locked = level - 1 > progress ? string.Create(CultureInfo.InvariantCulture, $"Locked: finish level {level - 1} to race it.") : null;
        BoardPage.Open(Host, boardPage, OnlineLevel.Shipped(level), title, locked, _ =>
        {
            if (Live.IsAlive(levels)) levels!.loadLevel(level + LevelSelectionManager.ButtonOffset);
        });
    }

    /// <summary>SHARED: the levels players share.</summary>
    public void OpenShared() => ShowShared();

    /// <summary>Opens the shared levels (asking for the rating of a level just finished); returns the page.</summary>
    public SharedLevelsPage? ShowShared()
    {
        if (sharedPage == null || OpenPages.Of(Host).Count > 0) return null;
        var page = Host.Instantiate(sharedPage).GetComponent<SharedLevelsPage>();
        if (page == null) return null;
        page.board = boardPage;
        page.levels = levels;
        if (SharedRide.ToRate is { } level)
        {
            SharedRide.ToRate = null;
            page.AskRating(level);
        }
        return page;
    }

    /// <summary>Back in the menu from a shared level's run: the level page, and the shared levels over it.</summary>
    public static void OpenAfterRide(Host host)
    {
        var menu = MainMenuNew.ins;
        if (Live.IsAlive(menu) && !(menu!.levelSelection?.ActiveInHierarchy ?? false)) menu.Playy();
        host.FindObjectOfType<OnlinePages>(includeHidden: true)?.ShowShared();
    }
}
