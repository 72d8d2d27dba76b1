namespace Wheelie.Game;

// Set pieces that show and hide scene objects, on entry or a fixed time after the level starts.

/// <summary>Swaps two objects when the bike enters: <see cref="onObject"/> appears, <see cref="offObject"/> goes.</summary>
public class OnAGameObject : Component
{
    public SceneObject? onObject;
    public SceneObject? offObject;
    public bool isObject;
    public bool isObjectOff;

    protected override void Start()
    {
        if (isObject && Live.IsAlive(onObject)) onObject!.SetActive(false);
        if (isObjectOff && Live.IsAlive(offObject)) offObject!.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        if (isObject && Live.IsAlive(onObject)) onObject!.SetActive(true);
        if (isObjectOff && Live.IsAlive(offObject)) offObject!.SetActive(false);
    }
}

/// <summary>Hides an object one second into the level.</summary>
public class OffAGameObJect : Component
{
    public SceneObject? gam;

    protected override void Start() => Invoke(nameof(newww), 1f);

    public void newww()
    {
        if (Live.IsAlive(gam)) gam!.SetActive(false);
    }
}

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
        Invoke(nameof(Invokee), objTime);
        Invoke(nameof(OffHere), offObjTime);
        Invoke("HideHeree", hideTime);   // by design a name with no method behind it: nothing is hidden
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

/// <summary>Hides the desert scenery when the level starts.</summary>
public class offDesertEnvironment : Component
{
    public SceneObject? desertObject;

    protected override void Start()
    {
        if (Live.IsAlive(desertObject)) desertObject!.SetActive(false);
    }
}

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
        Invoke(nameof(DelayActivate), 0.5f);
    }

    public void DelayActivate() => SceneObject.SetActive(true);
}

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
