using System.Globalization;
using System.Reflection;

namespace Wheelie.Platform;

/// <summary>
/// One handler bound in data: an operation called by name on a target, with an optional argument.
/// </summary>
public sealed class Handler
{
    /// <summary>A <see cref="SceneObject"/> or a <see cref="Component"/>.</summary>
    public object? Target;

    /// <summary>The operation's name (a method with 0 or 1 parameter, or a settable property).</summary>
    public string Method = "";

    /// <summary>The value passed to a one-parameter operation; converted to the parameter's type when called.</summary>
    public object? Argument;

    // The resolution is cached per handler: a button is clicked many times, its target never changes kind.
    private object? resolvedFor;
    private string? resolvedMethod;
    private Type? resolvedValueType;
    private Binding[]? bindings;
    private readonly ReportOnce missing = new();

    private readonly struct Binding(Component target, MethodInfo method, object?[]? args, bool takesValue)
    {
        public readonly Component Target = target;
        public readonly MethodInfo Method = method;
        public readonly object?[]? Args = args;
        public readonly bool TakesValue = takesValue;
    }

    /// <summary>A copy with the same target, method and argument.</summary>
    public Handler Clone() => new() { Target = Target, Method = Method, Argument = Argument };

    /// <summary>Calls the handler. <paramref name="valueType"/> is non-null for value-change lists: a handler
    /// without an argument then receives <paramref name="value"/>.</summary>
    internal void Call(Type? valueType, object? value)
    {
        if (Target == null || string.IsNullOrEmpty(Method)) return;
        if (Target is SceneObject so && so.IsDestroyed) return;
        if (Target is Component tc && tc.IsDestroyed) return;

        if (Target is SceneObject obj && Method == "SetActive")
        {
            object? a = Argument ?? (valueType != null ? value : null);
            if (TryConvert(a, typeof(bool), out var flag)) obj.SetActive((bool)flag!);
            else ReportMissing("SetActive needs a true/false argument");
            return;
        }

        if (!ReferenceEquals(resolvedFor, Target) || resolvedMethod != Method || resolvedValueType != valueType) Resolve(valueType);
        var list = bindings!;
        if (list.Length == 0)
        {
            ReportMissing($"no operation '{Method}' taking {(Argument != null || valueType != null ? "one argument" : "no argument")}");
            return;
        }
        foreach (var b in list)
        {
            if (b.Target.IsDestroyed) continue;
            object?[]? args = b.Args;
            if (b.TakesValue)
            {
                if (!TryConvert(value, b.Method.GetParameters()[0].ParameterType, out var converted)) continue;
                args = [converted];
            }
            var host = b.Target.SceneObjectOrNull?.Host;
            if (host == null) continue;
            var m = b.Method;
            var t = b.Target;
            host.Guard(t, () => m.Invoke(t, args));
        }
    }

    private void Resolve(Type? valueType)
    {
        resolvedFor = Target;
        resolvedMethod = Method;
        resolvedValueType = valueType;
        var found = new List<Binding>();
        if (Target is Component c) Bind(c, valueType, found);
        else if (Target is SceneObject o)
            foreach (var comp in o.Components)
                Bind(comp, valueType, found);
        bindings = found.ToArray();
    }

    private void Bind(Component c, Type? valueType, List<Binding> found)
    {
        var type = c.GetType();
        if (Argument != null)
        {
            var m = FindOneArg(type, Method, Argument.GetType());
            if (m != null && TryConvert(Argument, m.GetParameters()[0].ParameterType, out var arg))
            {
                found.Add(new Binding(c, m, [arg], false));
                return;
            }
        }
        if (valueType != null)
        {
            var m = FindOneArg(type, Method, valueType);
            if (m != null)
            {
                found.Add(new Binding(c, m, null, true));
                return;
            }
        }
        var m0 = Scheduler.FindMethod(type, Method, 0);
        if (m0 != null) found.Add(new Binding(c, m0, null, false));
    }

    private static MethodInfo? FindOneArg(Type type, string name, Type argType)
    {
        var m = Scheduler.FindMethod(type, name, 1) ?? Scheduler.FindMethod(type, "set_" + name, 1);
        if (m == null) return null;
        var p = m.GetParameters()[0].ParameterType;
        if (p.IsAssignableFrom(argType) || IsConvertible(p)) return m;
        return null;
    }

    private static bool IsConvertible(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
        || typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform);

    private void ReportMissing(string what)
    {
        // Said once per handler, whatever the problem: a broken handler would otherwise log on every click.
        if (!missing.First("")) return;
        var host = Target switch
        {
            SceneObject so => so.Host,
            Component c => c.SceneObjectOrNull?.Host,
            _ => null,
        };
        host?.Log($"Handler on '{Target}': {what}; ignored.");
    }

