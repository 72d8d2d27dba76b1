namespace Wheelie.Platform;

/// <summary>What a layer of an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>A snapshot of a layer's current state.</summary>
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name; empty when the animator has no controller.</summary>
    public string Name { get; }

    /// <summary>Playback position as a fraction of the clip: 0 at its start, 1 at its end (a looping clip counts on past 1).</summary>
    public float NormalizedTime { get; }

    /// <summary>The clip's length in seconds (1 for a state without a clip).</summary>
    public float Length { get; }

    /// <summary>The effective speed: the state's speed times its speed parameter times the animator's speed.</summary>
    public float Speed { get; }

    /// <summary>Whether the state's clip starts over at its end.</summary>
    public bool Loop { get; }

    /// <summary>Whether the state's name is exactly <paramref name="name"/>.</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the objects below it. Each animation pass, for each
/// layer in order: the current state's clip time advances (scaled frame time, or unscaled with <see cref="UnscaledTime"/>)
/// and the events passed fire; the state behaviours get their update; the first transition whose conditions hold
/// fires (consuming its triggers); the state's clip is applied. Then, for each layer with the IK pass, the
/// components on this object get <c>OnIkPass(layer)</c> to set goals, and the goals are solved on the
/// <see cref="Skeleton"/>. Disabling the animator stops all of it; re-enabling starts the controller over from its
/// default states and parameter values (unless <see cref="KeepStateOnDisable"/>).
/// </summary>
public sealed partial class Animator : Component, ISceneReset
{
    private const int GoalCount = 4;
    private const int BoneCount = (int)HumanBone.RightFoot + 1;

    /// <summary>The name of the controller asset (a file of the animation folder, without ".json").</summary>
    public string Controller = "";

    /// <summary>Advance with real time rather than game time (for menus that animate while the game is paused).</summary>
    public bool UnscaledTime;

    /// <summary>Keep parameters and states when disabled and enabled again.</summary>
    public bool KeepStateOnDisable;

    /// <summary>A speed factor for every layer.</summary>
    public float Speed = 1f;

    /// <summary>
    /// Advance in the physics step, by the fixed step, instead of in the frame: for an animator whose clips move or
    /// switch colliders (a moving deck, a gate, a hump that gives way), so what the bodies meet at each step is the
    /// same at any frame rate. Its clips then change poses between two steps, and game time (not real time) drives it.
    /// </summary>
    public bool StepsWithPhysics { get; set; }

    // Run-time state: a copy of this animator (an instantiated object) builds its own when it first runs.
    private AnimatorController? controllerAsset;
    [NotCloned] private CompiledController? compiled;
    [NotCloned] private bool resolveTried;
    [NotCloned] private bool everEnabled;
    [NotCloned] private float[] values = [];
    [NotCloned] private LayerState[] layers = [];
    [NotCloned] private readonly Dictionary<AnimationClip, ClipBinding> bindings = new();

    [NotCloned] private ReportOnce? missingReported;

    private sealed class LayerState
    {
        public int State;
        public float Time;
        public bool JustEntered;
        public int Version;

        // A fade from the state that was left: it keeps playing underneath until the fade ends.
        public int FadeFrom = -1;
        public float FadeFromTime;
        public float FadeElapsed;
        public float FadeDuration;
        public StateBehaviour[][] Behaviours = [];

        /// <summary>Back to a fresh layer's values, its version moved on.</summary>
        public void Restart()
        {
            State = 0;
            Time = 0f;
            JustEntered = false;
            Version++;
            FadeFrom = -1;
            FadeFromTime = 0f;
            FadeElapsed = 0f;
            FadeDuration = 0f;
        }
    }

    /// <summary>The controller being played; setting it (from code) starts it from its default states.</summary>
    public AnimatorController? ControllerAsset
    {
        get { EnsureController(); return controllerAsset; }
        set
        {
            controllerAsset = value;
            resolveTried = true;
            compiled = value == null ? null : CompiledController.Of(value);
            bindings.Clear();
            ResetState();
        }
    }

    /// <summary>The number of layers of the controller.</summary>
    public int LayerCount { get { EnsureController(); return layers.Length; } }

    /// <summary>Registers the animator with the animation system, which advances it each frame.</summary>
    protected override void OnEnable()
    {
        AnimationSystem.Of(Host).Add(this);
        EnsureController();
        if (everEnabled && !KeepStateOnDisable) ResetState();
        everEnabled = true;
    }

