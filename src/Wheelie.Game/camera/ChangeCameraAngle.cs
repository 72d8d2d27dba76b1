/*
 * When a player collider enters, the alternate camera object is activated and the main one
 * deactivated; nothing here switches back on exit.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Switch volume to an alternate camera.</summary>
public class ChangeCameraAngle : Component
{
    public SceneObject? mainCameraaa;
    public SceneObject? changedCamera;
    public static ChangeCameraAngle? ins;
    public bool isMainCameraOn;
    public int calculateCameraNumber;
    public List<Collider> colliders = new();

    protected override void Start()
    {
        ins = this;
        calculateCameraNumber = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Both cameras must be set or neither is touched, so the main view is not hidden without a
        // replacement.
        if (!TagRules.IsPlayer(other) || changedCamera == null || mainCameraaa == null) return;
        changedCamera.SetActive(true);
        mainCameraaa.SetActive(false);
    }
}
