/*
 * Each switch method activates one camera object and deactivates the other, skipping whichever
 * reference is null.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Holds a main and a secondary camera and switches between them.</summary>
public class CameraAnimationController : Component
{
    /// <summary>
    /// If null, a MainCameraLink that holds this controller fills it with the follow camera's rig
    /// in its Start.
    /// </summary>
    public SceneObject? cameraObjectMain;
    public SceneObject? onSecCameraObject;

    public void OnMainCamera()
    {
        cameraObjectMain?.SetActive(true);
        onSecCameraObject?.SetActive(false);
    }

    public void OnSecondaryMainCamera()
    {
        cameraObjectMain?.SetActive(false);
        onSecCameraObject?.SetActive(true);
    }

    public void MoveMainCamera()
    {
    }

    public void StopMainCamera()
    {
    }
}
