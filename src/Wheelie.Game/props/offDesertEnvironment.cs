namespace Wheelie.Game;

/// <summary>Hides the desert scenery when the level starts.</summary>
public class offDesertEnvironment : Component
{
    public SceneObject? desertObject;

    protected override void Start()
    {
        if (Live.IsAlive(desertObject)) desertObject!.SetActive(false);
    }
}
