using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Wheelie.Platform.Content;

// The parsed, checked form of a content file. It is built once per file and turned into fresh objects on every
// build, so nothing in it may be handed out to a built object: every mutable value is made anew in Make.

internal sealed class FileDesc(string file, bool isTemplate)
{
    public readonly string File = file;
    public readonly bool IsTemplate = isTemplate;
    public readonly List<NodeDesc> Roots = new();
    public readonly Dictionary<string, IdTarget> Ids = new(StringComparer.Ordinal);
    public readonly List<ContentError> Errors = new();

    /// <summary>This file's errors and those of every template it places, without repeats.</summary>
    public IReadOnlyList<ContentError> AllErrors = [];
}

/// <summary>What an id names: an object (or placed template), or one component of an object.</summary>
internal readonly record struct IdTarget(NodeDesc Node, ComponentDesc? Component, string JsonPath);

internal abstract class NodeDesc
{
    public string? Id;
    public string JsonPath = "$";

    /// <summary>The name the built object will carry.</summary>
    public abstract string EffectiveName { get; }

    /// <summary>The components the built object will carry, as far as data tells.</summary>
    public abstract IEnumerable<Type> ComponentTypes { get; }

    public abstract IEnumerable<NodeDesc> ChildNodes { get; }
}

internal sealed class ObjectDesc : NodeDesc
{
    public string Name = "Object";
    public ObjectPose Pose = new();
    public readonly List<ComponentDesc> Components = new();
    public readonly List<NodeDesc> Children = new();

    public override string EffectiveName => Pose.Name ?? Name;
    public override IEnumerable<Type> ComponentTypes => Components.Select(c => c.Type);
    public override IEnumerable<NodeDesc> ChildNodes => Children;
}

/// <summary>A template placed inside a file, with its overrides.</summary>
internal sealed class PlacementDesc : NodeDesc
{
    public string TemplatePath = "";
    public FileDesc? Template;
    public ObjectPose Pose = new();
    public readonly List<OverrideDesc> Overrides = new();

    public NodeDesc? TemplateRoot => Template is { Roots.Count: > 0 } t ? t.Roots[0] : null;
    public override string EffectiveName => Pose.Name ?? TemplateRoot?.EffectiveName ?? TemplatePath;
    public override IEnumerable<Type> ComponentTypes => TemplateRoot?.ComponentTypes ?? [];
    public override IEnumerable<NodeDesc> ChildNodes => TemplateRoot?.ChildNodes ?? [];
}

/// <summary>Object settings that data may give or override; null means "as it is".</summary>
internal sealed class ObjectPose
{
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;

    public void ApplyTo(SceneObject o)
    {
        if (Name != null) o.Name = Name;
        if (Tag != null) o.Tag = Tag;
        if (Layer.HasValue) o.Layer = Layer.Value;
        if (Position.HasValue) o.Transform.LocalPosition = Position.Value;
        if (Rotation.HasValue) o.Transform.LocalRotation = Rotation.Value;
        if (Scale.HasValue) o.Transform.LocalScale = Scale.Value;
        if (Active.HasValue) o.SetActive(Active.Value);
    }
}

internal sealed class OverrideDesc
{
    public string ChildPath = "";
    public Type? ComponentType;
    public ObjectPose? Pose;
    public readonly List<FieldSet> Fields = new();
    public string JsonPath = "$";
}

internal sealed class ComponentDesc
{
    public required Type Type;
    public string? Id;
    public string JsonPath = "$";
    public readonly List<FieldSet> Fields = new();
}

/// <summary>One field or property set from data.</summary>
internal sealed class FieldSet(MemberInfo member, ValueDesc value, string jsonPath)
{
    public readonly MemberInfo Member = member;
    public readonly ValueDesc Value = value;
    public readonly string JsonPath = jsonPath;

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public void Apply(object target, BuildContext ctx)
    {
        var v = Value.Make(ctx);
        if (Member is FieldInfo f) f.SetValue(target, v);
        else ((PropertyInfo)Member).SetValue(target, v);
    }
}

/// <summary>The objects made by one build of one file, by id, for resolving references.</summary>
internal sealed class BuildContext(Host host, ContentLibrary library, string file)
{
    public readonly Host Host = host;
    public readonly ContentLibrary Library = library;
    public readonly string File = file;
    public readonly Dictionary<string, object> Ids = new(StringComparer.Ordinal);
    public readonly Dictionary<string, BuildContext> Placements = new(StringComparer.Ordinal);

    public object? Lookup(string[] chain)
    {
        var ctx = this;
        for (int i = 0; i < chain.Length - 1; i++)
            if (!ctx.Placements.TryGetValue(chain[i], out ctx!)) return null;
        return ctx.Ids.GetValueOrDefault(chain[^1]);
    }
}

internal abstract class ValueDesc
{
    public abstract object? Make(BuildContext ctx);
}

/// <summary>An immutable value (number, string, enum, vector, colour): shared boxes are safe to hand out.</summary>
internal sealed class ConstDesc(object? value) : ValueDesc
{
    public readonly object? Value = value;
    public override object? Make(BuildContext ctx) => Value;
}

internal sealed class ArrayDesc(Type elementType, ValueDesc[] items) : ValueDesc
{
    public ValueDesc[] Items => items;

    public override object? Make(BuildContext ctx)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(ctx), i);
        return a;
    }
}

internal sealed class ListDesc(Type listType, ValueDesc[] items) : ValueDesc
{
    public ValueDesc[] Items => items;

    public override object? Make(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var i in items) list.Add(i.Make(ctx));
        return list;
    }
}

/// <summary>A nested plain class or struct given as an object of its public fields.</summary>
internal sealed class RecordDesc(Type type, List<FieldSet> fields) : ValueDesc
{
    public override object? Make(BuildContext ctx)
    {
        var o = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in fields) f.Apply(o, ctx);
        return o;
    }
}

internal enum RefKind { Object, Transform, Component, Any }

/// <summary>"@id", "@id/TypeName" or "@placement:inner" to an object, its transform or one of its components.</summary>
internal sealed class RefDesc(string[] chain, RefKind kind, Type? componentType) : ValueDesc
{
    public readonly string[] Chain = chain;
    public readonly RefKind Kind = kind;
    public readonly Type? ComponentType = componentType;

    public override object? Make(BuildContext ctx)
    {
        var target = ctx.Lookup(Chain);
        var obj = target as SceneObject ?? (target as Component)?.SceneObject;
        if (obj == null) return null;
        switch (Kind)
        {
            case RefKind.Object: return obj;
            case RefKind.Transform: return obj.Transform;
            case RefKind.Any when ComponentType == null: return target;
            default:
                if (target is Component c && ComponentType!.IsInstanceOfType(c)) return c;
                return obj.GetComponent(ComponentType!);
        }
    }
}

internal sealed class TemplateRefDesc(string path) : ValueDesc
{
    public override object? Make(BuildContext ctx) => ctx.Library.TemplateHandle(path);
}

internal sealed class HandlerDesc(ValueDesc target, string method, ValueDesc? argument)
{
    public Handler Make(BuildContext ctx) => new() { Target = target.Make(ctx), Method = method, Argument = argument?.Make(ctx) };
}

internal sealed class HandlerListDesc(Type listType, HandlerDesc[] handlers) : ValueDesc
{
    public override object? Make(BuildContext ctx)
    {
        var list = Activator.CreateInstance(listType)!;
        var target = (List<Handler>)listType.GetField("Handlers")!.GetValue(list)!;
        foreach (var h in handlers) target.Add(h.Make(ctx));
        return list;
    }
}
