using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>A button's way to the options page: opens it over whatever is showing.</summary>
public class OpenOptionsPage : Component
{
    public ITemplate? page;

    /// <summary>Called by name from the button.</summary>
    public void Open()
    {
        if (page == null || ControlsPage.IsOpen(Host)) return;   // one settings page at a time
        Host.Instantiate(page);
    }
}
