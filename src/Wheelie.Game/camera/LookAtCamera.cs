using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Faces a camera (the main one unless set), once or every frame.</summary>
public class LookAtCamera : Component
{
    public Transform? lookAtCamera;
    public bool lookOnlyOnAwake;

    protected override void Start()
    {
        if (lookAtCamera == null) lookAtCamera = MainCamera.Find(Host);
        if (lookOnlyOnAwake) LookCam();
    }

    protected override void OnFrame()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    public void LookCam()
    {
        if (Live.IsAlive(lookAtCamera)) Transform.LookAt(lookAtCamera!.Position, Vector3.UnitY);
    }
}
