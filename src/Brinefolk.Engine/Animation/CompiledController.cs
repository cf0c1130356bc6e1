/*
 * Turns an AnimatorController's definition into flat arrays in which parameters, bones, events and
 * states are referred to by index instead of by name. The constructor does all the work in one
 * pass: parameters first, then each layer's states with their clips, then that layer's
 * transitions, which are checked against the parameter kinds. AnimatorController.Compile runs it
 * under a lock and keeps the result. A definition error throws InvalidOperationException before
 * anything is stored, so the controller stays unfrozen and a later call compiles again.
 */
namespace Brinefolk.Engine.Animation;

/// <summary>A controller with every name resolved to an index, shared by all animators that use it.</summary>
internal sealed class CompiledController
{
    public readonly AnimatorController Source;
    public readonly string[] ParameterNames;
    public readonly ParameterKind[] ParameterKinds;
    public readonly float[] ParameterDefaults;
    /// <summary>
    /// Maps a parameter's name hash to its index in the Parameter arrays. AddParameter rejects two
    /// names with the same hash, so no entry overwrites another.
    /// </summary>
    public readonly Dictionary<int, int> ParameterById = new();
    public readonly string[] BoneNames;
    /// <summary>Per bone: bit 0 position, bit 1 rotation, bit 2 scale is driven by some clip.</summary>
    public readonly byte[] BoneChannels;
    public readonly string[] EventNames;
    public readonly CompiledLayer[] Layers;
    /// <summary>
    /// Largest clip count of a single state, and at least 1 even when every state is empty.
    /// </summary>
    public readonly int MaxClipsPerState;

    public CompiledController(AnimatorController src)
    {
        // Source and ParameterKinds must be set before the layers are compiled, because
        // CompileTransition reads both.
        Source = src;
        var ps = src.Parameters;
        ParameterNames = ps.Select(p => p.Name).ToArray();
        ParameterKinds = ps.Select(p => p.Kind).ToArray();
        ParameterDefaults = ps.Select(p => p.DefaultValue).ToArray();
        for (int i = 0; i < ps.Count; i++)
            ParameterById[ps[i].Id] = i;
        if (src.Layers.Count == 0)
            throw new InvalidOperationException($"controller {src.Name} has no layers");

        var bones = new List<string>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var channels = new List<byte>();
        var events = new List<string>();
        var eventIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var clips = new Dictionary<AnimationClip, CompiledClip>();

        // Compiles a clip once and returns the same object for every state or layer that plays it.
        // Bones and events get their index the first time a name is seen, and the numbering is
        // shared by the whole controller, so two clips driving the same bone point at the same
        // slot.
        CompiledClip ClipOf(AnimationClip clip)
        {
            if (clips.TryGetValue(clip, out var cc))
                return cc;
            var curves = clip.CurveArray;
            var map = new int[curves.Length];
            for (int i = 0; i < curves.Length; i++)
            {
                if (!boneIndex.TryGetValue(curves[i].Bone, out int b))
                {
                    b = bones.Count;
                    boneIndex[curves[i].Bone] = b;
                    bones.Add(curves[i].Bone);
                    channels.Add(0);
                }
                map[i] = b;
                // Bits accumulate over all clips: a bone with a position curve in one clip and a
                // rotation curve in another ends at 1 | 2 = 3.
                channels[b] |= (byte)(1 << (int)curves[i].Channel);
            }
            var evs = clip.EventArray;
            var ids = new int[evs.Length];
            var times = new double[evs.Length];
            for (int i = 0; i < evs.Length; i++)
            {
                if (!eventIndex.TryGetValue(evs[i].Name, out int e))
                {
                    e = events.Count;
                    eventIndex[evs[i].Name] = e;
                    events.Add(evs[i].Name);
                }
                ids[i] = e;
                // An event at 0.5 s in a 2 s clip is stored as 0.25, so it keeps its place
                // whatever the playback speed.
                times[i] = evs[i].Time / clip.Length;
            }
            cc = new CompiledClip(clip, curves, map, ids, times);
            clips[clip] = cc;
            return cc;
        }

        int maxClips = 1;
        Layers = new CompiledLayer[src.Layers.Count];
        for (int li = 0; li < Layers.Length; li++)
        {
            var layer = src.Layers[li];
            if (layer.States.Count == 0)
                throw new InvalidOperationException($"layer {layer.Name} of {src.Name} has no states");
            var names = layer.States.Select(s => s.Name).ToList();
            // Finds a state's index within this layer only; a transition cannot lead to another
            // layer. The names are collected before any transition is compiled, so a transition
            // may point at a state added later.
            int Resolve(string state, string where) =>
                names.IndexOf(state) is int i and >= 0 ? i : throw new InvalidOperationException($"{where} of {src.Name} leads to a missing state {state} on layer {layer.Name}");

            var states = new CompiledState[layer.States.Count];
            for (int si = 0; si < states.Length; si++)
            {
                var s = layer.States[si];
                // -1 marks a state that does not blend by a parameter.
                int blend = -1;
                if (s.BlendParameter != null)
                {
                    blend = src.IndexOfParameter(s.BlendParameter);
                    if (blend < 0 || ParameterKinds[blend] is not (ParameterKind.Float or ParameterKind.Int))
                        throw new InvalidOperationException($"blend state {s.Name} of {src.Name} needs a float or int parameter {s.BlendParameter}");
                }
                maxClips = Math.Max(maxClips, s.Clips.Count);
                // Select keeps the clip order, so for a blend state Thresholds[i] still belongs to
                // Clips[i].
                states[si] = new CompiledState(s, s.Clips.Select(ClipOf).ToArray(), s.Thresholds, blend);
            }
            for (int si = 0; si < states.Length; si++)
            {
                var s = layer.States[si];
                states[si].Transitions = s.Transitions.Select(t => CompileTransition(t, Resolve(t.To, "a transition from " + s.Name))).ToArray();
            }
            var any = layer.AnyStateTransitions.Select(t => CompileTransition(t, Resolve(t.To, "a transition from any state"))).ToArray();
            // Without a chosen default the layer starts in state 0, the first one added.
            int def = layer.DefaultState is { } d ? Resolve(d, "the default state") : 0;
            Layers[li] = new CompiledLayer(layer.Name, layer.DefaultWeight, states, any, def);
        }
        BoneNames = bones.ToArray();
        BoneChannels = channels.ToArray();
        EventNames = events.ToArray();
        MaxClipsPerState = maxClips;
    }

