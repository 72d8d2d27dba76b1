namespace Wheelie.Platform;

/// <summary>
/// A host-wide service with a place in the frame (physics, animation, input). Hooks run in <see cref="Order"/>.
/// </summary>
public abstract class HostSystem
{
    /// <summary>Lower orders run first within each hook.</summary>
    public virtual int Order => 0;

    /// <summary>First thing in a frame (input is read here).</summary>
    public virtual void BeginFrame() { }

    /// <summary>Once per physics step, after the components' physics-step hooks.</summary>
    public virtual void PhysicsStep(float dt) { }

    /// <summary>After the delayed calls and before the late-frame hooks: animation and the IK pass.</summary>
    public virtual void AnimationPass(float dt) { }

    /// <summary>After the late-frame hooks, right before drawing (for effects that must not feed back into the simulation).</summary>
    public virtual void BeforeDraw() { }

    /// <summary>Right after drawing, before the end-of-frame routines (undoes what <see cref="BeforeDraw"/> set up for the picture).</summary>
    public virtual void AfterDraw() { }

    /// <summary>After drawing and the end-of-frame routines.</summary>
    public virtual void EndFrame() { }

    /// <summary>An object became shown or hidden in the hierarchy.</summary>
    public virtual void OnActivationChanged(SceneObject obj, bool active) { }

    /// <summary>An object was destroyed.</summary>
    public virtual void OnDestroyed(SceneObject obj) { }

    /// <summary>An object was given a new parent (physics re-assigns colliders to bodies).</summary>
    public virtual void OnParentChanged(SceneObject obj) { }
}
