/*
 * Swaps the active camera object from changedera to mainCamera when a player's collider enters.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Switch volume back to the main camera.</summary>
public class OnMainCamera : Component
{
    public SceneObject? mainCamera;
    public SceneObject? changedera;
    public static OnMainCamera? ins;

    protected override void Start() => ins = this;

    protected override void OnTriggerEnter(Collider other)
    {
        // With either camera unset nothing switches, so changedera is not hidden without a
        // replacement.
        if (!TagRules.IsPlayer(other) || changedera == null || mainCamera == null) return;
        changedera.SetActive(false);
        mainCamera.SetActive(true);
    }
}
