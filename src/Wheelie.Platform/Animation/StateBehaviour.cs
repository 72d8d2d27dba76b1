namespace Wheelie.Platform;

/// <summary>
/// A behaviour attached to an animator state, told about the state's life: <see cref="OnStateEnter"/> when the state
/// is entered (by a transition, by <see cref="Animator.Play"/> or as the layer's first state), <see cref="OnStateUpdate"/>
/// once per animation pass while it plays, and <see cref="OnStateExit"/> when it is left. Each animator works on its
/// own copy of the controller's behaviours, so public fields set in data may be changed at run time per animator.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>Called when the state becomes current on <paramref name="layerIndex"/>.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) { }

    /// <summary>Called each frame the state is current, after it advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex) { }

    /// <summary>Called when the state stops being current.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) { }

    /// <summary>A copy for one animator; override when a behaviour holds references that must not be shared.</summary>
    public virtual StateBehaviour Clone() => (StateBehaviour)MemberwiseClone();
}
