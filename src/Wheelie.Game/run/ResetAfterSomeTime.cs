using System.Collections;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>A prop with a body that hangs in place, falls on a timer and is put back.</summary>
public class ResetAfterSomeTime : Component
{
    public static ResetAfterSomeTime? ins;

    public Vector3 objectPositions;
    public Vector3 objectRotation;
    public bool isRigidBodyOn;
    public bool iskinamticsOn;
    public bool isPhattaAttach;
    public MovementPhatta? phattta;
    public float rigidBodyOnTime;
    public Rigidbody? rigid;

    /// <summary>Seconds from start to the first reset.</summary>
    public const float FirstResetTime = 8f;

    /// <summary>Seconds from a restart of the fall to the next reset.</summary>
    public const float RestartResetTime = 6f;

    protected override void Start()
    {
        ins = this;
        Place();
        if (isRigidBodyOn)
        {
            Schedule(OnRigidBody, rigidBodyOnTime);
            Schedule(ResetTransforms, FirstResetTime);
        }
        if (iskinamticsOn) IsKinamatics(false);
    }

    private void Place()
    {
        Transform.LocalPosition = objectPositions;
        Transform.LocalRotation = Mathx.Euler(objectRotation.X, objectRotation.Y, objectRotation.Z);
    }

    private void StopPlank()
    {
        if (isPhattaAttach && Live.IsAlive(phattta)) phattta!.ismovement = false;
    }

    public void OnRigidBody()
    {
        if (rigid == null) return;
        rigid.UseGravity = true;
        // A prop that hung still for seconds has gone to sleep; it must fall now, not at the next knock.
        rigid.WakeUp();
    }

    public void IsKinamatics(bool iskinamatics)
    {
        if (rigid != null) rigid.IsKinematic = iskinamatics;
    }

    public void ResetTransforms()
    {
        Place();
        StopPlank();
        if (isRigidBodyOn && rigid != null) rigid.UseGravity = false;
        if (iskinamticsOn) IsKinamatics(true);
    }

    public void ResetTransformsResetart()
    {
        Place();
        StopPlank();
        if (isRigidBodyOn && rigid != null) rigid.UseGravity = true;
        if (iskinamticsOn)
        {
            if (rigid != null) rigid.IsKinematic = false;
            IsKinamatics(false);
        }
        if (isRigidBodyOn) Schedule(ResetTransforms, RestartResetTime);
    }
}
