namespace Wheelie.Platform;

/// <summary>
/// Single-instance base: one static <see cref="instance"/> per derived type T.
/// When a component of type T is created: if <see cref="instance"/> is none (or destroyed) the newcomer registers;
/// otherwise, outside the menu scene (build index 1) the newcomer's object is destroyed, and in the menu scene the
/// newcomer stays but is not registered. A registered instance stays registered until its object is destroyed.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The registered instance, or null.</summary>
#pragma warning disable IDE1006 // the game reaches the shared instance by this name
    public static T? instance;
#pragma warning restore IDE1006

    /// <summary>The build index of the menu scene, where duplicates are tolerated.</summary>
    public const int MenuSceneIndex = 1;

    private protected sealed override bool BeforeCreate()
    {
        if (!Live.IsAlive(instance))
        {
            instance = (T)this;
        }
        else if (Host.Scenes.ActiveSceneIndex != MenuSceneIndex)
        {
            // The newcomer never comes to life: a duplicate must not act on shared state, even for the rest of the phase.
            Host.Destroy(SceneObject);
            return false;
        }
        return true;
    }

    private protected sealed override void AfterDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>The one liveness test for references that may point at destroyed objects.</summary>
public static class Live
{
    /// <summary>False for null, and for an object, component or transform that has been destroyed.</summary>
    public static bool IsAlive(object? reference) => reference switch
    {
        null => false,
        SceneObject o => !o.IsDestroyed,
        Component c => !c.IsDestroyed && !(c.SceneObjectOrNull?.IsDestroyed ?? false),
        Transform t => !t.SceneObject.IsDestroyed,
        _ => true,
    };
}
