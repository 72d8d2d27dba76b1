namespace Wheelie.Game;

/// <summary>Shows two objects at their own times into the level.</summary>
/// <remarks>The "HideHeree" call is scheduled as designed but no such step exists, so <see cref="hideObj"/> stays.</remarks>
public class OnAnObjectWithTime : Component
{
    public SceneObject? obj;
    public float objTime;
    public SceneObject? offObj;
    public float offObjTime;
    public SceneObject? hideObj;
    public float hideTime;

    protected override void Start()
    {
        Schedule(Invokee, objTime);
        Schedule(OffHere, offObjTime);
        // By design a name with no method behind it: nothing is hidden. The one call by name left in code.
#pragma warning disable RS0030
        Invoke("HideHeree", hideTime);
#pragma warning restore RS0030
    }

    public void Invokee()
    {
        if (Live.IsAlive(obj)) obj!.SetActive(true);
    }

    /// <summary>Despite its name this shows <see cref="offObj"/>: levels are built around that.</summary>
    public void OffHere()
    {
        if (Live.IsAlive(offObj)) offObj!.SetActive(true);
    }
}
