/*
 * Resolves the names in a controller description to array indices, so that playing it needs no
 * string lookups for them. Of is the way in: it returns the cached result or runs the private
 * constructor, which indexes the parameters first, then each layer's states, then the transitions
 * that refer to both. A name that resolves to nothing raises no error here; it becomes -1, null,
 * state 0 or a dropped transition. Lists edited after the first call of Of do not reach the arrays
 * already built.
 */
using System.Runtime.CompilerServices;

namespace Wheelie.Platform;

/// <summary>A controller description turned into indices once, shared by every animator that plays it.</summary>
internal sealed class CompiledController
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry does not keep its controller
    /// alive, even though the value points back to it through Source.
    /// </summary>
    private static readonly ConditionalWeakTable<AnimatorController, CompiledController> cache = new();

    public readonly AnimatorController Source;
    public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    public readonly AnimatorParameterType[] ParameterTypes;
    public readonly float[] Defaults;
    public readonly Layer[] Layers;

    public sealed class Layer
    {
        public required AnimatorLayer Source;
        public required State[] States;
        public required int DefaultState;
        public required Transition[] Transitions;

        public int FindState(string name)
        {
            for (int i = 0; i < States.Length; i++)
                if (States[i].Source.Name == name) return i;
            return -1;
        }
    }

    public sealed class State
    {
        public required AnimatorState Source;
        public required AnimationClip? Clip;
        /// <summary>
        /// Index into ParameterTypes and Defaults, or -1 when the state names no parameter or an
        /// undeclared one.
        /// </summary>
        public required int SpeedParameter;

        /// <summary>The clip's length; a state without a clip counts as one second long.</summary>
        public float Length => Clip == null ? 1f : Clip.Duration;
        public bool Loop => Clip != null && Clip.Wrap == WrapMode.Loop;
    }

    public sealed class Transition
    {
        public required AnimatorTransition Source;
        /// <summary>
        /// Index into the layer's States, or -1 for a transition that may leave any state.
        /// </summary>
        public required int From;
        public required int To;
        public required Condition[] Conditions;
    }

    public readonly struct Condition(int parameter, ConditionMode mode, float threshold, bool isTrigger)
    {
        public readonly int Parameter = parameter;
        public readonly ConditionMode Mode = mode;
        public readonly float Threshold = threshold;
        public readonly bool IsTrigger = isTrigger;
    }

    private CompiledController(AnimatorController c)
    {
        Source = c;
        var types = new List<AnimatorParameterType>();
        var defaults = new List<float>();
        foreach (var p in c.Parameters)
        {
            // The first declaration of a name wins; skipping the rest keeps indices dense and in
            // step with both lists.
            if (ParameterIndex.ContainsKey(p.Name)) continue;
            ParameterIndex[p.Name] = types.Count;
            types.Add(p.Type);
            // Flags become exactly 0 or 1 and ints lose their fraction towards zero: a bool of 0.2
            // gives 1, an int of -2.7 gives -2.
            defaults.Add(p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? (p.Default != 0f ? 1f : 0f)
                : p.Type == AnimatorParameterType.Int ? MathF.Truncate(p.Default) : p.Default);
        }
        ParameterTypes = types.ToArray();
        Defaults = defaults.ToArray();

        Layers = new Layer[c.Layers.Count];
        for (int l = 0; l < Layers.Length; l++)
        {
            var src = c.Layers[l];
            var states = src.States.Select(s => new State
            {
                Source = s,
                Clip = s.Clip.Length > 0 ? c.FindClip(s.Clip) : null,
                SpeedParameter = s.SpeedParameter.Length > 0 && ParameterIndex.TryGetValue(s.SpeedParameter, out int sp) ? sp : -1,
            }).ToArray();
            var layer = new Layer { Source = src, States = states, DefaultState = 0, Transitions = [] };
            // FindState reads layer.States, so the layer has to exist first. An unknown name gives
            // -1, which Max turns into the first state.
            if (src.DefaultState.Length > 0) layer.DefaultState = Math.Max(0, layer.FindState(src.DefaultState));
            var transitions = new List<Transition>();
            // Transitions from any state are tried before those of the current state.
            foreach (var any in new[] { true, false })
            {
                // Two passes keep the listed order within each group: Idle to Run, then * to Hit,
                // is stored as * to Hit, then Idle to Run.
                foreach (var t in src.Transitions)
                {
                    bool isAny = t.From == AnimatorTransition.AnyState;
                    if (isAny != any) continue;
                    int from = isAny ? -1 : layer.FindState(t.From);
                    int to = layer.FindState(t.To);
                    if ((!isAny && from < 0) || to < 0) continue;
                    var conds = t.Conditions.Select(cd =>
                    {
                        // A condition on an undeclared parameter stays in the array with index -1,
                        // so Parameter needs a check before it is used as an index.
                        int p = ParameterIndex.TryGetValue(cd.Parameter, out int pi) ? pi : -1;
                        return new Condition(p, cd.Mode, cd.Threshold, p >= 0 && ParameterTypes[p] == AnimatorParameterType.Trigger);
                    }).ToArray();
                    transitions.Add(new Transition { Source = t, From = from, To = to, Conditions = conds });
                }
            }
            layer.Transitions = transitions.ToArray();
            Layers[l] = layer;
        }
    }

    public static CompiledController Of(AnimatorController c) => cache.GetValue(c, static k => new CompiledController(k));
}
