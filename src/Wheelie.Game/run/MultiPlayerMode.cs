using System.Numerics;

namespace Wheelie.Game;

/// <summary>Beside the menu's multiplayer button: unlocks it while the store has no "MultiplayerMode" key.</summary>
public class MultiPlayerMode : Component
{
    public Button? btn;
    public SceneObject? Lock;

    protected override void Start()
    {
        var store = Host.Settings;
        if (store != null && store.HasKey(SaveKeys.MultiplayerMode)) return;
        if (btn != null) btn.Interactable = true;
        Lock?.SetActive(false);
    }
}
