namespace Wheelie.Game;

/// <summary>Objects that a revive brings back (blown-up pieces, spent set pieces), in list order.</summary>
public class ResetHiddenObjects : Component
{
    /// <summary>The last instance to become active; the run manager's reset calls it.</summary>
    public static ResetHiddenObjects? ins;

    public List<SceneObject?> onObjectsAfterReset = new();

    protected override void Start() => ins = this;

    public void OnObjectsAfterReset()
    {
        foreach (var o in onObjectsAfterReset)
            if (Live.IsAlive(o)) o!.SetActive(true);
    }
}
