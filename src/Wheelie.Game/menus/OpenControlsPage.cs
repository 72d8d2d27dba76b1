using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>A button's way to the controls page: opens it over whatever is showing.</summary>
public class OpenControlsPage : Component
{
    public ITemplate? page;

    /// <summary>Called by name from the button.</summary>
    public void Open()
    {
        if (page == null || Host.FindObjectOfType<ControlsPage>() != null) return;
        Host.Instantiate(page);
    }
}
