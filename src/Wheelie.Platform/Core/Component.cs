using System.Collections;

namespace Wheelie.Platform;

/// <summary>
/// A behaviour attached to a scene object. The host calls its hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first shown (at once for a live shown object);</item>
/// <item><see cref="OnEnable"/> each time the component becomes effective (enabled and its object shown);</item>
/// <item><see cref="Start"/> once, before its first frame or physics-step hook;</item>
/// <item>each physics step <see cref="OnPhysicsStep"/>, then the physics world steps and
/// <see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/> are delivered;</item>
/// <item>each frame <see cref="OnFrame"/>, then waiting routines and delayed calls, then <see cref="OnIkPass"/>
/// (for components on animated objects), then <see cref="OnLateFrame"/>, then drawing and <see cref="OnDrawOverlay"/>;</item>
/// <item><see cref="OnDisable"/> when it stops being effective, and <see cref="OnDestroy"/> once, when destroyed.</item>
/// </list>
/// <see cref="OnFocus"/> is called when the application gains or loses focus.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    internal bool Created;
    internal bool Started;

    /// <summary>Order of creation among the host's objects and components.</summary>
    internal long Serial;

    /// <summary>The enabled flag the component had when its scene was built (a scene reset puts it back).</summary>
    internal bool BuiltEnabled = true;
    internal bool Effective;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    internal SceneObject? SceneObjectOrNull => sceneObject;

    /// <summary>The transform of the object this component is on.</summary>
    public Transform Transform => SceneObject.Transform;
    /// <summary>The host that runs this component's object.</summary>
    public Host Host => SceneObject.Host;
    /// <summary>The host's clocks; read frame time and scaled time here.</summary>
    public GameTime Time => SceneObject.Host.Time;
    /// <summary>The host's seeded random source, so headless runs replay the same draws.</summary>
    public RandomSource Random => SceneObject.Host.Random;

    /// <summary>The name of the object this component is on.</summary>
    public string Name => SceneObject.Name;
    /// <summary>The tag of the object this component is on.</summary>
    public string Tag => SceneObject.Tag;
    /// <summary>Whether the object's tag is exactly <paramref name="tag"/> (ordinal, case-sensitive).</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>True once this component or its object has been destroyed; such references count as none.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Switches the component's hooks on and off; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject != null && !sceneObject.IsStaged && sceneObject.ActiveInHierarchy && Created) UpdateEffective();
        }
    }

    /// <summary>Enabled and on a shown object.</summary>
    public bool IsActiveAndEnabled => Effective;

    /// <summary>Called once when the object is first shown, before any other hook; the place to look up references.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Called each time the component becomes effective: enabled and its object shown.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once before the component's first frame or physics-step hook.</summary>
    protected virtual void Start() { }
    /// <summary>Called every fixed physics step, before the world steps; forces and velocities are set here.</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>Called once per drawn frame, with <see cref="GameTime.DeltaTime"/> the frame's scaled time.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Called each frame after every <see cref="OnFrame"/> and the waiting routines; cameras follow here so they see final positions.</summary>
    protected virtual void OnLateFrame() { }
    /// <summary>Called when the component stops being effective (disabled, its object hidden or destroyed).</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once when the component is destroyed, if it was ever created.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>Called after the physics step in which a trigger first touches <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Called after each physics step in which a trigger keeps touching <paramref name="other"/>.</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    /// <summary>Called after the physics step in which a trigger stops touching <paramref name="other"/> (or the other is gone).</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>Called when the application gains (<paramref name="hasFocus"/> true) or loses focus.</summary>
    protected virtual void OnFocus(bool hasFocus) { }
    /// <summary>Called in the overlay pass after the world is drawn, for immediate-mode text and rectangles on screen.</summary>
    protected virtual void OnDrawOverlay(IOverlay overlay) { }
    /// <summary>Called on components of animated objects after the animation is sampled, so limbs can be placed by hand for that layer.</summary>
    protected virtual void OnIkPass(int layerIndex) { }

    // The host calls the hooks through these, so that subclasses in any assembly override them as plain protected members.
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallFocus(bool hasFocus) => OnFocus(hasFocus);
    internal void CallDrawOverlay(IOverlay overlay) => OnDrawOverlay(overlay);
    internal void CallIkPass(int layerIndex) => OnIkPass(layerIndex);

    /// <summary>Runs before <see cref="OnCreate"/>; for platform base classes that must act first whatever a subclass overrides.
    /// False refuses the component: it is not created (no hooks at all, no destroy hook either) and should be on its way out.</summary>
    private protected virtual bool BeforeCreate() => true;

    /// <summary>Runs after <see cref="OnDestroy"/>; for platform base classes.</summary>
    private protected virtual void AfterDestroy() { }

    /// <summary>Which frame hooks this type overrides, so the host skips the rest without calling them.</summary>
    internal HookSet Hooks => HookSet.Of(GetType());

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal void ObjectActivated()
    {
        if (IsDestroyed) return;
        if (!Created)
        {
            // An object already on its way out is not brought to life (its destroy may be waiting for the end of the phase).
            if (sceneObject!.IsDestroyRequested) return;
            if (!BeforeCreate()) return;
            Created = true;
            Host.Guard(this, static c => c.OnCreate());
            if (IsDestroyed || !sceneObject.ActiveInHierarchy) return;
        }
        UpdateEffective();
    }

    internal void ObjectDeactivated()
    {
        if (Effective) SetEffective(false);
        Host.Scheduler.StopRoutines(this);
    }

    private void UpdateEffective()
    {
        bool should = enabled && !IsDestroyed && sceneObject!.ActiveInHierarchy;
        if (should != Effective) SetEffective(should);
    }

    private void SetEffective(bool value)
    {
        Effective = value;
        if (value)
        {
            Host.Register(this);
            Host.Guard(this, static c => c.OnEnable());
        }
        else
        {
            Host.Unregister(this);
            Host.Guard(this, static c => c.OnDisable());
        }
    }

    internal void RunStart()
    {
        Started = true;
        Host.Guard(this, static c => c.Start());
    }

    internal void DestroyNow(bool objectWasActive)
    {
        if (IsDestroyed) return;
        if (Effective) SetEffective(false);
        IsDestroyed = true;
        Host.Scheduler.CancelAll(this);
        if (Created) Host.Guard(this, static c => c.OnDestroy());
        AfterDestroy();
        _ = objectWasActive;
    }

    // ---- scheduling ----

    /// <summary>Calls <paramref name="action"/> after a delay in scaled seconds (0 means the next frame). The call
    /// belongs to this component and ends with it; the handle cancels it.</summary>
    public ScheduledCall Schedule(Action action, float delay) => Host.Scheduler.Schedule(this, action, delay, -1f, realPace: false);

    /// <summary>Like <see cref="Schedule(Action, float)"/>, passing <paramref name="state"/> to the call: with a static
    /// lambda (<c>Schedule(static (Thing t) =&gt; t.Go(), this, 1f)</c>) scheduling allocates nothing.</summary>
    public ScheduledCall Schedule<T>(Action<T> action, T state, float delay) => Host.Scheduler.Schedule(this, action, state, delay, -1f, realPace: false);

    /// <summary>Like <see cref="Schedule(Action, float)"/>, but the delay runs on <see cref="GameTime.RealPaceTime"/>:
    /// a slow motion does not stretch it; a pause or focus loss still holds it.</summary>
    public ScheduledCall ScheduleAtRealPace(Action action, float delay) => Host.Scheduler.Schedule(this, action, delay, -1f, realPace: true);

    /// <summary>The state-passing form of <see cref="ScheduleAtRealPace(Action, float)"/>.</summary>
    public ScheduledCall ScheduleAtRealPace<T>(Action<T> action, T state, float delay) => Host.Scheduler.Schedule(this, action, state, delay, -1f, realPace: true);

    /// <summary>Calls <paramref name="action"/> first after <paramref name="delay"/> and then every
    /// <paramref name="period"/> scaled seconds, until the handle cancels it.</summary>
    public ScheduledCall ScheduleRepeating(Action action, float delay, float period) => Host.Scheduler.Schedule(this, action, delay, period, realPace: false);

    /// <summary>Calls this component's own operation named <paramref name="method"/> after a delay in scaled seconds
    /// (0 means the next frame); a name that does not exist does nothing. For names that content gives; code
    /// schedules a delegate (<see cref="Schedule(Action, float)"/>).</summary>
    public void Invoke(string method, float delay) => Host.Scheduler.Invoke(this, method, delay, -1f);

    /// <summary>Like <c>Invoke</c>, but the delay runs on <see cref="GameTime.RealPaceTime"/>.</summary>
    public void InvokeAtRealPace(string method, float delay) => Host.Scheduler.Invoke(this, method, delay, -1f, realPace: true);

    /// <summary>Calls the operation first after <paramref name="delay"/> and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float period) => Host.Scheduler.Invoke(this, method, delay, period);

    /// <summary>Cancels pending calls of one operation named, or all of this component's (delegates too) when no
    /// name is given.</summary>
    public void CancelInvoke(string? method = null) => Host.Scheduler.CancelInvoke(this, method);

    /// <summary>A call of the named operation is pending, or any call of this component when no name is given.</summary>
    public bool IsInvoking(string? method = null) => Host.Scheduler.IsInvoking(this, method);

    /// <summary>Starts a waiting routine owned by this component; its first segment runs at once.
    /// Routines end with the component, when its object is hidden, and at a scene load.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Scheduler.StartRoutine(this, routine);

    /// <summary>Stops one routine; a null or finished routine is ignored.</summary>
    public void StopRoutine(Routine? routine) => Host.Scheduler.StopRoutine(routine);

    /// <summary>Stops every waiting routine this component owns.</summary>
    public void StopAllRoutines() => Host.Scheduler.StopRoutines(this);

    // ---- conveniences that mirror the object's ----

    /// <summary>The object's first live component of the kind, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    /// <summary>The object's live components of the kind, in the order they were added.</summary>
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    /// <summary>The first component of the kind on the object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => SceneObject.GetComponentInChildren<T>(includeHidden);
    /// <summary>The components of the kind on the object and all its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeHidden);
    /// <summary>The first component of the kind on the object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>The object's name and the component's type, for logs.</summary>
    public override string ToString() => sceneObject == null ? GetType().Name : $"{sceneObject.Name}/{GetType().Name}";
}

/// <summary>Receives immediate-mode drawing calls during the overlay pass.</summary>
public interface IOverlay
{
    /// <summary>Draws text at a screen position in pixels (top-left origin).</summary>
    void Text(string text, float x, float y, float size, Color color);

    /// <summary>Fills a screen rectangle in pixels.</summary>
    void Rect(float x, float y, float width, float height, Color color);
}
