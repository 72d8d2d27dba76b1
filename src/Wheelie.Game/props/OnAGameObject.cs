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
