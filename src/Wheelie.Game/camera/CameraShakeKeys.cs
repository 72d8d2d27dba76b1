using Wheelie.Platform.Input;

namespace Wheelie.Game;

/// <summary>
/// Development aid for camera scenes: K shakes the follow rig, J fires a one-shot shake of the camera-shake
/// effect, so both can be seen on request.
/// </summary>
public class CameraShakeKeys : Component
{
    public float rigMagnitude = 0.35f;
    public float rigSpeed = 6f;
    public float rigDuration = 0.8f;
    public float oneShotMagnitude = 2.5f;
    public float oneShotRoughness = 8f;

    protected override void OnFrame()
    {
        var keys = InputSystem.Of(Host);
        if (keys.GetKeyDown(Key.K) && Live.IsAlive(CameraFollow.instance)) CameraFollow.instance!.Shake(rigMagnitude, rigSpeed, rigDuration);
        if (keys.GetKeyDown(Key.J)) CameraShaker.Of(Host).ShakeOnce(oneShotMagnitude, oneShotRoughness, 0.1f, 0.9f);
    }
}
