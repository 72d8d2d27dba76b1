namespace Wheelie.Game;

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