    /// <summary>Takes the animator out of the animation system; its objects keep their last pose.</summary>
    protected override void OnDisable()
    {
        AnimationSystem.Of(Host).Remove(this);
    }

    private void EnsureController()
    {
        if (resolveTried) return;
        resolveTried = true;
        if (controllerAsset == null && Controller.Length > 0)
        {
            try
            {
                controllerAsset = AnimationSystem.Of(Host).Library.Get(Controller);
            }
            catch (ContentException e)
            {
                Host.Log($"{SceneObject.Name}/Animator: controller '{Controller}': {e.Message}");
                return;
            }
        }
        if (controllerAsset == null) return;
        compiled = CompiledController.Of(controllerAsset);
        ResetState();
    }

    /// <summary>Parameters to their defaults, every layer to its default state at its start.</summary>
    /// <summary>A scene reset starts the controller again from its default states and parameter values.</summary>
    void ISceneReset.OnSceneReset() => ResetState();

    private void ResetState()
    {
        // The clip bindings stay: they depend on the controller's clips and this object's hierarchy only (a new
        // controller clears them). An object shown and hidden as a ride goes (a popup) re-enables its animator often.
        poseSaved = false;
        if (compiled == null) { values = []; layers = []; return; }
        if (values.Length == compiled.Defaults.Length) compiled.Defaults.CopyTo(values, 0);
        else values = (float[])compiled.Defaults.Clone();
        var old = layers;
        // A pass running on the old layers (an event that re-enabled the animator) must notice they are gone: their
        // versions move on, whether they are started afresh in place or replaced.
        foreach (var o in old) o.Version++;
        bool inPlace = old.Length == compiled.Layers.Length;
        if (!inPlace) layers = new LayerState[compiled.Layers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            var cl = compiled.Layers[l];
            var ls = inPlace ? old[l] : new LayerState();
            if (inPlace) ls.Restart();
            else if (l < old.Length) ls.Version = old[l].Version + 1;
            if (ls.Behaviours.Length != cl.States.Length) ls.Behaviours = new StateBehaviour[cl.States.Length][];
            // Each start gets fresh copies of the states' behaviours; states without any share the empty array.
            for (int s = 0; s < cl.States.Length; s++)
                ls.Behaviours[s] = CloneBehaviours(cl.States[s].Source.Behaviours);
            layers[l] = ls;
        }
        for (int l = 0; l < layers.Length; l++) Enter(l, compiled.Layers[l].DefaultState, 0f, fromStart: true);
    }

    private static StateBehaviour[] CloneBehaviours(IReadOnlyList<StateBehaviour> source)
    {
        if (source.Count == 0) return [];
        var copies = new StateBehaviour[source.Count];
        for (int i = 0; i < copies.Length; i++) copies[i] = source[i].Clone();
        return copies;
    }

    // ---- parameters ----

    internal int ParameterIndexOf(string name)
    {
        EnsureController();
        return compiled != null && compiled.ParameterIndex.TryGetValue(name, out int i) ? i : -1;
    }

    /// <summary>Whether the controller declares a parameter of this name.</summary>
    public bool HasParameter(string name) => ParameterIndexOf(name) >= 0;

    /// <summary>Sets a trigger: it stays set until a transition uses it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => SetRaw(name, 1f);

    /// <summary>Clears a trigger that has not yet fired a transition.</summary>
    public void ResetTrigger(string name) => SetRaw(name, 0f);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => SetRaw(name, value ? 1f : 0f);

    /// <summary>Reads a bool parameter; false for an unknown name.</summary>
    public bool GetBool(string name) => GetRaw(name) != 0f;

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => SetRaw(name, value);

    /// <summary>Reads an int parameter; 0 for an unknown name.</summary>
    public int GetInteger(string name) => (int)GetRaw(name);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => SetRaw(name, value);

    /// <summary>Reads a float parameter; 0 for an unknown name.</summary>
    public float GetFloat(string name) => GetRaw(name);

    private void SetRaw(string name, float v)
    {
        int i = ParameterIndexOf(name);
        if (i >= 0) values[i] = v;
        else ReportMissingParameter(name);
    }

    private float GetRaw(string name)
    {
        int i = ParameterIndexOf(name);
        if (i >= 0) return values[i];
        ReportMissingParameter(name);
        return 0f;
    }

    // A name the controller lacks reads as 0 and writes nowhere; said once, since a typo silently disables a rule.
    private void ReportMissingParameter(string name)
    {
        if (compiled == null) return;
        missingReported ??= new ReportOnce();
        if (missingReported.First(name))
            Host.Log($"{SceneObject.Name}/Animator: controller '{compiled.Source.Name}' has no parameter '{name}'");
    }

