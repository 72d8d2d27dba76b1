/*
 * Turns the JSON of one controller file into an AnimatorController, going on after a problem so
 * that one pass can report many. Parse makes a Reader and calls Controller on the root, which
 * hands layers, states, transitions and clips down to the smaller methods, each given the element
 * and its JSON path. They share one checker, which gathers the errors. Broken values get a
 * placeholder or are skipped, so the result may be used only when Errors is empty. Parse checks
 * that, runs the controller's own Validate only on an error-free read, and throws if either found
 * anything.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Wheelie.Platform;

// The controller file's reader: every problem is collected with its JSON path through the shared checker.
public sealed partial class AnimationLibrary
{
    /// <summary>
    /// Serves a single file, since the checker is bound to its name and keeps gathering errors. It
    /// must finish before Parse disposes the JsonDocument; the controller holds strings, numbers
    /// and enum values copied out of the elements, not the elements themselves.
    /// </summary>
    private sealed class Reader(string file)
    {
        private readonly JsonChecker check = new(file);

        /// <summary>
        /// Parse appends the problems from Validate to this list and then tests its count, so it
        /// has to be the checker's live list and not a copy.
        /// </summary>
        public List<ContentError> Errors => check.Errors;

        private void Error(string at, string problem) => check.Error(at, problem);

        /// <summary>
        /// On false the callers return or skip the element without adding an error of their own, so
        /// they rely on this call to record the wrong kind.
        /// </summary>
        private bool Expect(JsonElement e, JsonValueKind kind, string at, string what) => check.Expect(e, kind, at, what);

        private static string Kind(JsonElement e) => JsonChecker.Describe(e);

        /// <summary>
        /// The allowed names are split at a comma followed by one space, so the lists passed in
        /// must keep exactly that separator. Each list repeats the cases of its switch by hand; a
        /// new case needs its name added there too, or the message will leave it out.
        /// </summary>
        private void Unknown(JsonProperty p, string at, string allowed) => check.Unknown(p.Name, at, allowed.Split(", "));

        /// <summary>
        /// A null from the checker becomes 0, so callers can store the result and read on. The same
        /// pattern gives an empty string in Str, false in Bool and the enum's zero value in
        /// EnumValue.
        /// </summary>
        private float Number(JsonElement e, string at) => (float)(check.Number(e, at, single: true) ?? 0);

        private string Str(JsonElement e, string at) => check.Text(e, at) ?? "";

        private bool Bool(JsonElement e, string at) => check.Bool(e, at) ?? false;

        private T EnumValue<T>(JsonElement e, string at) where T : struct, Enum => check.Enum<T>(e, at, ignoreCase: true) ?? default;

        /// <summary>
        /// Returns a controller even when the root is not an object; the error list, not the return
        /// value, tells whether it is usable.
        /// </summary>
        public AnimatorController Controller(JsonElement root)
        {
            var c = new AnimatorController();
            if (!Expect(root, JsonValueKind.Object, "$", "an object")) return c;
            // JSON properties may come in any order, so the parts of a top-level single layer are
            // held here until the whole object has been seen. Only then is it known whether
            // "states" is there to make a layer of them.
            JsonElement? singleStates = null, singleTransitions = null, singleDefault = null, singleIk = null;
            foreach (var p in root.EnumerateObject())
            {
                string at = "$." + p.Name;
                switch (p.Name)
                {
                    case "parameters": Parameters(p.Value, at, c.Parameters); break;
                    case "layers":
                        if (!Expect(p.Value, JsonValueKind.Array, at, "an array of layers")) break;
                        int i = 0;
                        // The index in the path goes up with each entry, and Layer returns a layer
                        // even for a broken one, so positions in c.Layers match those in the JSON
                        // array.
                        foreach (var l in p.Value.EnumerateArray()) c.Layers.Add(Layer(l, $"{at}[{i++}]"));
                        break;
                    case "clips": Clips(p.Value, at, c.Clips); break;
                    case "states": singleStates = p.Value; break;
                    case "transitions": singleTransitions = p.Value; break;
                    case "default": singleDefault = p.Value; break;
                    case "ik": singleIk = p.Value; break;
                    // Accepted and ignored at the root only; a layer, for instance, has no such
                    // case and reports the name as unknown.
                    case "comment": break;
                    default: Unknown(p, "$", "parameters, layers, clips, states, transitions, default, ik, comment"); break;
                }
            }
            // Having both forms is an error, but the single layer is still read so that its own
            // problems show up in the same run. An empty "layers" array beside "states" passes,
            // since the test is on the number of layers read.
            if (singleStates != null)
            {
                // One layer written at the top level, for controllers that need no more.
                if (c.Layers.Count > 0) Error("$.states", "give either \"layers\" or a single layer's \"states\", not both");
                var layer = new AnimatorLayer();
                States(singleStates.Value, "$.states", layer);
                if (singleTransitions != null) Transitions(singleTransitions.Value, "$.transitions", layer);
                if (singleDefault != null) layer.DefaultState = Str(singleDefault.Value, "$.default");
                if (singleIk != null) layer.IkPass = Bool(singleIk.Value, "$.ik");
                c.Layers.Add(layer);
            }
            else if (singleTransitions != null || singleDefault != null || singleIk != null)
            {
                // Without this the three values would be dropped silently, as there is no layer to
                // put them in.
                Error("$", "\"transitions\", \"default\" and \"ik\" at the top level need \"states\" beside them");
            }
            return c;
        }

        /// <summary>
        /// A parameter is either a bare type name or an object with "type" and an optional
        /// "default". It is added to the list even after an error.
        /// </summary>
        private void Parameters(JsonElement e, string at, List<AnimatorParameter> into)
        {
            if (!Expect(e, JsonValueKind.Object, at, "an object of parameter names")) return;
            foreach (var p in e.EnumerateObject())
            {
                string pat = $"{at}.{p.Name}";
                var param = new AnimatorParameter { Name = p.Name };
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    param.Type = EnumValue<AnimatorParameterType>(p.Value, pat);
                }
                else if (Expect(p.Value, JsonValueKind.Object, pat, "a type name or an object with \"type\" and \"default\""))
                {
                    // Param.Type holds some value from the start, so it cannot show whether "type"
                    // was given; the flag can.
                    bool typed = false;
                    foreach (var q in p.Value.EnumerateObject())
                    {
                        switch (q.Name)
                        {
                            case "type": param.Type = EnumValue<AnimatorParameterType>(q.Value, $"{pat}.type"); typed = true; break;
                            case "default":
                                // Defaults are kept as floats whatever the parameter's type: true
                                // is stored as 1, false as 0, and anything else must be a number.
                                param.Default = q.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                                    ? (q.Value.GetBoolean() ? 1f : 0f) : Number(q.Value, $"{pat}.default");
                                break;
                            default: Unknown(q, pat, "type, default"); break;
                        }
                    }
                    if (!typed) Error(pat, "missing \"type\"");
                }
                into.Add(param);
            }
        }

        private AnimatorLayer Layer(JsonElement e, string at)
        {
            var layer = new AnimatorLayer();
            if (!Expect(e, JsonValueKind.Object, at, "an object")) return layer;
            // Tracks the presence of the property, not its content: an empty "states" object
            // passes here, and one of the wrong kind is reported by States alone rather than also
            // as missing.
            bool hasStates = false;
            foreach (var p in e.EnumerateObject())
            {
                string pat = $"{at}.{p.Name}";
                switch (p.Name)
                {
                    case "name": layer.Name = Str(p.Value, pat); break;
                    case "default": layer.DefaultState = Str(p.Value, pat); break;
                    case "ik": layer.IkPass = Bool(p.Value, pat); break;
                    case "states": States(p.Value, pat, layer); hasStates = true; break;
                    case "transitions": Transitions(p.Value, pat, layer); break;
                    default: Unknown(p, at, "name, default, ik, states, transitions"); break;
                }
            }
            if (!hasStates) Error(at, "missing \"states\"");
            return layer;
        }

        /// <summary>
        /// Each property name is a state's name. A string value is short for an object with only
        /// "clip", so "idle": "idle_loop" equals "idle": { "clip": "idle_loop" }.
        /// </summary>
        private void States(JsonElement e, string at, AnimatorLayer layer)
        {
            if (!Expect(e, JsonValueKind.Object, at, "an object of state names")) return;
            foreach (var p in e.EnumerateObject())
            {
                string sat = $"{at}.{p.Name}";
                var st = new AnimatorState { Name = p.Name };
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    st.Clip = p.Value.GetString()!;
                }
                else if (Expect(p.Value, JsonValueKind.Object, sat, "a clip name or an object"))
                {
                    foreach (var q in p.Value.EnumerateObject())
                    {
                        string qat = $"{sat}.{q.Name}";
                        switch (q.Name)
                        {
                            case "clip": st.Clip = Str(q.Value, qat); break;
                            case "speed": st.Speed = Number(q.Value, qat); break;
                            case "speedParameter": st.SpeedParameter = Str(q.Value, qat); break;
                            case "behaviours":
                                if (!Expect(q.Value, JsonValueKind.Array, qat, "an array of behaviours")) break;
                                int i = 0;
                                // The index goes up before Behaviour can fail, so the paths still
                                // give the position in the JSON array when an earlier entry was
                                // left out.
                                foreach (var b in q.Value.EnumerateArray())
                                    if (Behaviour(b, $"{qat}[{i++}]") is { } sb) st.Behaviours.Add(sb);
                                break;
                            default: Unknown(q, sat, "clip, speed, speedParameter, behaviours"); break;
                        }
                    }
                }
                layer.States.Add(st);
            }
        }

        private void Transitions(JsonElement e, string at, AnimatorLayer layer)
        {
            if (!Expect(e, JsonValueKind.Array, at, "an array of transitions")) return;
            int i = 0;
            foreach (var t in e.EnumerateArray())
            {
                string tat = $"{at}[{i++}]";
                var tr = new AnimatorTransition();
                // An entry that is not an object is skipped whole, which also spares it the checks
                // for "to" and "when" below. Its index is already used, so later paths stay right.
                if (!Expect(t, JsonValueKind.Object, tat, "an object")) continue;
                bool hasTo = false;
                foreach (var p in t.EnumerateObject())
                {
                    string pat = $"{tat}.{p.Name}";
                    switch (p.Name)
                    {
                        case "from": tr.From = Str(p.Value, pat); break;
                        case "to": tr.To = Str(p.Value, pat); hasTo = true; break;
                        case "when":
                            // One condition may stand alone as a string; an array gives several.
                            // "when": "play" and "when": ["play"] yield the same list, and only
                            // the error paths differ.
                            if (p.Value.ValueKind == JsonValueKind.String)
                            {
                                if (Condition(p.Value.GetString()!, pat) is { } single) tr.Conditions.Add(single);
                            }
                            else if (Expect(p.Value, JsonValueKind.Array, pat, "a condition or an array of conditions"))
                            {
                                int j = 0;
                                foreach (var cnd in p.Value.EnumerateArray())
                                {
                                    string cat = $"{pat}[{j++}]";
                                    if (Expect(cnd, JsonValueKind.String, cat, "a condition such as \"play\", \"!open\", \"stunt == 2\" or \"Speed > 0.5\"")
                                        && Condition(cnd.GetString()!, cat) is { } ac)
                                        tr.Conditions.Add(ac);
                                }
                            }
                            break;
                        // The flag is kept apart from the number because 0 is a possible exit
                        // time, and the check after the loop must tell it from no exit time at
                        // all.
                        case "exitTime": tr.HasExitTime = true; tr.ExitTime = Number(p.Value, pat); break;
                        case "toSelf": tr.CanTransitionToSelf = Bool(p.Value, pat); break;
                        case "offset": tr.Offset = Number(p.Value, pat); break;
                        case "duration":
                            tr.Duration = Number(p.Value, pat);
                            // Zero passes; only values below it are refused.
                            if (tr.Duration < 0f) Error(pat, "a fade cannot last a negative time");
                            break;
                        default: Unknown(p, tat, "from, to, when, exitTime, toSelf, offset, duration"); break;
                    }
                }
                if (!hasTo) Error(tat, "missing \"to\"");
                // This counts conditions rather than looking for the property, so "when": []
                // without "exitTime" is refused as well.
                if (tr.Conditions.Count == 0 && !tr.HasExitTime) Error(tat, "a transition needs \"when\" or \"exitTime\", else it would fire every frame");
                layer.Transitions.Add(tr);
            }
        }

        /// <summary>
        /// Searched in this order, not by position in the text. "!=" is found here before Condition
        /// looks at a leading "!", which means negation.
        /// </summary>
        private static readonly (string Op, ConditionMode Mode)[] operators =
            [("==", ConditionMode.Equals), ("!=", ConditionMode.NotEqual), (">", ConditionMode.Greater), ("<", ConditionMode.Less)];

        /// <summary>
        /// Tries "name operator number" first, then "!name", then a bare name. Returns null after
        /// recording an error, and the callers then add nothing.
        /// </summary>
        private AnimatorCondition? Condition(string text, string at)
        {
            string s = text.Trim();
            foreach (var (op, mode) in operators)
            {
                // "stunt == 2" splits into "stunt" and "2". There is no ">=": "Speed >= 0.5" is
                // cut at ">" and leaves "= 0.5", which is not a number and gives an error.
                int k = s.IndexOf(op, StringComparison.Ordinal);
                if (k < 0) continue;
                string name = s[..k].Trim(), num = s[(k + op.Length)..].Trim();
                // The invariant culture makes "0.5" read the same whatever the machine's regional
                // settings.
                if (name.Length == 0 || !float.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out float th))
                {
                    Error(at, $"cannot read the condition \"{text}\": expected \"name {op} number\"");
                    return null;
                }
                return new AnimatorCondition(name, mode, th);
            }
            // "!open" gives IfNot on "open"; a lone "!" has no name and is refused.
            if (s.StartsWith('!')) return s.Length > 1 ? new AnimatorCondition(s[1..].Trim(), ConditionMode.IfNot) : Bad();
            // Text of blanks only is empty after the trim and is refused here, as is a bare name
            // with a space inside, such as "play now".
            if (s.Length == 0 || s.Contains(' ')) return Bad();
            return new AnimatorCondition(s, ConditionMode.If);

            AnimatorCondition? Bad()
            {
                Error(at, $"cannot read the condition \"{text}\"");
                return null;
            }
        }

        /// <summary>
        /// Makes an instance of the named class and fills its public fields from the other
        /// properties. Returns null when no instance can be made; a bad field is reported and the
        /// rest are still read.
        /// </summary>
        private StateBehaviour? Behaviour(JsonElement e, string at)
        {
            if (!Expect(e, JsonValueKind.Object, at, "an object with \"type\"")) return null;
            // Looked up ahead of the loop because the object must exist before any field can be
            // set, and "type" need not come first in the JSON.
            if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            {
                Error(at, "missing \"type\" (the state behaviour's class name)");
                return null;
            }
            string typeName = typeEl.GetString()!;
            // Matches the class's short or full name, case included; abstract classes are not
            // found. When two classes share a short name, the first one registered keeps it, so
            // the full name is the way to pick the other.
            var type = BehaviourTypes.Find(typeName);
            if (type == null)
            {
                Error($"{at}.type", $"unknown state behaviour '{JsonChecker.Shown(typeName)}'");
                return null;
            }
            StateBehaviour b;
            // Needs a public constructor without parameters. A missing one and one that throws
            // both become content errors, so the rest of the file is still read; other exceptions
            // pass through.
            try { b = (StateBehaviour)Activator.CreateInstance(type)!; }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
            {
                Error($"{at}.type", $"state behaviour '{typeName}' cannot be created: {ex.Message}");
                return null;
            }
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "type") continue;
                string pat = $"{at}.{p.Name}";
                // Finds public instance fields by exact name, inherited ones included, but not
                // properties.
                var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
                // A readonly field is reported just like one that does not exist.
                if (f == null || f.IsInitOnly)
                {
                    Error(pat, $"'{typeName}' has no public field '{JsonChecker.Shown(p.Name)}'");
                    continue;
                }
                object? v = FieldValue(p.Value, f.FieldType, pat);
                // For a value type null means the read failed, so the field keeps the value its
                // class gave it. For a string null is a real value, written as JSON null, and has
                // to be stored.
                if (v != null || !f.FieldType.IsValueType) f.SetValue(b, v);
            }
            return b;
        }

        /// <summary>
        /// Picks the reading by the field's exact type and returns the value boxed for SetValue.
        /// Supporting another field type means adding a branch before the final error.
        /// </summary>
        private object? FieldValue(JsonElement e, Type t, string at)
        {
            if (t == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : Str(e, at);
            if (t == typeof(bool)) return Bool(e, at);
            if (t == typeof(float)) return Number(e, at);
            if (t == typeof(double)) return (double)Number(e, at);
            if (t == typeof(int))
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 1.5 or 3000000000, which then get the error below.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return i;
                Error(at, $"wrong type: expected a whole number, got {Kind(e)}");
                return null;
            }
            if (t.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out var ev)) return ev;
                Error(at, $"expected one of {string.Join(", ", Enum.GetNames(t))}, got {Kind(e)}");
                return null;
            }
            Error(at, $"fields of type {t.Name} cannot be set from animation data");
            return null;
        }

        private void Clips(JsonElement e, string at, List<AnimationClip> into)
        {
            if (!Expect(e, JsonValueKind.Object, at, "an object of clip names")) return;
            foreach (var p in e.EnumerateObject())
            {
                string cat = $"{at}.{p.Name}";
                var clip = new AnimationClip { Name = p.Name };
                // Added before its content is read, so a clip of the wrong kind still appears
                // under its name.
                into.Add(clip);
                if (!Expect(p.Value, JsonValueKind.Object, cat, "an object")) continue;
                foreach (var q in p.Value.EnumerateObject())
                {
                    string qat = $"{cat}.{q.Name}";
                    switch (q.Name)
                    {
                        case "length":
                            clip.Length = Number(q.Value, qat);
                            if (clip.Length < 0f) Error(qat, "a clip's length cannot be negative");
                            break;
                        case "wrap": clip.Wrap = EnumValue<WrapMode>(q.Value, qat); break;
                        case "tracks":
                            if (!Expect(q.Value, JsonValueKind.Array, qat, "an array of tracks")) break;
                            int i = 0;
                            foreach (var t in q.Value.EnumerateArray()) clip.Tracks.Add(Track(t, $"{qat}[{i++}]"));
                            break;
                        case "events":
                            if (!Expect(q.Value, JsonValueKind.Array, qat, "an array of events")) break;
                            // Named j because the sections of a switch share one scope, where
                            // "tracks" already declares i.
                            int j = 0;
                            foreach (var ev in q.Value.EnumerateArray()) clip.Events.Add(Event(ev, $"{qat}[{j++}]"));
                            // Events may be written in any order and are sorted once all are in;
                            // track keys out of order are an error instead.
                            clip.SortEvents();
                            break;
                        default: Unknown(q, cat, "length, wrap, tracks, events"); break;
                    }
                }
            }
        }

        /// <summary>
        /// How many values follow the time in a key. Track checks each key against this plus one,
        /// so a position key has 1 + 3 = 4 numbers.
        /// </summary>
        private static int Width(TrackProperty p) => p switch
        {
            TrackProperty.Position or TrackProperty.Rotation or TrackProperty.Scale => 3,
            TrackProperty.Color => 4,
            _ => 1,
        };

        /// <summary>
        /// Reads the plain properties first and the keys last, since the length of a key depends on
        /// the property. A track is returned even when parts of it are broken.
        /// </summary>
        private AnimationTrack Track(JsonElement e, string at)
        {
            var track = new AnimationTrack();
            if (!Expect(e, JsonValueKind.Object, at, "an object")) return track;
            // Held back until the loop ends because "property" may be written after "keys".
            JsonElement? keys = null;
            bool hasProperty = false;
            foreach (var p in e.EnumerateObject())
            {
                string pat = $"{at}.{p.Name}";
                switch (p.Name)
                {
                    case "path": track.Path = Str(p.Value, pat); break;
                    case "property": track.Property = EnumValue<TrackProperty>(p.Value, pat); hasProperty = true; break;
                    case "component": track.Component = Str(p.Value, pat); break;
                    case "member": track.Member = Str(p.Value, pat); break;
                    case "interpolation": track.Interpolation = EnumValue<Interpolation>(p.Value, pat); break;
                    case "keys": keys = p.Value; break;
                    default: Unknown(p, at, "path, property, component, member, interpolation, keys"); break;
                }
            }
            if (!hasProperty) Error(at, "missing \"property\"");
            // Run after the loop for the same reason: "component" and "member" may follow
            // "property". An empty string counts as missing.
            if (track.Property == TrackProperty.Float && (track.Component.Length == 0 || track.Member.Length == 0))
                Error(at, "a float track needs \"component\" and \"member\"");
            if (track.Property == TrackProperty.Parameter && track.Member.Length == 0)
                Error(at, "a parameter track needs \"member\" (the parameter's name)");
            if (keys == null) { Error(at, "missing \"keys\""); return track; }
            string kat = at + ".keys";
            if (!Expect(keys.Value, JsonValueKind.Array, kat, "an array of keys [time, values...]")) return track;
            int width = Width(track.Property);
            int i = 0;
            // Lets the first key have any time, negative ones included.
            float last = float.NegativeInfinity;
            foreach (var k in keys.Value.EnumerateArray())
            {
                string at2 = $"{kat}[{i++}]";
                if (!Expect(k, JsonValueKind.Array, at2, $"[time, {width} value{(width > 1 ? "s" : "")}]")) continue;
                var nums = new List<float>();
                // Flattens the key into plain numbers, the time first. For a color track a hex
                // string adds four, so [time, hex] gives 1 + 4 = 5 numbers, the same as [time, r,
                // g, b, a]. For an active track true and false become 1 and 0. Everything else
                // goes through Number.
                foreach (var n in k.EnumerateArray())
                {
                    if (track.Property == TrackProperty.Active && n.ValueKind is JsonValueKind.True or JsonValueKind.False) nums.Add(n.GetBoolean() ? 1f : 0f);
                    else if (track.Property is TrackProperty.Color && n.ValueKind == JsonValueKind.String && Color.TryParseHex(n.GetString()!, out var col))
                    {
                        nums.Add(col.R); nums.Add(col.G); nums.Add(col.B); nums.Add(col.A);
                    }
                    else nums.Add(Number(n, at2));
                }
                // Besides reporting, this guards the indexing below, which reads up to
                // nums[width].
                if (nums.Count != width + 1)
                {
                    Error(at2, $"expected [time, {width} value{(width > 1 ? "s" : "")}], got {nums.Count} number{(nums.Count == 1 ? "" : "s")}");
                    continue;
                }
                // A search by halves such as TimedKeys.Segment only works on ascending times.
                // Equal times pass. Each key is compared with the one before it, even if that one
                // was out of order: times 0, 2, 1, 1.5 give one error, at 1.
                if (nums[0] < last) Error(at2, "keys must be in ascending time");
                last = nums[0];
                // Narrower properties fill from the left and leave 0 in the rest: a position
                // becomes (x, y, z, 0), a single value (v, 0, 0, 0).
                var v = new Vector4(nums[1], width > 1 ? nums[2] : 0f, width > 2 ? nums[3] : 0f, width > 3 ? nums[4] : 0f);
                track.Keys.Add(new TrackKey(nums[0], v));
            }
            // The index is still 0 only when the array was empty. If keys were there but all
            // malformed, each has its own error already and this one would mislead.
            if (track.Keys.Count == 0 && i == 0) Error(kat, "a track needs at least one key");
            return track;
        }

        private AnimationEvent Event(JsonElement e, string at)
        {
            var ev = new AnimationEvent();
            if (!Expect(e, JsonValueKind.Object, at, "an object with \"time\" and \"method\"")) return ev;
            // Time 0 is valid, so presence is tracked by flags rather than read from the values.
            bool hasTime = false, hasMethod = false;
            foreach (var p in e.EnumerateObject())
            {
                string pat = $"{at}.{p.Name}";
                switch (p.Name)
                {
                    case "time": ev.Time = Number(p.Value, pat); hasTime = true; break;
                    case "method": ev.Method = Str(p.Value, pat); hasMethod = true; break;
                    case "argument":
                        // A number that fits an int is boxed as an int and any other as a float: 3
                        // stays an int, 2.5 is a float. The cast to object keeps them apart;
                        // without it the conditional would turn the int into a float too.
                        ev.Argument = p.Value.ValueKind switch
                        {
                            JsonValueKind.String => p.Value.GetString(),
                            JsonValueKind.Number => p.Value.TryGetInt32(out int n) ? n : (object)p.Value.GetSingle(),
                            JsonValueKind.True or JsonValueKind.False => p.Value.GetBoolean(),
                            JsonValueKind.Null => null,
                            _ => Invalid(pat, p.Value),
                        };
                        break;
                    default: Unknown(p, at, "time, method, argument"); break;
                }
            }
            if (!hasTime) Error(at, "missing \"time\"");
            if (!hasMethod) Error(at, "missing \"method\"");
            return ev;
        }

        /// <summary>
        /// Returns a value, though it is only ever null, so that reporting the error can stand as
        /// an arm of the switch expression in Event.
        /// </summary>
        private object? Invalid(string at, JsonElement e)
        {
            Error(at, $"an event argument is a string, number or true/false, got {Kind(e)}");
            return null;
        }
    }
}
