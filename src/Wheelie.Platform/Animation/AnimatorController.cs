namespace Wheelie.Platform;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number, compared with greater and less.</summary>
    Float,
    /// <summary>A whole number, compared with equal, greater and less.</summary>
    Int,
    /// <summary>On or off.</summary>
    Bool,

    /// <summary>A bool that a transition clears when it fires on it (or code clears with ResetTrigger).</summary>
    Trigger,
}

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    /// <summary>The name code and conditions use.</summary>
    public string Name = "";
    /// <summary>Which kind of value it holds.</summary>
    public AnimatorParameterType Type;

    /// <summary>The value at start (and after the animator is re-enabled): the number for floats and ints,
    /// non-zero for true for bools and triggers.</summary>
    public float Default;

    /// <summary>An empty parameter, for content to fill.</summary>
    public AnimatorParameter() { }

    /// <summary>A parameter of the kind with its starting value.</summary>
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        Default = defaultValue;
    }
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,

    /// <summary>A bool is clear.</summary>
    IfNot,

    /// <summary>A float or int is above the threshold.</summary>
    Greater,

    /// <summary>A float or int is below the threshold.</summary>
    Less,

    /// <summary>An int equals the threshold.</summary>
    Equals,

    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One test of a transition.</summary>
public sealed class AnimatorCondition
{
    /// <summary>The parameter tested.</summary>
    public string Parameter = "";
    /// <summary>How it is compared.</summary>
    public ConditionMode Mode;
    /// <summary>The value compared against (unused for bools and triggers).</summary>
    public float Threshold;

    /// <summary>An empty condition, for content to fill.</summary>
    public AnimatorCondition() { }

    /// <summary>A condition on <paramref name="parameter"/>.</summary>
    public AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }
}

/// <summary>
/// A move from one state to another when all its conditions hold and, with an exit time, once the source state
/// has played to that normalised time. A transition from <see cref="AnyState"/> may leave any state.
/// With a <see cref="Duration"/> the new state's pose fades in over the old one's.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The source state name that stands for every state.</summary>
    public const string AnyState = "*";

    /// <summary>The state it leaves, or <see cref="AnyState"/>.</summary>
    public string From = AnyState;
    /// <summary>The state it enters.</summary>
    public string To = "";
    /// <summary>All must hold for it to fire; none means only the exit time decides.</summary>
    public List<AnimatorCondition> Conditions = new();

    /// <summary>Wait for <see cref="ExitTime"/> (normalised time of the source state) before the transition may fire.</summary>
    public bool HasExitTime;

    /// <summary>The source state's normalised time the transition waits for when <see cref="HasExitTime"/> is set.</summary>
    public float ExitTime = 1f;

    /// <summary>For transitions from any state: may fire while the target state is already playing (restarting it).</summary>
    public bool CanTransitionToSelf;

    /// <summary>Normalised time at which the target state starts (negative speed starts from 1 when this is 0).</summary>
    public float Offset;

    /// <summary>Seconds over which the target state's pose fades in over the source state's (0 switches at once).
    /// The target state is current from the start of the fade; only its events fire.</summary>
    public float Duration;
}

/// <summary>A state of a layer: a clip played at a speed, and behaviours told about the state's life.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name, as transitions and code refer to it.</summary>
    public string Name = "";

    /// <summary>The name of a clip of the controller; empty for a state that animates nothing.</summary>
    public string Clip = "";

    /// <summary>How fast the clip plays; 1 as authored.</summary>
    public float Speed = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/> (a negative value plays backwards); empty for none.</summary>
    public string SpeedParameter = "";

    /// <summary>The behaviours told when the state is entered, updated and left.</summary>
    public List<StateBehaviour> Behaviours = new();
}

/// <summary>A layer of states; later layers write over what earlier layers animated.</summary>
public sealed class AnimatorLayer
{
    /// <summary>The layer's name.</summary>
    public string Name = "Base";

    /// <summary>The state entered at start; empty means the first state.</summary>
    public string DefaultState = "";

    /// <summary>The layer runs the IK pass (the animator's components get their IK hook for it).</summary>
    public bool IkPass;