    /// <summary>
    /// Resolves each condition's parameter and rejects a test that does not suit its kind, so a
    /// mistake surfaces when the controller is compiled and not in the middle of play. The target
    /// index is already resolved by the caller.
    /// </summary>
    private CompiledTransition CompileTransition(StateTransition t, int to)
    {
        var conds = new CompiledCondition[t.Conditions.Count];
        for (int i = 0; i < conds.Length; i++)
        {
            var c = t.Conditions[i];
            int p = Source.IndexOfParameter(c.Parameter);
            if (p < 0)
                throw new InvalidOperationException($"a transition to {t.To} of {Source.Name} tests a missing parameter {c.Parameter}");
            var kind = ParameterKinds[p];
            bool flag = kind is ParameterKind.Bool or ParameterKind.Trigger;
            // If and IfNot need a bool or trigger, Greater and Less a float or int. Equals and
            // NotEqual accept only an int, so testing a float for equality throws.
            bool ok = c.Mode switch
            {
                ConditionMode.If or ConditionMode.IfNot => flag,
                ConditionMode.Greater or ConditionMode.Less => kind is ParameterKind.Float or ParameterKind.Int,
                _ => kind == ParameterKind.Int,
            };
            if (!ok)
                throw new InvalidOperationException($"a transition to {t.To} of {Source.Name} tests {kind} parameter {c.Parameter} with {c.Mode}");
            conds[i] = new CompiledCondition(p, kind, c.Mode, c.Threshold);
        }
        return new CompiledTransition(to, t.Duration, t.ExitTime, t.CanTransitionToSelf, conds);
    }

    /// <summary>
    /// Searches by exact name and returns -1 when the layer has no such state; the layer index
    /// itself must be valid.
    /// </summary>
    public int IndexOfState(int layer, string name)
    {
        var states = Layers[layer].States;
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i].Name == name)
                return i;
        }
        return -1;
    }
}

internal sealed class CompiledLayer(string name, float weight, CompiledState[] states, CompiledTransition[] any, int defaultState)
{
    public readonly string Name = name;
    public readonly float DefaultWeight = weight;
    public readonly CompiledState[] States = states;
    public readonly CompiledTransition[] Any = any;
    public readonly int DefaultState = defaultState;
}

internal sealed class CompiledState(AnimatorStateDef def, CompiledClip[] clips, float[] thresholds, int blendParameter)
{
    public readonly string Name = def.Name;
    public readonly int NameHash = def.NameHash;
    public readonly CompiledClip[] Clips = clips;
    public readonly float[] Thresholds = thresholds;
    public readonly int BlendParameter = blendParameter;
    public readonly float Speed = def.Speed;
    public readonly bool IsEmpty = clips.Length == 0;
    /// <summary>
    /// The first clip decides for the whole state. BlendState sorts by threshold, so in a blend
    /// with thresholds 0, 2 and 5 it is the clip at 0. An empty state does not loop.
    /// </summary>
    public readonly bool Loops = clips.Length > 0 && clips[0].Clip.IsLooping;
    /// <summary>
    /// Filled in after construction, once all states of the layer exist.
    /// </summary>
    public CompiledTransition[] Transitions = [];
}

/// <summary>
/// Two pairs of parallel arrays: Bones[i] is the controller-wide bone index for Curves[i], and
/// EventIds[i] indexes EventNames for the event at EventTimes[i].
/// </summary>
internal sealed class CompiledClip(AnimationClip clip, BoneCurve[] curves, int[] bones, int[] eventIds, double[] eventTimes)
{
    public readonly AnimationClip Clip = clip;
    public readonly BoneCurve[] Curves = curves;
    public readonly int[] Bones = bones;
    public readonly int[] EventIds = eventIds;
    /// <summary>Event times as a share of the clip's length.</summary>
    public readonly double[] EventTimes = eventTimes;
    public readonly float Length = clip.Length;
    public readonly bool Loops = clip.IsLooping;
}

/// <summary>
/// To is an index into the States of the layer that owns the transition. ExitTime is carried over
/// unchanged, so a negative value still means there is no exit time.
/// </summary>
internal sealed class CompiledTransition(int to, float duration, float exitTime, bool toSelf, CompiledCondition[] conditions)
{
    public readonly int To = to;
    public readonly float Duration = duration;
    public readonly float ExitTime = exitTime;
    public readonly bool ToSelf = toSelf;
    public readonly CompiledCondition[] Conditions = conditions;
}

internal readonly record struct CompiledCondition(int Parameter, ParameterKind Kind, ConditionMode Mode, float Threshold);
