using System.Numerics;

namespace Wheelie.Platform;

/// <summary>What an animation track drives on its target object.</summary>
public enum TrackProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), interpolated per angle so a track may turn
    /// more than half a turn between keys.</summary>
    Rotation,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>The object's shown flag: shown while the value is at least 0.5; never interpolated.</summary>
    Active,

    /// <summary>A colour (r, g, b, a) of the object's <see cref="IColorTarget"/> or of a component's "Color" member.</summary>
    Color,

    /// <summary>Only the alpha of that colour (first value).</summary>
    Alpha,

    /// <summary>A float, int or bool field or property of a component on the object (<see cref="AnimationTrack.Component"/>,
    /// <see cref="AnimationTrack.Member"/>).</summary>
    Float,

    /// <summary>A float parameter of the animator itself (<see cref="AnimationTrack.Member"/> names it), for weight curves.</summary>
    Parameter,
}

/// <summary>How a track moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>A smooth spline through the keys (slopes from the neighbouring keys, flat at the ends).</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Holds the first or last frame.</summary>
    Clamp,

    /// <summary>Starts over.</summary>
    Loop,
}

/// <summary>One key of a track: up to four values at a time (unused values are ignored).</summary>
public struct TrackKey : ITimedKey
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time;
    /// <summary>The key's values; a track uses as many of them as its property has.</summary>
    public Vector4 Value;

    /// <summary>A key of up to four values at <paramref name="time"/> seconds.</summary>
    public TrackKey(float time, Vector4 value)
    {
        Time = time;
        Value = value;
    }

    /// <summary>A key from separate values; those a property does not use may be left out.</summary>
    public TrackKey(float time, float x, float y = 0f, float z = 0f, float w = 0f) : this(time, new Vector4(x, y, z, w)) { }

    readonly float ITimedKey.Time => Time;
}

/// <summary>
/// Implemented by components whose colour an animation may drive (a renderer's material tint, a UI image or text).
/// </summary>
public interface IColorTarget
{
    /// <summary>The colour the animation reads and writes.</summary>
    Color Color { get; set; }
}

/// <summary>One animated property of one object below the animator.</summary>
public sealed class AnimationTrack
{
    /// <summary>The target object relative to the animator's object, as a slash-separated path of child names;
    /// empty for the animator's object itself.</summary>
    public string Path = "";

    /// <summary>What the track drives on its target.</summary>
    public TrackProperty Property;

    /// <summary>For <see cref="TrackProperty.Float"/>, <see cref="TrackProperty.Color"/> and <see cref="TrackProperty.Alpha"/>:
    /// the component's type name (optional for colours).</summary>
    public string Component = "";

    /// <summary>For <see cref="TrackProperty.Float"/>: the field or property; for <see cref="TrackProperty.Parameter"/>: the parameter.</summary>
    public string Member = "";

    /// <summary>How values between keys are found.</summary>
    public Interpolation Interpolation = Interpolation.Linear;

    /// <summary>The keys in ascending time.</summary>
    public List<TrackKey> Keys = new();

    /// <summary>The track's value at a clip time (held at the end keys).</summary>
    public Vector4 Evaluate(float time)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return Vector4.Zero;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int lo = TimedKeys.Segment(keys, time), hi = lo + 1;
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (time - a.Time) / dt;
        var mode = Property == TrackProperty.Active ? Interpolation.Step : Interpolation;
        switch (mode)
        {
            case Interpolation.Step:
                return a.Value;
            case Interpolation.Smooth:
            {
                // Catmull-Rom slopes per unit time; flat at the first and last key so the track settles there.
                Vector4 m0 = lo > 0 ? (b.Value - keys[lo - 1].Value) / (b.Time - keys[lo - 1].Time) : Vector4.Zero;
                Vector4 m1 = hi < n - 1 ? (keys[hi + 1].Value - a.Value) / (keys[hi + 1].Time - a.Time) : Vector4.Zero;
                float s2 = s * s, s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * dt * m0
                     + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * dt * m1;
            }
            default:
                return a.Value + (b.Value - a.Value) * s;
        }
    }

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;
}

/// <summary>A call made when a clip's playback passes a time: a method by name on the animator object's components,
/// with an optional argument (a string, number or bool, converted to the method's parameter type).</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start at which the call is made.</summary>
    public float Time;
    /// <summary>The name of the method called; a name no component has does nothing.</summary>
    public string Method = "";
    /// <summary>The argument passed, or null for a method without one.</summary>
    public object? Argument;
}

/// <summary>A keyframed animation: tracks over time and events at times.</summary>
public sealed class AnimationClip
{
    /// <summary>The clip's name, as states and content refer to it.</summary>
    public string Name = "";

    /// <summary>The clip's length in seconds; 0 means "up to the last key or event".</summary>
    public float Length;

    /// <summary>What happens past the clip's end: hold the last pose or start over.</summary>
    public WrapMode Wrap = WrapMode.Clamp;

    /// <summary>The animated properties.</summary>
    public List<AnimationTrack> Tracks = new();

    /// <summary>Events in ascending time.</summary>
    public List<AnimationEvent> Events = new();

    /// <summary>The length used for playback: <see cref="Length"/>, or the last key or event time.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var t in Tracks) end = MathF.Max(end, t.EndTime);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
    }

    /// <summary>Puts the events in time order (stable), as playback expects.</summary>
    public void SortEvents()
    {
        var sorted = Events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        Events = sorted;
    }

    /// <summary>The clip's name, for logs.</summary>
    public override string ToString() => $"clip '{Name}'";
}
