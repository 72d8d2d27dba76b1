namespace Wheelie.Game;

/// <summary>A volume that sets the HUD's nitro gauge to <see cref="nosvalue"/> each time the bike enters it.</summary>
public class FakeNosAdjustAble : Component
{
    /// <summary>The gauge's value after an entry, in percent (100 is full).</summary>
    public float nosvalue;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        RunLinks.SetNitroGauge(nosvalue);
    }
}
