/*
 * Orbits its transform around a target by way of two shared velocities. OnFrame reads the keys and
 * feeds the automatic spin into velocityX; OnLateFrame adds drags to the same velocities, sums
 * them into angles, places the transform and then decays them. Start seeds the angles from the
 * transform's present rotation, so the first placement continues from it.
 */
using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// The showroom's orbit camera: turns around its target under mouse or touch drags, spins by itself while
/// switched on ("r" toggles, left shift spins fast while held), and slows its drag velocities down smoothly.
/// </summary>
public class BikeRotationScript : Component
{
    public Transform? target;
    public bool autoRotateOn;
    public bool autoRotateReverse;
    public float autoRotateSpeed = 1f;
    public float originalAutoRotateSpeed;
    public float autoRotateSpeedFast = 5f;
    public float autoRotateValue = 1f;
    public float dtextance = 1.5f;
    public float xSpeed = 1f, ySpeed = 1f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float smoothTime = 2f;
    public float rotationYAxis, rotationXAxis;
    public float velocityX, velocityY;
    public bool faster;
    public bool rkeyActive;
    public bool isLevelSelection;

    private InputSystem Input => InputSystem.Of(Host);

    protected override void Start()
    {
        // Holds the R choice apart from autoRotateOn, which left shift forces on, so releasing
        // shift can return to it.
        rkeyActive = autoRotateOn;
        autoRotateValue = 1f;
        var e = Transform.EulerAngles;
        rotationYAxis = e.Y;
        rotationXAxis = e.X;
        originalAutoRotateSpeed = autoRotateSpeed;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.Constraints |= RigidbodyConstraints.FreezeRotation;
    }

    protected override void OnFrame()
    {
        var input = Input;
        // Against the decay in OnLateFrame this levels off at autoRotateSpeed / smoothTime: 1 / 2
        // = 0.5 degrees a frame by default, 5 / 2 = 2.5 while fast.
        if (autoRotateOn) velocityX += autoRotateSpeed * autoRotateValue * Time.DeltaTime;
        if (input.GetKeyUp(Key.R))
        {
            autoRotateOn = rkeyActive = !autoRotateOn;
        }
        if (input.GetKeyDown(Key.LeftShift) && !faster)
        {
            faster = true;
            autoRotateOn = true;
            autoRotateSpeed = autoRotateSpeedFast;
        }
        if (input.GetKeyUp(Key.LeftShift) && faster)
        {
            faster = false;
            autoRotateSpeed = originalAutoRotateSpeed;
            if (!rkeyActive) autoRotateOn = false;
        }
        autoRotateValue = autoRotateReverse ? -1f : 1f;
    }

    protected override void OnLateFrame()
    {
        if (target == null) return;
        var input = Input;
        float dx, dy;
        if (input.TouchCount == 0)
        {
            dx = -input.GetAxis("Mouse X");
            dy = -input.GetAxis("Mouse Y");
        }
        else
        {
            var d = input.GetTouch(0).DeltaPosition;
            dx = -0.25f * d.X;
            dy = -0.25f * d.Y;
        }
        if (input.GetMouseButton(0) || input.TouchCount > 0)
        {
            velocityX += dx * xSpeed * 0.05f;
            velocityY += dy * ySpeed * 0.02f;
        }
        // The velocities are degrees per frame, so no frame time is applied here.
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        rotationXAxis = ClampAngle(rotationXAxis, yMinLimit, yMaxLimit);

        float targetYaw = target.EulerAngles.Y;
        // In level selection the first two angles are fixed, so vertical drags change
        // rotationXAxis without moving the view.
        var orientation = isLevelSelection
            ? Mathx.Euler(-94f, -90f, rotationYAxis + targetYaw)
            : Mathx.Euler(rotationXAxis, rotationYAxis + targetYaw, 0f);
        // The offset is turned with the orientation, which keeps the distance to the target at
        // dtextance whatever the angles.
        var position = Vector3.Transform(new Vector3(0f, 0f, -dtextance), orientation) + target.Position;
        Transform.SetPositionAndRotation(position, orientation);

        float decay = Time.DeltaTime * smoothTime;
        velocityX = Mathx.Lerp(velocityX, 0f, decay);
        velocityY = Mathx.Lerp(velocityY, 0f, decay);
    }

    /// <summary>Wraps one turn at ±360 and then holds the angle within the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        // With limits -20 and 80, -370 wraps to -10 and stays, while 370 wraps to 10; 725 wraps
        // only to 365 and is held at 80.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathx.Clamp(angle, min, max);
    }
}
