/*
 * Applies a level object's easy-mode changes once, in Start, so isEasyMode must be true before
 * then to have an effect. The flags choose independent changes to other objects; the pose is set
 * regardless of them, and the swap to onObject comes last.
 */
using System.Numerics;

namespace Wheelie.Game;

/// <summary>A level object that changes in easy mode. Nothing switches easy mode on, so it stays as designed.</summary>
public class ModeManager : Component
{
    public static bool isEasyMode;

    public SceneObject?[] onObject = [];
    public bool isGameOjectOff = true;
    public Vector3 objectPositions;
    public Vector3 objectRotation;
    public Vector3 objectScale = Vector3.One;
    public bool isNitorus = true;
    public Rigidbody? rigidBodySettings;
    public bool isrigidBodyStay;
    public bool isresetpivot;
    public ResetPivotPositions? resetpointHide;
    public SceneObject? changeTagObject;
    public bool isblast;

    protected override void Start()
    {
        if (!isEasyMode) return;
        if (isresetpivot && resetpointHide != null) resetpointHide.Enabled = false;
        if (isrigidBodyStay && rigidBodySettings != null) rigidBodySettings.IsKinematic = true;
        if (isNitorus)
        {
            var gm = GameManager.instance;
            var gauge = Live.IsAlive(gm) ? gm!.N2O?.GetComponent<_circular_slider>() : null;
            if (gauge != null) gauge._value = 1f;
        }
        // No flag guards the pose: with the fields left at their defaults the object moves to its
        // parent's origin.
        Transform.LocalRotation = Mathx.Euler(objectRotation.X, objectRotation.Y, objectRotation.Z);
        Transform.LocalPosition = objectPositions;
        Transform.LocalScale = objectScale;
        if (isblast && changeTagObject != null) changeTagObject.Tag = Triggers.DontDie;
        // When false, this object stays active in its new pose and the onObject entries are left
        // as they are.
        if (!isGameOjectOff) return;
        foreach (var o in onObject)
            if (Live.IsAlive(o)) o!.SetActive(true);
        SceneObject.SetActive(false);
    }
}