    /// <summary>The layer's states; the first is where it starts.</summary>
    public List<AnimatorState> States = new();
    /// <summary>The layer's transitions, tried in order.</summary>
    public List<AnimatorTransition> Transitions = new();

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// The description of an animation controller: parameters, layers of states with their transitions, and the clips
/// the states play. It is shared by every animator that uses it and is not changed while they run; each animator
/// keeps its own parameters, state and copies of the state behaviours.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The controller's name, as content refers to it.</summary>
    public string Name = "";
    /// <summary>The parameters code sets and transitions test.</summary>
    public List<AnimatorParameter> Parameters = new();
    /// <summary>The layers, first to last; later ones write over earlier ones.</summary>
    public List<AnimatorLayer> Layers = new();
    /// <summary>The clips the states play.</summary>
    public List<AnimationClip> Clips = new();

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The parameter of that name, or null.</summary>
    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in Parameters)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The problems of this description (unknown states, clips and parameters, duplicates), each with its
    /// JSON path; <paramref name="layerPath"/> gives a layer's path (by default "$.layers[i]").</summary>
    public List<(string Path, string Problem)> Validate(Func<int, string>? layerPath = null)
    {
        layerPath ??= static i => $"$.layers[{i}]";
        var problems = new List<(string, string)>();
        var names = new HashSet<string>();
        foreach (var p in Parameters)
            if (!names.Add(p.Name)) problems.Add(($"$.parameters.{p.Name}", $"parameter '{p.Name}' is declared twice"));
        var clipNames = new HashSet<string>();
        foreach (var c in Clips)
            if (!clipNames.Add(c.Name)) problems.Add(($"$.clips.{c.Name}", $"clip '{c.Name}' is declared twice"));
        if (Layers.Count == 0) problems.Add(("$", "a controller needs states (or layers of states)"));
        for (int l = 0; l < Layers.Count; l++)
        {
            var layer = Layers[l];
            string at = layerPath(l);
            if (layer.States.Count == 0) problems.Add((at + ".states", "a layer needs at least one state"));
            if (layer.DefaultState.Length > 0 && layer.FindState(layer.DefaultState) == null)
                problems.Add((at + ".default", $"no state '{layer.DefaultState}' in this layer"));
            var stateNames = new HashSet<string>();
            foreach (var st in layer.States)
            {
                string sat = $"{at}.states.{st.Name}";
                if (!stateNames.Add(st.Name)) problems.Add((sat, $"state '{st.Name}' is declared twice"));
                if (st.Clip.Length > 0 && FindClip(st.Clip) == null) problems.Add((sat + ".clip", $"no clip '{st.Clip}' in this controller"));
                if (st.SpeedParameter.Length > 0 && FindParameter(st.SpeedParameter) is not { Type: AnimatorParameterType.Float })
                    problems.Add((sat + ".speedParameter", $"no float parameter '{st.SpeedParameter}'"));
            }
            for (int t = 0; t < layer.Transitions.Count; t++)
            {
                var tr = layer.Transitions[t];
                string tat = $"{at}.transitions[{t}]";
                if (tr.From != AnimatorTransition.AnyState && layer.FindState(tr.From) == null) problems.Add((tat + ".from", $"no state '{tr.From}' in this layer"));
                if (layer.FindState(tr.To) == null) problems.Add((tat + ".to", $"no state '{tr.To}' in this layer"));
                foreach (var cond in tr.Conditions)
                {
                    var p = FindParameter(cond.Parameter);
                    string cat = tat + ".when";
                    if (p == null) { problems.Add((cat, $"no parameter '{cond.Parameter}'")); continue; }
                    bool flag = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
                    bool fits = cond.Mode switch
                    {
                        ConditionMode.If => flag,
                        ConditionMode.IfNot => p.Type == AnimatorParameterType.Bool,
                        ConditionMode.Greater or ConditionMode.Less => !flag,
                        _ => p.Type == AnimatorParameterType.Int,
                    };
                    if (!fits) problems.Add((cat, $"'{cond.Mode}' does not apply to the {p.Type.ToString().ToLowerInvariant()} parameter '{p.Name}'"));
                }
            }
        }
        return problems;
    }
}
