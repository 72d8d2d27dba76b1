using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// The piece of a placed camera prop that knows the scene: a prop's template cannot name the scene's camera rig, so
/// this fills the running follow camera's rig into the prop's switch volumes and camera holder where they name no
/// main camera. A bike revived while the prop's alternate camera shows gets the follow camera back, so the ride goes
/// on in the view it started in.
/// </summary>
public class MainCameraLink : Component
{
    public ChangeCameraAngle? change;
    public OnMainCamera? back;
    public CameraAnimationController? controller;

    private bool crashed;

    protected override void Start() => Link();

    private void Link()
    {
        var follow = CameraFollow.instance;
        if (!Live.IsAlive(follow)) return;
        var rig = follow!.SceneObject;
        if (change != null && change.mainCameraaa == null) change.mainCameraaa = rig;
        if (back != null && back.mainCamera == null) back.mainCamera = rig;
        if (controller != null && controller.cameraObjectMain == null) controller.cameraObjectMain = rig;
    }

    protected override void OnPhysicsStep()
    {
        var bike = BikeController.instance;
        if (!Live.IsAlive(bike)) return;
        if (bike!.isdead) { crashed = true; return; }
        if (!crashed) return;
        crashed = false;
        // Revived: whatever this prop switched on goes, the follow camera comes back.
        if (change?.changedCamera is { } alt && alt.ActiveSelf) alt.SetActive(false);
        if (back?.changedera is { } alt2 && alt2.ActiveSelf) alt2.SetActive(false);
        if (controller != null && controller.onSecCameraObject is { ActiveSelf: true }) controller.OnMainCamera();
        var rig = change?.mainCameraaa ?? back?.mainCamera ?? controller?.cameraObjectMain;
        if (rig != null && !rig.ActiveSelf) rig.SetActive(true);
    }
}
