using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wheelie.Platform;

/// <summary>Marks a component field as run-time state that a clone must not share (it keeps the new instance's value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}

/// <summary>Instantiating live objects: a deep copy of an object tree.</summary>
public static class ObjectCloning
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> componentFields = new();
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> recordFields = new();

    /// <summary>
    /// Instantiates a copy of a live object tree: objects and components are copied, every field by value, and
    /// references that point inside the copied tree (also inside lists, arrays, handler lists and nested data
    /// records) are redirected to the copies; references outside it stay as they are.
    /// </summary>
    public static SceneObject Instantiate(this Host host, SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var copy = CloneStaged(host, original);
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        return host.Spawn(copy);
    }

    /// <summary>A staged copy of a live object tree (see <see cref="Instantiate(Host, SceneObject, Vector3?, Quaternion?, Transform?)"/>).</summary>
    public static SceneObject CloneStaged(Host host, SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(host, original, null, map, pairs);
        var cloner = new Remapper(map);
        foreach (var (from, to) in pairs)
        {
            foreach (var f in Fields(from.GetType()))
            {
                if (f.IsDefined(typeof(NotClonedAttribute), inherit: false)) continue;
                f.SetValue(to, cloner.Remap(f.GetValue(from), deep: f.IsPublic));
            }
            to.Enabled = from.Enabled;
        }
        return root;
    }

    /// <summary>An <see cref="ITemplate"/> that instantiates copies of a live object.</summary>
    public static ITemplate AsTemplate(this SceneObject original) => new ObjectTemplate(original);

    private sealed class ObjectTemplate(SceneObject original) : ITemplate
    {
        public string Name => original.Name;
        public SceneObject Build(Host host) => CloneStaged(host, original);
    }

    private static SceneObject CopyTree(Host host, SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = host.CreateStaged(src.Name);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent, keepWorldPose: false);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
            if (!child.SceneObject.IsDestroyed && !child.SceneObject.IsDestroyRequested)
                CopyTree(host, child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }

    /// <summary>The instance fields a component's copy takes: those declared below <see cref="Component"/>.</summary>
    private static FieldInfo[] Fields(Type type) => componentFields.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    private static FieldInfo[] AllFields(Type type) => recordFields.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null; k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    private sealed class Remapper(Dictionary<object, object> map)
    {
        // Data records and collections already copied, so shared ones stay shared (and cycles end).
        private readonly Dictionary<object, object> copied = new(ReferenceEqualityComparer.Instance);

        public object? Remap(object? value, bool deep)
        {
            switch (value)
            {
                case null: return null;
                case SceneObject or Transform or Component: return map.TryGetValue(value, out var m) ? m : value;
                case string: return value;
            }
            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum) return value;
            if (copied.TryGetValue(value, out var done)) return done;

            if (value is IHandlerList hl)
            {
                var copy = hl.CloneHandlers();
                copied[value] = copy;
                foreach (var h in ((IHandlerList)copy).Items)
                {
                    h.Target = Remap(h.Target, deep: false);
                    h.Argument = Remap(h.Argument, deep: false);
                }
                return copy;
            }
            if (value is Array a && type.GetArrayRank() == 1)
            {
                var copy = Array.CreateInstance(type.GetElementType()!, a.Length);
                copied[value] = copy;
                for (int i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), deep), i);
                return copy;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                copied[value] = copy;
                foreach (var item in src) copy.Add(Remap(item, deep));
                return copy;
            }
            if (deep && IsDataRecord(type))
            {
                // A boxed struct read by reflection is already a private copy; a class gets a new instance.
                if (type.IsValueType && !AllFields(type).Any(f => !f.FieldType.IsValueType)) return value;
                var copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
                if (!type.IsValueType) copied[value] = copy;
                foreach (var f in AllFields(type)) f.SetValue(copy, Remap(f.GetValue(value), deep: f.IsPublic));
                return copy;
            }
            return value;
        }

        /// <summary>A plain class or struct of our own holding content values (a camera set, a tuning record).</summary>
        private static bool IsDataRecord(Type t) =>
            t.Namespace?.StartsWith("Wheelie", StringComparison.Ordinal) == true
            && !typeof(Delegate).IsAssignableFrom(t) && !typeof(ITemplate).IsAssignableFrom(t) && !typeof(HostSystem).IsAssignableFrom(t)
            && t != typeof(Host) && !t.IsAbstract
            && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);
    }
}
