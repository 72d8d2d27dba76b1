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

/// <summary>A volume that fills the HUD's nitro gauge to 150 each time the bike enters it.</summary>
public class FakeNitorusEasyMode : Component
{
    public const float Fill = 150f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(TagRules.Player)) return;
        RunLinks.SetNitroGauge(Fill);
    }
}
