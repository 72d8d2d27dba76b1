using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// One camera set: distances, heights, angles, look-at offset and smoothing rates of the follow camera.
/// The damping and damp type of a set's variables say how the rig approaches this set while it is the target.
/// </summary>
public sealed class CameraVariables
{
    public FloatVariable height = new(2f, 1f, nameof(height));
    public FloatVariable distance = new(7f, 1f, nameof(distance));
    public FloatVariable heightDamping = new(8f, 1f, nameof(heightDamping));
    public FloatVariable rotationDamping = new(100f, 1f, nameof(rotationDamping));
    public FloatVariable zoomoutDamping = new(1.5f, 1f, nameof(zoomoutDamping));
    public FloatVariable followDamping = new(20f, 1f, nameof(followDamping));
    public FloatVariable rotationOffset = new(90f, 1f, nameof(rotationOffset));
    public FloatVariable lookatDamping = new(100f, 1f, nameof(lookatDamping));
    public Vector3Variable lookat_offset = new(0f, 0f, -2.76f, 1f, nameof(lookat_offset));
    public Vector3 fixed_pos;
    public Vector3 customlookAt;

    /// <summary>The anchor of <see cref="fixed_pos"/> and <see cref="customlookAt"/>; the owning camera zone fills it in.</summary>
    public Transform? gameobj_pos { get; set; }

    private static bool IsZero(Vector3 v) => Mathx.Approximately(v, Vector3.Zero);

    /// <summary>Zero when <see cref="fixed_pos"/> is zero; otherwise it plus the anchor's world position.</summary>
    public Vector3 Get_fixedpos()
    {
        if (IsZero(fixed_pos)) return Vector3.Zero;
        return fixed_pos + AnchorPosition();
    }

    /// <summary>Zero when <see cref="customlookAt"/> is zero; otherwise it plus the anchor's world position.</summary>
    public Vector3 Get_CustomLookat()
    {
        if (IsZero(customlookAt)) return Vector3.Zero;
        return customlookAt + AnchorPosition();
    }

    // A non-zero offset without an anchor is a placement error; treat the anchor as the origin then.
    private Vector3 AnchorPosition() => Live.IsAlive(gameobj_pos) ? gameobj_pos!.Position : Vector3.Zero;

    /// <summary>Takes every value of <paramref name="other"/> at once, as if it had been fully approached.</summary>
    public void Take_values(CameraVariables other)
    {
        height.value = other.height.value;
        distance.value = other.distance.value;
        heightDamping.value = other.heightDamping.value;
        rotationDamping.value = other.rotationDamping.value;
        zoomoutDamping.value = other.zoomoutDamping.value;
        followDamping.value = other.followDamping.value;
        rotationOffset.value = other.rotationOffset.value;
        lookat_offset.value = other.lookat_offset.value;
        lookatDamping.value = other.lookatDamping.value;
        fixed_pos = other.fixed_pos;
        customlookAt = other.customlookAt;
        gameobj_pos = other.gameobj_pos;
    }

    /// <summary>One blending step toward <paramref name="other"/>; the fixed points and the anchor are copied at once.</summary>
    public void Move_to_target_values(CameraVariables other, float dt)
    {
        height.GoToValue(other.height, dt);
        distance.GoToValue(other.distance, dt);
        heightDamping.GoToValue(other.heightDamping, dt);
        rotationDamping.GoToValue(other.rotationDamping, dt);
        zoomoutDamping.GoToValue(other.zoomoutDamping, dt);
        followDamping.GoToValue(other.followDamping, dt);
        rotationOffset.GoToValue(other.rotationOffset, dt);
        lookat_offset.GoToValue(other.lookat_offset, dt);
        lookatDamping.GoToValue(other.lookatDamping, dt);
        fixed_pos = other.fixed_pos;
        customlookAt = other.customlookAt;
        gameobj_pos = other.gameobj_pos;
    }
}