    internal void SetFloatAt(int index, float v)
    {
        if (index >= 0 && index < values.Length) values[index] = v;
    }

    internal float GetFloatAt(int index) => index >= 0 && index < values.Length ? values[index] : 0f;

    // ---- states ----

    /// <summary>The index of the named layer, or −1.</summary>
    public int GetLayerIndex(string layerName)
    {
        EnsureController();
        if (compiled == null) return -1;
        for (int i = 0; i < compiled.Layers.Length; i++)
            if (compiled.Layers[i].Source.Name == layerName) return i;
        return -1;
    }

    /// <summary>Switches a layer to a state at a normalised time (0 start, 1 end); layer −1 means the first layer
    /// that has the state. The state's behaviours are told at once; the pose follows in the next animation pass.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        EnsureController();
        if (compiled == null) return;
        for (int l = layer < 0 ? 0 : layer; l < compiled.Layers.Length; l++)
        {
            int s = compiled.Layers[l].FindState(stateName);
            if (s >= 0)
            {
                Exit(l);
                layers[l].FadeFrom = -1;
                Enter(l, s, normalizedTime, fromStart: false);
                return;
            }
            if (layer >= 0) break;
        }
        Host.Log($"{SceneObject.Name}/Animator: no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}");
    }

    /// <summary>The state a layer is in now, its time and its speed.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        EnsureController();
        if (compiled == null || layer < 0 || layer >= layers.Length) return new AnimatorStateInfo("", 0f, 0f, 0f, false);
        var ls = layers[layer];
        var st = compiled.Layers[layer].States[ls.State];
        float len = st.Length;
        return new AnimatorStateInfo(st.Source.Name, len > 0f ? ls.Time / len : 1f, len, EffectiveSpeed(st), st.Loop);
    }

    /// <summary>True while a transition's fade is under way on the layer.</summary>
    public bool IsInTransition(int layer = 0)
    {
        EnsureController();
        return compiled != null && layer >= 0 && layer < layers.Length && layers[layer].FadeFrom >= 0;
    }

    /// <summary>True while the layer is in the named state.</summary>
    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateInfo(layer).IsName(stateName);

    /// <summary>True while the layer's clip is still running: looping, or not yet at the end it plays towards.</summary>
    public bool IsPlaying(int layer = 0)
    {
        EnsureController();
        if (compiled == null || layer < 0 || layer >= layers.Length) return false;
        var ls = layers[layer];
        var st = compiled.Layers[layer].States[ls.State];
        if (st.Clip == null) return false;
        if (st.Loop) return true;
        float speed = EffectiveSpeed(st);
        return speed > 0f ? ls.Time < st.Length : speed < 0f && ls.Time > 0f;
    }

    /// <summary>True while the layer plays the named state and its clip is still running.</summary>
    public bool IsPlaying(string stateName, int layer = 0) => IsInState(stateName, layer) && IsPlaying(layer);

    private float EffectiveSpeed(CompiledController.State st) =>
        st.Source.Speed * (st.SpeedParameter >= 0 ? values[st.SpeedParameter] : 1f) * Speed;

    private void Enter(int layer, int state, float normalizedTime, bool fromStart)
    {
        var ls = layers[layer];
        var st = compiled!.Layers[layer].States[state];
        ls.State = state;
        ls.Time = Math.Clamp(normalizedTime, 0f, 1f) * st.Length;
        ls.JustEntered = true;
        ls.Version++;
        _ = fromStart;
        var behaviours = ls.Behaviours[state];
        if (behaviours.Length == 0) return;
        var info = GetCurrentStateInfo(layer);
        int version = ls.Version;
        foreach (var b in behaviours)
        {
            try { b.OnStateEnter(this, info, layer); }
            catch (Exception ex) { Host.ReportError(this, ex); }
            if (ls.Version != version || layers.Length <= layer || layers[layer] != ls) return;
        }
    }

    private void Exit(int layer)
    {
        var ls = layers[layer];
        var behaviours = ls.Behaviours[ls.State];
        if (behaviours.Length == 0) return;
        var info = GetCurrentStateInfo(layer);
        foreach (var b in behaviours)
        {
            try { b.OnStateExit(this, info, layer); }
            catch (Exception ex) { Host.ReportError(this, ex); }
        }
    }

    // ---- the pass ----

    /// <summary>Advances the animator by <paramref name="dt"/> seconds of its own time and runs its IK pass.</summary>
    internal void Advance(float dt)
    {
        if (compiled == null) return;
        RestorePose();
        for (int l = 0; l < layers.Length; l++)
        {
            AdvanceLayer(l, dt);
            if (!Effective || compiled == null || l >= layers.Length) return;
        }
        for (int l = 0; l < layers.Length; l++)
        {
            var ls = layers[l];
            var cl = compiled.Layers[l];
            float weight = 1f;
            if (ls.FadeFrom >= 0)
            {
                ApplyState(cl.States[ls.FadeFrom], ls.FadeFromTime, 1f);
                weight = ls.FadeElapsed / ls.FadeDuration;
            }
            ApplyState(cl.States[ls.State], ls.Time, weight);
        }
        for (int l = 0; l < layers.Length; l++)
        {
            if (!compiled.Layers[l].Source.IkPass) continue;
            RunIk(l);
            if (!Effective || compiled == null) return;
        }
    }

    private void ApplyState(CompiledController.State st, float time, float weight)
    {
        if (st.Clip == null) return;
        if (!bindings.TryGetValue(st.Clip, out var binding))
        {
            binding = new ClipBinding(this, st.Clip);
            bindings[st.Clip] = binding;
        }
        float len = st.Length;
        binding.Apply(this, st.Clip, st.Loop && len > 0f ? Mathx.Repeat(time, len) : time, weight);
    }

    private void AdvanceLayer(int l, float dt)
    {
        var ls = layers[l];
        var cl = compiled!.Layers[l];
        var st = cl.States[ls.State];
        int version = ls.Version;
        if (ls.FadeFrom >= 0)
        {
            ls.FadeElapsed += MathF.Abs(dt);
            if (ls.FadeElapsed >= ls.FadeDuration) ls.FadeFrom = -1;
            else
            {
                var old = cl.States[ls.FadeFrom];
                float t = ls.FadeFromTime + dt * EffectiveSpeed(old);
                ls.FadeFromTime = old.Loop ? t : Math.Clamp(t, 0f, old.Length);
            }
        }
        float len = st.Length;
        float speed = EffectiveSpeed(st);
        float from = ls.Time;
        float to = from + dt * speed;
        if (!st.Loop) to = Math.Clamp(to, 0f, len);
        ls.Time = to;
        bool inclusive = ls.JustEntered;
        ls.JustEntered = false;
        if (st.Clip != null && st.Clip.Events.Count > 0 && (to != from || inclusive))
        {
            FireEvents(st.Clip, len, from, to, inclusive, ls, version);
            if (ls.Version != version || !Effective) return;
        }

        var behaviours = ls.Behaviours[ls.State];
        if (behaviours.Length > 0)
        {
            var info = GetCurrentStateInfo(l);
            foreach (var b in behaviours)
            {
                try { b.OnStateUpdate(this, info, l); }
                catch (Exception ex) { Host.ReportError(this, ex); }
                if (ls.Version != version || !Effective) return;
            }
        }

        float normalized = len > 0f ? ls.Time / len : 1f;
        foreach (var tr in cl.Transitions)
        {
            if (tr.From >= 0 ? tr.From != ls.State : tr.To == ls.State && !tr.Source.CanTransitionToSelf) continue;
            if (tr.Source.HasExitTime)
            {
                bool reached = speed >= 0f ? normalized >= tr.Source.ExitTime : normalized <= 1f - tr.Source.ExitTime;
                if (!reached) continue;
            }
            if (!ConditionsHold(tr.Conditions)) continue;
            foreach (var c in tr.Conditions)
                if (c.IsTrigger) values[c.Parameter] = 0f;
            Exit(l);
            if (ls.Version != version || !Effective) return;
            var target = cl.States[tr.To];
            float start = tr.Source.Offset;
            if (start == 0f && EffectiveSpeed(target) < 0f) start = 1f;
            if (tr.Source.Duration > 0f && st.Clip != null)
            {
                ls.FadeFrom = ls.State;
                ls.FadeFromTime = ls.Time;
                ls.FadeElapsed = 0f;
                ls.FadeDuration = tr.Source.Duration;
            }
            else
            {
                ls.FadeFrom = -1;
            }
            Enter(l, tr.To, start, fromStart: false);
            return;
        }
    }

    private bool ConditionsHold(CompiledController.Condition[] conditions)
    {
        foreach (var c in conditions)
        {
            if (c.Parameter < 0) return false;
            float v = values[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                _ => (int)v != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }
}
