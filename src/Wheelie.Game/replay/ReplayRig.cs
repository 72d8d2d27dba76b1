using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// The moving parts of a bike and rider, and how they are written into a replay's state track. The parts are the
/// root and every object of the bike's tree that has children or a body of its own (wheel models, forks, the rider
/// and its bones, ragdoll limbs), in tree order: the leaves are shapes fixed to their parent. Each part is kept as its
/// pose relative to its parent in the bike's own tree (the root in the world), so a rider thrown off as a ragdoll is
/// still written against the bike it came from.
/// <para>Channels per step: the run clock (ms), the camera (position in mm, rotation ×8191, field of view in
/// hundredths of a degree), then per part its position (mm) and rotation (×32767, sign kept continuous).</para>
/// </summary>
public sealed class ReplayRig
{
    public const int ClockChannel = 0;
    public const int CameraChannel = 1;
    public const int CameraChannels = 8;
    public const int PartChannel = CameraChannel + CameraChannels;
    public const int ChannelsPerPart = 7;
    private const float PositionScale = 1000f;
    private const float RotationScale = 8191f;

    public readonly Transform[] Parts;
    public readonly int[] Parents;

    /// <summary>Each part's pose as last written, so a part that has not moved is copied rather than written again.</summary>
    private readonly Vector3[] lastPosition;
    private readonly Quaternion[] lastRotation;

    private ReplayRig(List<Transform> parts, List<int> parents)
    {
        Parts = parts.ToArray();
        Parents = parents.ToArray();
        lastPosition = new Vector3[Parts.Length];
        lastRotation = new Quaternion[Parts.Length];
    }

    public int Channels => ChannelsFor(Parts.Length);

    /// <summary>The same parts in another tree of the same shape (a copy made for showing).</summary>
    public ReplayRig MapTo(Func<Transform, Transform> map) => new(Parts.Select(map).ToList(), Parents.ToList());

    public static int ChannelsFor(int parts) => PartChannel + parts * ChannelsPerPart;

    /// <summary>The parts of the tree under <paramref name="root"/>, as the tree stands now (call it before any part is
    /// moved elsewhere).</summary>
    public static ReplayRig Of(Transform root)
    {
        var parts = new List<Transform>();
        var parents = new List<int>();
        Collect(root, -1, parts, parents);
        return new ReplayRig(parts, parents);
    }

