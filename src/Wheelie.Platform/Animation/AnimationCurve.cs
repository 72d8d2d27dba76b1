namespace Wheelie.Platform;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes arriving and leaving.</summary>
public struct Keyframe : ITimedKey
{
    /// <summary>The key's time.</summary>
    public float Time;
    /// <summary>The curve's value at the key.</summary>
    public float Value;

    /// <summary>Slope (value per unit time) arriving at the key; infinite holds the previous key's value until this key.</summary>
    public float InTangent;

    /// <summary>Slope leaving the key; infinite holds this key's value until the next key.</summary>
    public float OutTangent;

    /// <summary>A key of <paramref name="value"/> at <paramref name="time"/>, flat unless tangents are given.</summary>
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    readonly float ITimedKey.Time => Time;
}

/// <summary>A key that sits at a time, so curves and tracks find their segment the same way.</summary>
internal interface ITimedKey
{
    float Time { get; }
}

internal static class TimedKeys
{
    /// <summary>
    /// The index of the key that opens the segment holding <paramref name="time"/>, for keys in ascending time with
    /// the time strictly between the first and the last key's (callers hold the ends themselves).
    /// </summary>
    public static int Segment<T>(List<T> keys, float time) where T : struct, ITimedKey
    {
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// A function of one float described by keys with tangents, evaluated as a cubic Hermite spline between keys and
/// held at the first and last key's value outside them. Used for animation tracks, volume curves and the like.
/// Keys must be in ascending time; <c>AddKey</c> keeps them so, data may also set <see cref="Keys"/> directly.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>The keys in ascending time.</summary>
    public List<Keyframe> Keys = new();

    /// <summary>A curve with no keys yet; add them with <see cref="AddKey(Keyframe)"/>.</summary>
    public AnimationCurve() { }

    /// <summary>A curve through these keys, sorted by time.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        Keys.AddRange(keys);
        SortKeys();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>A constant value between two times.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A curve through the points (time, value) joined by straight lines.</summary>
    public static AnimationCurve Polyline(params (float Time, float Value)[] points)
    {
        var c = new AnimationCurve();
        for (int i = 0; i < points.Length; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            c.Keys.Add(new Keyframe(points[i].Time, points[i].Value, inSlope, outSlope));
        }
        c.SortKeys();
        return c;
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);

    /// <summary>The number of keys.</summary>
    public int Length => Keys.Count;

    /// <summary>Adds a key, keeping the keys in time order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < Keys.Count && Keys[i].Time <= key.Time) i++;
        Keys.Insert(i, key);
        return i;
    }

    /// <summary>Adds a flat key in time order and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Orders the keys by time (stable for equal times).</summary>
    public void SortKeys()
    {
        var sorted = Keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToList();
        Keys = sorted;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int lo = TimedKeys.Segment(keys, time);
        return Hermite(keys[lo], keys[lo + 1], time);
    }

    internal static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
