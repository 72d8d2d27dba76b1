namespace Wheelie.Game;

/// <summary>A menu piece that locks itself away, and comes back half a second after leaving the multiplayer mode.</summary>
public class DeactivateSelf : Component
{
    public Button? btn;
    public SceneObject? Lock;

    public void Deactivate()
    {
        if (btn != null) btn.Interactable = false;
        if (Live.IsAlive(Lock)) Lock!.SetActive(true);
        SceneObject.SetActive(false);
    }

    public void SelfActivate()
    {
        Host.Settings?.SetInt(SaveKeys.MultiplayerMode, 0);
        // A delayed call outlives its hidden object, so it can bring the object back.
        Schedule(DelayActivate, 0.5f);
    }

    public void DelayActivate() => SceneObject.SetActive(true);
}
