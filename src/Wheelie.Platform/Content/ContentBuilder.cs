/*
 * Creates the scene objects of a checked file in two phases. Create builds the whole tree of
 * objects and components and queues each field set and override; then the private Build runs that
 * queue, so the file's ids are all in the context before a value is applied. A placed template is
 * built by recursion with its own context and queue, which has run to its end before the placing
 * file's overrides touch it. Content checks share one list across that recursion and run last, on
 * the final values.
 */
using System.Reflection;

namespace Wheelie.Platform.Content;

/// <summary>Makes fresh staged objects from a checked description; every build gets its own objects and values.</summary>
internal static class ContentBuilder
{
    /// <summary>
    /// Builds the file's objects, then asks every <see cref="IContentChecked"/> component (of this file and of the
    /// templates it places) whether it can work as its data made it; all their problems are thrown together.
    /// </summary>
    public static List<SceneObject> Build(FileDesc file, Host host, ContentLibrary library, out BuildContext ctx)
    {
        var checks = new List<Checked>();
        var roots = Build(file, host, library, checks, out ctx);
        var errors = new List<ContentError>();
        foreach (var (component, inFile, path) in checks)
            foreach (var (field, problem) in component.ContentProblems())
                errors.Add(new ContentError(inFile, field.Length == 0 ? path : JsonChecker.Member(path, field), problem));
        if (errors.Count > 0) throw new ContentException(errors);
        return roots;
    }

    /// <summary>
    /// Keeps file and path with the component, so a problem inside a placed template is reported
    /// against the template's own file.
    /// </summary>
    private readonly record struct Checked(IContentChecked Component, string File, string Path);

    private static List<SceneObject> Build(FileDesc file, Host host, ContentLibrary library, List<Checked> checks, out BuildContext ctx)
    {
        ctx = new BuildContext(host, library, file.File);
        var work = new List<(string Path, Action Run)>();
        var roots = new List<SceneObject>(file.Roots.Count);
        foreach (var n in file.Roots) roots.Add(Create(n, null, ctx, work, checks));
        foreach (var (path, run) in work)
        {
            try { run(); }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException or MemberAccessException)
            {
                // Reflection wraps what a setter throws; unwrapping it puts the setter's own
                // message in the error, beside the JSON path of the value that caused it.
                var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
                throw new ContentException(file.File, path, $"could not be set: {inner.GetType().Name}: {inner.Message}");
            }
        }
        return roots;
    }

    private static SceneObject Create(NodeDesc node, Transform? parent, BuildContext ctx, List<(string, Action)> work, List<Checked> checks)
    {
        SceneObject obj;
        if (node is PlacementDesc p)
        {
            var inner = p.Template ?? ctx.Library.CheckedTemplate(p.TemplatePath, ctx.File, p.JsonPath);
            var roots = Build(inner, ctx.Host, ctx.Library, checks, out var innerCtx);
            // A template has a single root, and the compiler notes an error when it is missing.
            obj = roots[0];
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
            p.Pose.ApplyTo(obj);
            if (p.Id != null) ctx.Placements[p.Id] = innerCtx;
            // Field overrides first, so a renaming override cannot hide a child that a later path names.
            foreach (var ov in p.Overrides.OrderBy(o => o.ComponentType == null))
            {
                var o = ov;
                work.Add((ov.JsonPath, () => ApplyOverride(obj, o, ctx)));
            }
        }
        else
        {
            var d = (ObjectDesc)node;
            obj = ctx.Host.CreateStaged(d.Name);
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
            d.Pose.ApplyTo(obj);
            foreach (var cd in d.Components)
            {
                Component c;
                try
                {
                    // nonPublic admits a private parameterless constructor; the compiler's
                    // ComponentEntry has already checked that one exists.
                    c = (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!;
                }
                catch (TargetInvocationException e)
                {
                    throw new ContentException(ctx.File, cd.JsonPath, $"{cd.Type.Name} could not be created: {e.InnerException?.Message ?? e.Message}");
                }
                obj.AddComponent(c);
                if (c is IContentChecked cc) checks.Add(new Checked(cc, ctx.File, cd.JsonPath));
                if (cd.Id != null) ctx.Ids[cd.Id] = c;
                foreach (var f in cd.Fields)
                {
                    var fs = f;
                    work.Add((f.JsonPath, () => fs.Apply(c, ctx)));
                }
            }
            foreach (var child in d.Children) Create(child, obj.Transform, ctx, work, checks);
        }
        // The id of a placement stands for the root object of its template.
        if (node.Id != null) ctx.Ids[node.Id] = obj;
        return obj;
    }

    /// <summary>
    /// Runs from the queue, after the template's own values are set, so the override wins. An empty
    /// child path means the root.
    /// </summary>
    private static void ApplyOverride(SceneObject root, OverrideDesc ov, BuildContext ctx)
    {
        var target = ov.ChildPath.Length == 0 ? root : root.Transform.Find(ov.ChildPath)?.SceneObject;
        if (target == null) throw new ContentException(ctx.File, ov.JsonPath, $"bad override path: no child '{ov.ChildPath}'");
        if (ov.ComponentType != null)
        {
            var c = target.GetComponent(ov.ComponentType)
                ?? throw new ContentException(ctx.File, ov.JsonPath, $"bad override path: '{target.Name}' has no {ov.ComponentType.Name} component");
            foreach (var f in ov.Fields) f.Apply(c, ctx);
        }
        ov.Pose?.ApplyTo(target);
    }
}
