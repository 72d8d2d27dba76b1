/*
 * Reflects over a component type for the hooks it overrides, so Host.Register lists a component
 * under those alone and SendTrigger and SendIkPass skip the rest.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Wheelie.Platform;

/// <summary>Which of the per-frame hooks a component type overrides; computed once per type.</summary>
internal readonly record struct HookSet(bool Frame, bool PhysicsStep, bool LateFrame, bool Trigger, bool Focus, bool Overlay, bool Ik)
{
    private static readonly ConcurrentDictionary<Type, HookSet> cache = new();

    /// <summary>
    /// Hooks are matched by string, so renaming one in Component without changing it here silently
    /// turns its flag false.
    /// </summary>
    public static HookSet Of(Type t) => cache.GetOrAdd(t, static type => new HookSet(
        Overrides(type, "OnFrame"), Overrides(type, "OnPhysicsStep"), Overrides(type, "OnLateFrame"),
        Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"),
        Overrides(type, "OnFocus"), Overrides(type, "OnDrawOverlay"), Overrides(type, "OnIkPass")));

    private static bool Overrides(Type type, string name)
    {
        // Inherited overrides count too; the climb stops before Component, whose own empty hooks
        // would match.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            // The base definition check rejects a same-named method that hides or overloads the
            // hook.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
