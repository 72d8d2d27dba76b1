namespace Wheelie.Game;

/// <summary>Hides an object one second into the level.</summary>
public class OffAGameObJect : Component
{
    public SceneObject? gam;

    protected override void Start() => Schedule(newww, 1f);

    public void newww()
    {
        if (Live.IsAlive(gam)) gam!.SetActive(false);
    }
}
