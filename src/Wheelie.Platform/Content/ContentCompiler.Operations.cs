using System.Reflection;

namespace Wheelie.Platform.Content;

// The operations content names: a handler's method and an animation event's method must exist on what they call,
// or the load reports them where they are written; a misspelt name would otherwise do nothing when it is called.
internal sealed partial class ContentCompiler
{
    private readonly record struct PendingOperation(RefDesc Target, string Method, bool MayTakeValue, string Path);

    private readonly List<PendingOperation> pendingOperations = new();

    /// <summary>Checks the handlers' methods against what their targets name, then the animation events of the
    /// file's animators against the components beside them.</summary>
    private void CheckOperations(Dictionary<RefDesc, IdTarget> named)
    {
        foreach (var op in pendingOperations)
        {
            if (!named.TryGetValue(op.Target, out var target)) continue;   // the reference's own error is told
            bool objectTarget = target.Component == null && op.Target.ComponentType == null;
            if (objectTarget && op.Method == "SetActive") continue;
            var types = target.Component != null ? [target.Component.Type]
                : op.Target.ComponentType is { } t ? target.Node.ComponentTypes.Where(t.IsAssignableFrom).ToList()
                : target.Node.ComponentTypes.ToList();
            if (types.Any(type => HasOperation(type, op.Method, op.MayTakeValue))) continue;
            Error(op.Path, $"no operation '{JsonChecker.Shown(op.Method)}' {Taking(op.MayTakeValue)} on " +
                           $"{Describe(target.Node, types)}{Suggest(op.Method, OperationNames(types, op.MayTakeValue))}");
        }
        foreach (var node in file.Roots) CheckAnimationEvents(node);
    }

    /// <summary>Each event of the clips an animator's controller holds must call an operation of a component of the
    /// animator's object; told at the controller's name, as that is what ties the two.</summary>
    private void CheckAnimationEvents(NodeDesc node)
    {
        if (node is not ObjectDesc o) return;
        foreach (var c in o.Components)
        {
            if (c.Type != typeof(Animator)) continue;
            var set = c.Fields.FirstOrDefault(f => f.Member.Name == nameof(Animator.Controller));
            if (set?.Value is not ConstDesc { Value: string name } || name.Length == 0) continue;
            AnimatorController controller;
            try
            {
                if (!library.Animations.Contains(name)) continue;   // a missing controller is its own error
                controller = library.Animations.Get(name);
            }
            catch (ContentException)
            {
                continue;   // told when the animation file is checked
            }
            var types = o.ComponentTypes.ToList();
            foreach (var clip in controller.Clips)
                foreach (var e in clip.Events)
                {
                    if (e.Method.Length == 0 || types.Any(t => HasOperation(t, e.Method, mayTakeValue: true))) continue;
                    Error(set.JsonPath, $"animation event '{JsonChecker.Shown(e.Method)}' of clip '{clip.Name}' " +
                                        $"({AnimationLibrary.Folder}{name}.json) calls no operation on {Describe(o, types)}" +
                                        Suggest(e.Method, OperationNames(types, true)));
                }
        }
        foreach (var child in o.Children) CheckAnimationEvents(child);
    }

    /// <summary>An operation callable by name with no argument, or (when a value or argument is passed) with one.</summary>
    private static bool HasOperation(Type type, string name, bool mayTakeValue) =>
        Scheduler.FindMethod(type, name, 0) != null
        || (mayTakeValue && (Scheduler.FindMethod(type, name, 1) ?? Scheduler.FindMethod(type, "set_" + name, 1)) != null);

    private static IEnumerable<string> OperationNames(IEnumerable<Type> types, bool mayTakeValue) =>
        types.SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => !m.IsSpecialName && (m.GetParameters().Length == 0 || (mayTakeValue && m.GetParameters().Length == 1)))
            .Select(m => m.Name)
            .Distinct();

    private static string Taking(bool mayTakeValue) => mayTakeValue ? "taking no argument or one" : "taking no argument";

    private static string Describe(NodeDesc node, IReadOnlyCollection<Type> types) =>
        $"'{node.EffectiveName}' ({(types.Count == 0 ? "no components" : string.Join(", ", types.Select(t => t.Name)))})";
}
