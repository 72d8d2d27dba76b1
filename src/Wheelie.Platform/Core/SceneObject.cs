using System.Buffers;

namespace Wheelie.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a transform and components.
/// "Shown" and "hidden" mean the active flag; an object is active in the hierarchy when it and every ancestor is.
/// Hidden objects' components get no frame, physics-step or contact callbacks.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool lastActiveInHierarchy;

    internal SceneObject(Host host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        Serial = host.NextSerial();
    }

    /// <summary>Order of creation among the host's objects and components (a scene reset tells built from added by it).</summary>
    internal long Serial { get; }

    /// <summary>The shown flag the object had when its scene was built (a scene reset puts it back).</summary>
    internal bool BuiltActive { get; set; } = true;

    /// <summary>The host this object lives in.</summary>
    public Host Host { get; }
    /// <summary>The object's name; paths and searches by name match it exactly.</summary>
    public string Name { get; set; }

    /// <summary>Compared as an exact, case-sensitive string.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0–31; see <see cref="Layers"/> for the names.</summary>
    public int Layer { get; set; }

    /// <summary>The object's place, turn and scale, and its parent and children.</summary>
    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (the root's scene for children).</summary>
    public Scene? Scene
    {
        get => Transform.Parent?.SceneObject.Scene ?? ownScene;
        internal set => ownScene = value;
    }

    private Scene? ownScene;

    /// <summary>True once the object has been destroyed; references to it then count as none.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True between the destroy request and the point of the frame where it happens.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True while the object is being built by a loader and its components have not been told they exist.</summary>
    internal bool IsStaged { get; set; }

    /// <summary>The object's own shown flag, whatever its ancestors'.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Shown itself and under shown ancestors: only then do its components run.</summary>
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Shows or hides the object. Components are told (enable/disable) as their effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        if (was != ActiveInHierarchy) PropagateActivation();
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (wasActive != ActiveInHierarchy) PropagateActivation();
    }

    /// <summary>Re-evaluates this object and its descendants and sends the lifecycle callbacks that changed.</summary>
    internal void PropagateActivation()
    {
        if (IsStaged || IsDestroyed) return;
        bool now = ActiveInHierarchy;
        if (now != lastActiveInHierarchy)
        {
            lastActiveInHierarchy = now;
            // Over a snapshot (a hook may add or remove components), rented: objects are shown and hidden mid-ride.
            int n = components.Count;
            var snapshot = ArrayPool<Component>.Shared.Rent(n);
            components.CopyTo(snapshot);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (now) snapshot[i].ObjectActivated();
                    else snapshot[i].ObjectDeactivated();
                }
            }
            finally { ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
            // A hook above may have destroyed or re-shown/hidden this object; the nested call then told the systems.
            if (IsDestroyed) return;
            if (lastActiveInHierarchy == now) Host.NotifyActivation(this, now);
        }
        if (IsDestroyRequested) return;
        var children = Transform.Children;
        int count = children.Count;
        if (count == 0) return;
        var kids = ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++) kids[i] = children[i];
        try
        {
            for (int i = 0; i < count; i++) kids[i].SceneObject.PropagateActivation();
        }
        finally { ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    /// <summary>Creates and attaches a component of the type; it is told it exists at once when the object is live and shown.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Creates and attaches a component of a concrete component type given at run time (as content names it).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance; it is told it exists at once when the object is live and shown.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        component.Serial = Host.NextSerial();
        components.Add(component);
        if (!IsStaged && lastActiveInHierarchy) component.ObjectActivated();
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>The first live component of the kind on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component that is an instance of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Finds the first live component of the kind; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The live components of the kind on this object, in the order they were added.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the kind on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The components of the kind on this object and all its descendants, depth first; hidden branches only with <paramref name="includeHidden"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeHidden);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeHidden);
    }

    /// <summary>The first component of the kind on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Whether the tag is exactly <paramref name="tag"/> (ordinal, case-sensitive).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Runs destruction callbacks and marks this object and its descendants destroyed.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        bool wasActive = lastActiveInHierarchy;
        foreach (var c in components.ToArray()) c.DestroyNow(wasActive);
        if (wasActive) Host.NotifyActivation(this, false);
        lastActiveInHierarchy = false;
        IsDestroyed = true;
        Host.NotifyDestroyed(this);
    }

    /// <summary>The object's name, marked when destroyed.</summary>
    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
