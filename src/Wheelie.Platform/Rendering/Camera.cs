using System.Numerics;

namespace Wheelie.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis with its up axis up. Screen points are in pixels
/// with the origin at the top-left corner of the window and y growing downwards; their z is the distance in front
/// of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The vertical field of view in degrees.</summary>
    [Bounds(1, 179)] public float FieldOfView = 60f;

    /// <summary>The near and far clipping distances.</summary>
    public float Near = 0.3f;

    /// <summary>The far clipping distance: nothing further is drawn.</summary>
    public float Far = 1000f;

    /// <summary>The layers this camera shows (bit i is layer i).</summary>
    public int CullingMask = Layers.Everything;

    /// <summary>The colour behind everything where the sky is not drawn.</summary>
    public Color ClearColor = new(0.45f, 0.62f, 0.85f);

    /// <summary>The main camera of a host (see <see cref="RenderWorld.MainCamera"/>).</summary>
    public static Camera? Main(Host host) => RenderWorld.Of(host).MainCamera;

    /// <summary>The drawing area's size in pixels.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var w = RenderWorld.Of(Host);
            return new Vector2(w.ScreenWidth, w.ScreenHeight);
        }
    }

    /// <summary>Width over height of the drawing area; 1 before it has a size.</summary>
    public float Aspect
    {
        get
        {
            var s = ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 1f;
        }
    }

    /// <summary>True when the camera shows objects of this layer.</summary>
    public bool Shows(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Registers the camera with the render world, which draws through it from now on.</summary>
    protected override void OnEnable() => RenderWorld.Of(Host).Add(this);

    /// <summary>Takes the camera out of the render world.</summary>
    protected override void OnDisable() => RenderWorld.Of(Host).Remove(this);

    /// <summary>Projects a world point to the current drawing area.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenSize);

    /// <summary>Projects a world point to the screen (see the class notes for the screen frame).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var rot = Transform.Rotation;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(rot));
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float depth = local.Z;
        // A point level with the camera projects to the screen centre's line; behind the camera the projection
        // mirrors, as it does for any pinhole camera.
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = local.X / (d * t * aspect);
        float ndcY = local.Y / (d * t);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, depth);
    }

    /// <summary>The ray from the camera through a screen point of the current drawing area.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, ScreenSize);

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float ndcX = screenSize.X > 0 ? screen.X / screenSize.X * 2f - 1f : 0f;
        float ndcY = screenSize.Y > 0 ? 1f - screen.Y / screenSize.Y * 2f : 0f;
        var localDir = Vector3.Normalize(new Vector3(ndcX * t * aspect, ndcY * t, 1f));
        var dir = Vector3.Transform(localDir, Transform.Rotation);
        var origin = Transform.Position + dir * (Near / localDir.Z);
        return new Ray(origin, dir);
    }
}
