using System.Numerics;

namespace Wheelie.Game;

/// <summary>Shows one object and hides another whenever a bike part enters.</summary>
public class LevelTrigger : Component
{
    public SceneObject? To_Enable;
    public SceneObject? To_Disable;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != Layers.NameToLayer("Motorcycle")) return;
        if (To_Enable != null && Live.IsAlive(To_Enable)) To_Enable.SetActive(true);
        if (To_Disable != null && Live.IsAlive(To_Disable)) To_Disable.SetActive(false);
    }
}
