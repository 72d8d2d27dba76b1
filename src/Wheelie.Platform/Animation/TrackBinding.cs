/*
 * Connects the tracks of an animation clip to live objects and writes the sampled values into
 * them. ClipBinding makes one TrackBinding per track; Bind does the slow work once, finding the
 * object by path and the component or parameter by name, and Apply then only evaluates and writes.
 * Number and colour members are reached through delegates compiled from expression trees, which
 * static caches share between all bindings. A track that cannot be bound is logged, stays invalid
 * and is skipped, while the others still play.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Wheelie.Platform;

/// <summary>The tracks of one clip bound to the objects and members of one animator's hierarchy.</summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Parallel to the clip's track list: entry i belongs to clip.Tracks[i]. Apply therefore needs
    /// the clip that was bound, with its tracks neither reordered nor removed since.
    /// </summary>
    public readonly TrackBinding[] Tracks;

    public ClipBinding(Animator animator, AnimationClip clip)
    {
        Tracks = new TrackBinding[clip.Tracks.Count];
        for (int i = 0; i < Tracks.Length; i++) Tracks[i] = TrackBinding.Bind(animator, clip, i);
    }

    /// <summary>Applies the clip at a time; with <paramref name="weight"/> below 1 it moves each value that part of
    /// the way from what it is now (a fade); on-off values switch at half weight.</summary>
    public void Apply(Animator animator, AnimationClip clip, float time, float weight = 1f)
    {
        // Tracks are written in list order, so when two of them drive the same value, the later
        // one has the last word.
        for (int i = 0; i < Tracks.Length; i++)
        {
            var b = Tracks[i];
            if (!b.Valid) continue;
            var track = clip.Tracks[i];
            b.Apply(animator, track.Evaluate(time), weight);
        }
    }
}

/// <summary>One track bound to its target; invalid when the target or member was not found (reported once at binding).</summary>
internal sealed class TrackBinding
{
    /// <summary>
    /// A null result is cached too, so a type without a usable member is searched by reflection
    /// once and not at each binding.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object, float>?> floatSetters = new();
    private static readonly ConcurrentDictionary<Type, (Func<object, Color> Get, Action<object, Color> Set)?> colorMembers = new();

    /// <summary>
    /// Set by Bind only after everything the property needs was found; Apply relies on that when it
    /// uses the delegates without a null check.
    /// </summary>
    public bool Valid;
    private TrackProperty property;
    private Transform? target;
    private object? component;
    private Action<object, float>? setFloat;
    private Func<object, Color>? getColor;
    private Action<object, Color>? setColor;
    private int parameter = -1;

    public static TrackBinding Bind(Animator animator, AnimationClip clip, int index)
    {
        var track = clip.Tracks[index];
        var b = new TrackBinding { property = track.Property };
        // Formatted only for a report: binding happens on a state's first play, mid-ride.
        string Where() => $"{animator.SceneObject.Name}/Animator: {clip}, track {index} ({track.Property} of '{track.Path}')";
        // An empty path means the animator's own object. The object must exist for parameter
        // tracks as well, since this check comes before the property is looked at.
        var t = track.Path.Length == 0 ? animator.Transform : animator.Transform.Find(track.Path);
        if (t == null)
        {
            animator.Host.Log($"{Where()}: no object at that path");
            return b;
        }
        b.target = t;
        switch (track.Property)
        {
            case TrackProperty.Position:
            case TrackProperty.Rotation:
            case TrackProperty.Scale:
            case TrackProperty.Active:
                b.Valid = true;
                break;
            case TrackProperty.Parameter:
                b.parameter = animator.ParameterIndexOf(track.Member);
                if (b.parameter < 0) animator.Host.Log($"{Where()}: no float parameter '{track.Member}'");
                b.Valid = b.parameter >= 0;
                break;
            case TrackProperty.Float:
                foreach (var c in t.SceneObject.Components)
                {
                    if (!TypeMatches(c.GetType(), track.Component)) continue;
                    var setter = floatSetters.GetOrAdd((c.GetType(), track.Member), static k => MakeFloatSetter(k.Item1, k.Item2));
                    // Only the first component of a matching type is considered; without a usable
                    // member there, the search ends and the track is reported.
                    if (setter == null) break;
                    b.component = c;
                    b.setFloat = setter;
                    b.Valid = true;
                    break;
                }
                if (!b.Valid) animator.Host.Log($"{Where()}: no component '{track.Component}' with a number member '{track.Member}'");
                break;
            case TrackProperty.Color:
            case TrackProperty.Alpha:
                foreach (var c in t.SceneObject.Components)
                {
                    // An empty component name accepts any type, so the first component that offers
                    // a colour is taken. Unlike the number search, this one moves on when a
                    // matching component has none.
                    if (track.Component.Length > 0 && !TypeMatches(c.GetType(), track.Component)) continue;
                    // The interface is tried before the member lookup, so a component that
                    // implements it needs no reflection.
                    if (c is IColorTarget)
                    {
                        b.component = c;
                        b.getColor = static o => ((IColorTarget)o).Color;
                        b.setColor = static (o, v) => ((IColorTarget)o).Color = v;
                        b.Valid = true;
                        break;
                    }
                    if (colorMembers.GetOrAdd(c.GetType(), static t => MakeColorMember(t)) is { } cm)
                    {
                        b.component = c;
                        b.getColor = cm.Get;
                        b.setColor = cm.Set;
                        b.Valid = true;
                        break;
                    }
                }
                if (!b.Valid) animator.Host.Log($"{Where()}: no component with a colour{(track.Component.Length > 0 ? $" of type '{track.Component}'" : "")}");
                break;
        }
        return b;
    }

    /// <summary>
    /// Compares the short or full name of the type and its base classes, so a track naming a base
    /// class also finds derived components. The climb stops before Component, so that name does not
    /// match everything; interfaces are not looked at.
    /// </summary>
    private static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name || x.FullName == name) return true;
        return false;
    }

    /// <summary>
    /// Fades start from the value the target holds at the moment of the call, so the outcome
    /// depends on what was written before. From 2 towards 6 at weight 0.25 gives 3; a second call
    /// without a reset gives 3.75.
    /// </summary>
    public void Apply(Animator animator, Vector4 v, float weight)
    {
        // Objects can be destroyed after binding. This also stops a parameter track whose path
        // object is gone.
        if (target == null || target.SceneObject.IsDestroyed) return;
        bool full = weight >= 1f;
        switch (property)
        {
            case TrackProperty.Position:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                target.LocalPosition = full ? p : Vector3.Lerp(target.LocalPosition, p, weight);
                break;
            }
            case TrackProperty.Rotation:
            {
                // The angles become a quaternion before blending, so a fade turns along one arc
                // instead of mixing three angles separately.
                var q = Mathx.Euler(v.X, v.Y, v.Z);
                target.LocalRotation = full ? q : Quaternion.Slerp(target.LocalRotation, q, weight);
                break;
            }
            case TrackProperty.Scale:
            {
                var sc = new Vector3(v.X, v.Y, v.Z);
                target.LocalScale = full ? sc : Vector3.Lerp(target.LocalScale, sc, weight);
                break;
            }
            case TrackProperty.Active:
                // Below half weight the object keeps its present state; from there on, a sampled
                // 0.5 or more activates it and less deactivates it.
                if (weight >= 0.5f) target.SceneObject.SetActive(v.X >= 0.5f);
                break;
            case TrackProperty.Parameter:
                animator.SetFloatAt(parameter, full ? v.X : Mathx.LerpUnclamped(animator.GetFloatAt(parameter), v.X, weight));
                break;
            case TrackProperty.Float:
                // Number members are not blended, as only a setter is bound: they keep their value
                // below half weight and then take the sampled one in full.
                if (weight >= 0.5f && component is Component { IsDestroyed: false }) setFloat!(component, v.X);
                break;
            case TrackProperty.Color:
                if (component is Component { IsDestroyed: false })
                {
                    var c = new Color(v.X, v.Y, v.Z, v.W);
                    setColor!(component, full ? c : Color.Lerp(getColor!(component), c, weight));
                }
                break;
            case TrackProperty.Alpha:
                if (component is Component { IsDestroyed: false })
                {
                    // The current colour is read even at full weight, because only alpha is
                    // replaced and red, green and blue must survive.
                    var c = getColor!(component);
                    setColor!(component, c with { A = full ? v.X : Mathx.LerpUnclamped(c.A, v.X, weight) });
                }
                break;
        }
    }

    private static Action<object, float>? MakeFloatSetter(Type type, string member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type? memberType = null;
        MemberInfo? info = null;
        // Climbs from the derived type with DeclaredOnly, because reflection on a derived type
        // does not return private members of its bases. The nearest writable match wins, a field
        // before a property; readonly fields and properties without a setter are passed over.
        for (var t = type; t != null && info == null; t = t.BaseType)
        {
            if (t.GetField(member, flags | BindingFlags.DeclaredOnly) is { IsInitOnly: false } f) { info = f; memberType = f.FieldType; }
            else if (t.GetProperty(member, flags | BindingFlags.DeclaredOnly) is { CanWrite: true } p) { info = p; memberType = p.PropertyType; }
        }
        if (info == null || memberType == null) return null;
        // The type is checked after the search, so a nearest match of another type ends in null
        // even if a base class has a number of that name.
        if (memberType != typeof(float) && memberType != typeof(double) && memberType != typeof(int) && memberType != typeof(bool)) return null;
        var obj = Expression.Parameter(typeof(object), "o");
        var val = Expression.Parameter(typeof(float), "v");
        // Bools are true from 0.5 up. Ints are rounded first, since the conversion alone would cut
        // 2.9 to 2; MathF.Round takes halves to the even number, so 2.5 gives 2 and 3.5 gives 4.
        Expression converted = memberType == typeof(bool) ? Expression.GreaterThanOrEqual(val, Expression.Constant(0.5f))
            : memberType == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, val), typeof(int))
            : Expression.Convert(val, memberType);
        Expression access = info is FieldInfo fi ? Expression.Field(Expression.Convert(obj, type), fi) : Expression.Property(Expression.Convert(obj, type), (PropertyInfo)info);
        return Expression.Lambda<Action<object, float>>(Expression.Assign(access, converted), obj, val).Compile();
    }

    /// <summary>
    /// Accepts a public instance member whose type is exactly Color, trying "Color" before "color"
    /// and a field before a property. A property must be readable as well as writable, because
    /// fades and alpha tracks start from the present colour.
    /// </summary>
    private static (Func<object, Color> Get, Action<object, Color> Set)? MakeColorMember(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? info = null;
        foreach (var name in new[] { "Color", "color" })
        {
            if (type.GetField(name, flags) is { IsInitOnly: false } f && f.FieldType == typeof(Color)) { info = f; break; }
            if (type.GetProperty(name, flags) is { CanWrite: true, CanRead: true } p && p.PropertyType == typeof(Color)) { info = p; break; }
        }
        if (info == null) return null;
        var obj = Expression.Parameter(typeof(object), "o");
        var val = Expression.Parameter(typeof(Color), "v");
        Expression access = info is FieldInfo fi ? Expression.Field(Expression.Convert(obj, type), fi) : Expression.Property(Expression.Convert(obj, type), (PropertyInfo)info);
        var get = Expression.Lambda<Func<object, Color>>(access, obj).Compile();
        var set = Expression.Lambda<Action<object, Color>>(Expression.Assign(access, val), obj, val).Compile();
        return (get, set);
    }
}
