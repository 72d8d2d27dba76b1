/*
 * Turns a player's entry into two calls on camObj, one chosen by isOn and the other by isMove.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Switch volume driving a <see cref="CameraAnimationController"/>.</summary>
public class OnOffMainCamera : Component
{
    public bool isOn;
    public bool isMove;
    public CameraAnimationController? camObj;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other) || camObj == null) return;
        if (isOn) camObj.OnMainCamera();
        else camObj.OnSecondaryMainCamera();
        // Independent of isOn, so this also runs after switching to the secondary camera.
        if (isMove) camObj.MoveMainCamera();
        else camObj.StopMainCamera();
    }
}