    private static void Collect(Transform t, int parent, List<Transform> parts, List<int> parents)
    {
        bool part = parent < 0 || t.ChildCount > 0 || t.SceneObject.GetComponent<Rigidbody>() != null;
        if (!part) return;
        int index = parts.Count;
        parts.Add(t);
        parents.Add(parent);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), index, parts, parents);
    }

    /// <summary>Writes one step: the clock, the camera and every part. <paramref name="previous"/> is the step before
    /// (or empty), so a rotation keeps the sign it had and its deltas stay small.</summary>
    public void Sample(Span<int> into, ReadOnlySpan<int> previous, float clock, Transform? camera, float fieldOfView)
    {
        into[ClockChannel] = (int)MathF.Round(clock * 1000f);
        if (camera != null) WritePose(into, previous, CameraChannel, camera.Position, camera.Rotation);
        else if (!previous.IsEmpty) previous.Slice(CameraChannel, 7).CopyTo(into[CameraChannel..]);
        into[CameraChannel + 7] = (int)MathF.Round(fieldOfView * 100f);
        for (int i = 0; i < Parts.Length; i++)
        {
            var t = Parts[i];
            Vector3 p;
            Quaternion q;
            int parent = Parents[i];
            if (parent < 0)
            {
                p = t.Position;
                q = t.Rotation;
            }
            else if (ReferenceEquals(t.Parent, Parts[parent]))
            {
                p = t.LocalPosition;
                q = t.LocalRotation;
            }
            else
            {
                var pt = Parts[parent];
                p = pt.InverseTransformPoint(t.Position);
                q = Quaternion.Inverse(pt.Rotation) * t.Rotation;
            }
            int at = PartChannel + i * ChannelsPerPart;
            if (!previous.IsEmpty && p == lastPosition[i] && q == lastRotation[i])
            {
                previous.Slice(at, ChannelsPerPart).CopyTo(into[at..]);
                continue;
            }
            lastPosition[i] = p;
            lastRotation[i] = q;
            WritePose(into, previous, at, p, q);
        }
    }

    private static void WritePose(Span<int> into, ReadOnlySpan<int> previous, int at, Vector3 p, Quaternion q)
    {
        into[at] = Q(p.X * PositionScale);
        into[at + 1] = Q(p.Y * PositionScale);
        into[at + 2] = Q(p.Z * PositionScale);
        q = Quaternion.Normalize(q);
        if (!previous.IsEmpty)
        {
            float dot = q.X * previous[at + 3] + q.Y * previous[at + 4] + q.Z * previous[at + 5] + q.W * previous[at + 6];
            if (dot < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        }
        else if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        into[at + 3] = Q(q.X * RotationScale);
        into[at + 4] = Q(q.Y * RotationScale);
        into[at + 5] = Q(q.Z * RotationScale);
        into[at + 6] = Q(q.W * RotationScale);
    }

    private static int Q(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -2e9f, 2e9f)) : 0;

    /// <summary>A pose at <paramref name="at"/> between two steps, <paramref name="t"/> of the way from a to b.</summary>
    public static void ReadPose(ReadOnlySpan<int> a, ReadOnlySpan<int> b, int at, float t, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Lerp(PositionOf(a, at), PositionOf(b, at), t);
        Quaternion qa = RotationOf(a, at), qb = RotationOf(b, at);
        if (Quaternion.Dot(qa, qb) < 0f) qb = -qb;
        rotation = Quaternion.Normalize(Quaternion.Lerp(qa, qb, t));
    }

    private static Vector3 PositionOf(ReadOnlySpan<int> s, int at) => new Vector3(s[at], s[at + 1], s[at + 2]) / PositionScale;

    private static Quaternion RotationOf(ReadOnlySpan<int> s, int at)
    {
        var q = new Quaternion(s[at + 3], s[at + 4], s[at + 5], s[at + 6]);
        float len = q.Length();
        return len > 0f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }

    /// <summary>The camera's pose and field of view between two steps.</summary>
    public static void ReadCamera(ReadOnlySpan<int> a, ReadOnlySpan<int> b, float t, out Vector3 position, out Quaternion rotation, out float fieldOfView)
    {
        ReadPose(a, b, CameraChannel, t, out position, out rotation);
        fieldOfView = (a[CameraChannel + 7] + (b[CameraChannel + 7] - a[CameraChannel + 7]) * t) / 100f;
    }

    /// <summary>Poses the parts of <paramref name="parts"/> (a rig of the same bike) between two steps: each part
    /// relative to its parent part, the root in the world.</summary>
    public void Apply(ReadOnlySpan<int> a, ReadOnlySpan<int> b, float t)
    {
        // A replay of a bike whose parts have changed since has fewer or more: those it has are posed in order.
        int n = Math.Min(Parts.Length, (Math.Min(a.Length, b.Length) - PartChannel) / ChannelsPerPart);
        for (int i = 0; i < n; i++)
        {
            ReadPose(a, b, PartChannel + i * ChannelsPerPart, t, out var p, out var q);
            var part = Parts[i];
            if (Parents[i] < 0) part.SetPositionAndRotation(p, q);
            else
            {
                part.LocalPosition = p;
                part.LocalRotation = q;
            }
        }
    }

    /// <summary>The root's world position in a step.</summary>
    public static Vector3 RootPosition(ReadOnlySpan<int> s) => PositionOf(s, PartChannel);
}
