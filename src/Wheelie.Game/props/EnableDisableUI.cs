namespace Wheelie.Game;

/// <summary>Brings the run's HUD back when the bike enters.</summary>
public class EnableDisableUI : Component
{
    public bool isUIOn;

    /// <summary>Scene data only.</summary>
    public bool isUIOff;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        if (isUIOn) RunLinks.ShowHud();
    }
}