    /// <summary>Converts a handler argument (as stored from data or code) to a parameter type.</summary>
    internal static bool TryConvert(object? value, Type target, out object? result)
    {
        result = null;
        if (value == null)
        {
            if (!target.IsValueType || Nullable.GetUnderlyingType(target) != null) return true;
            return false;
        }
        if (target.IsInstanceOfType(value)) { result = value; return true; }
        var under = Nullable.GetUnderlyingType(target) ?? target;
        try
        {
            if (under.IsEnum)
            {
                if (value is string s) { result = Enum.Parse(under, s, ignoreCase: false); return true; }
                result = Enum.ToObject(under, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
            }
            if (under == typeof(bool) && value is string bs) { result = bool.Parse(bs); return true; }
            if (under == typeof(string)) { result = Convert.ToString(value, CultureInfo.InvariantCulture); return true; }
            if (typeof(Component).IsAssignableFrom(under))
            {
                var owner = value switch { SceneObject o => o, Transform t => t.SceneObject, Component c => c.SceneObject, _ => null };
                result = owner?.GetComponent(under);
                return result != null;
            }
            if (under == typeof(SceneObject))
            {
                result = value switch { Transform t => t.SceneObject, Component c => c.SceneObject, _ => null };
                return result != null;
            }
            if (under == typeof(Transform))
            {
                result = value switch { SceneObject o => o.Transform, Component c => c.Transform, _ => null };
                return result != null;
            }
            if (under.IsPrimitive || under == typeof(decimal))
            {
                result = Convert.ChangeType(value, under, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
        return false;
    }
}

/// <summary>
/// An event bound in data (a button's click) plus listeners added by code. <see cref="Invoke"/> calls the data
/// handlers in their order, then the code listeners in the order they were added. A handler whose operation does
/// not exist does nothing and is logged once.
/// </summary>
public sealed class HandlerList : IHandlerList
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = [];
    private bool dirty;

    /// <summary>The handlers set in data.</summary>
    public List<Handler> Handlers = new();

    /// <summary>Data handlers and code listeners together.</summary>
    public int Count => Handlers.Count + listeners.Count;

    /// <summary>The number of listeners added by code.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a code listener, called after the data handlers on every <see cref="Invoke"/>.</summary>
    public void AddListener(Action listener)
    {
        listeners.Add(listener);
        dirty = true;
    }

    /// <summary>Removes a code listener added before; one never added is ignored.</summary>
    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener)) dirty = true;
    }

    /// <summary>Removes the listeners added by code; the data handlers stay.</summary>
    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    /// <summary>Calls the data handlers, then the code listeners; a listener added or removed during the call counts from the next one.</summary>
    public void Invoke()
    {
        for (int i = 0; i < Handlers.Count; i++) Handlers[i].Call(null, null);
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++) list[i]();
    }

    List<Handler> IHandlerList.Items => Handlers;

    object IHandlerList.CloneHandlers() => CloneHandlers();

    /// <summary>A copy of the data handlers (code listeners are not copied).</summary>
    public HandlerList CloneHandlers()
    {
        var copy = new HandlerList();
        foreach (var h in Handlers) copy.Handlers.Add(h.Clone());
        return copy;
    }
}

/// <summary>
/// A value-change event (a slider's value): like <see cref="HandlerList"/>, but a data handler without an
/// argument receives the new value, and code listeners take it too.
/// </summary>
public sealed class HandlerList<T> : IHandlerList
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = [];
    private bool dirty;

    /// <summary>The handlers set in data.</summary>
    public List<Handler> Handlers = new();

    /// <summary>Data handlers and code listeners together.</summary>
    public int Count => Handlers.Count + listeners.Count;

    /// <summary>The number of listeners added by code.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a code listener, called with the value after the data handlers.</summary>
    public void AddListener(Action<T> listener)
    {
        listeners.Add(listener);
        dirty = true;
    }

    /// <summary>Removes a code listener added before; one never added is ignored.</summary>
    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener)) dirty = true;
    }

    /// <summary>Removes the listeners added by code; the data handlers stay.</summary>
    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    /// <summary>Calls the data handlers, then the code listeners, with <paramref name="value"/>; listeners changed during the call count from the next one.</summary>
    public void Invoke(T value)
    {
        for (int i = 0; i < Handlers.Count; i++) Handlers[i].Call(typeof(T), value);
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++) list[i](value);
    }

    List<Handler> IHandlerList.Items => Handlers;

    object IHandlerList.CloneHandlers() => CloneHandlers();

    /// <summary>A copy of the data handlers (code listeners are not copied).</summary>
    public HandlerList<T> CloneHandlers()
    {
        var copy = new HandlerList<T>();
        foreach (var h in Handlers) copy.Handlers.Add(h.Clone());
        return copy;
    }
}

/// <summary>What cloning needs of both handler-list kinds.</summary>
internal interface IHandlerList
{
    List<Handler> Items { get; }
    object CloneHandlers();
}
