namespace Brinefolk.Engine.Animation;

public enum ParameterKind : byte
{
    Float = 0,
    Int = 1,
    Bool = 2,
    /// <summary>A bool that stays set until a transition uses it (then it is consumed) or it is reset.</summary>
    Trigger = 3,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode : byte
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorParameter(string Name, ParameterKind Kind, float DefaultValue, int Id);

/// <summary>A condition of a transition, named by parameter.</summary>
public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// The shared definition of an animator: parameters, layers, states and transitions. Build it once
/// (in code), then hand it to any number of <see cref="Animator"/>s; it is frozen on first use.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<ControllerLayer> _layers = new();
    private readonly object _gate = new();
    private volatile CompiledController? _compiled;

    public AnimatorController(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<ControllerLayer> Layers => _layers;

    public bool IsFrozen => _compiled != null;

    public AnimatorController AddParameter(string name, ParameterKind kind, float defaultValue = 0f)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("a parameter needs a name", nameof(name));
        int id = Animator.StringToHash(name);
        foreach (var p in _parameters)
        {
            if (p.Name == name)
                throw new ArgumentException($"controller {Name} already has a parameter {name}", nameof(name));
            if (p.Id == id)
                throw new ArgumentException($"parameters {p.Name} and {name} of {Name} share an identifier", nameof(name));
        }
        _parameters.Add(new AnimatorParameter(name, kind, defaultValue, id));
        return this;
    }

    public AnimatorController Float(string name, float defaultValue = 0f) => AddParameter(name, ParameterKind.Float, defaultValue);
    public AnimatorController Int(string name, int defaultValue = 0) => AddParameter(name, ParameterKind.Int, defaultValue);
    public AnimatorController Bool(string name, bool defaultValue = false) => AddParameter(name, ParameterKind.Bool, defaultValue ? 1f : 0f);
    public AnimatorController Trigger(string name) => AddParameter(name, ParameterKind.Trigger);

    /// <summary>
    /// Adds a layer. Layer 0 is the base pose; every later layer overrides the bones its playing clips
    /// drive, mixed in by its weight (and, while it fades a clip in or out, by the fade).
    /// </summary>
    public ControllerLayer AddLayer(string name, float weight = 1f)
    {
        ThrowIfFrozen();
        var layer = new ControllerLayer(this, name, _layers.Count == 0 ? 1f : Math.Clamp(weight, 0f, 1f));
        _layers.Add(layer);
        return layer;
    }

    public int IndexOfParameter(string name)
    {
        for (int i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i].Name == name)
                return i;
        }
        return -1;
    }

    internal void ThrowIfFrozen()
    {
        if (_compiled != null)
            throw new InvalidOperationException($"controller {Name} is in use and can no longer change");
    }

    /// <summary>Checks the definition and resolves every name once; later calls return the same result.</summary>
    internal CompiledController Compile()
    {
        var c = _compiled;
        if (c != null)
            return c;
        lock (_gate)
        {
            return _compiled ??= new CompiledController(this);
        }
    }
}

public sealed class ControllerLayer
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorStateDef> _states = new();
    private readonly List<StateTransition> _anyState = new();

    internal ControllerLayer(AnimatorController owner, string name, float weight)
    {
        _owner = owner;
        Name = name;
        DefaultWeight = weight;
    }

    public string Name { get; }

    public float DefaultWeight { get; }

    public IReadOnlyList<AnimatorStateDef> States => _states;

    public IReadOnlyList<StateTransition> AnyStateTransitions => _anyState;

    /// <summary>The state the layer starts in: the first one added unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>A state playing one clip; a state without a clip adds nothing to the pose (an empty state).</summary>
    public AnimatorStateDef State(string name, AnimationClip? clip = null, float speed = 1f) =>
        AddState(new AnimatorStateDef(name, clip is null ? [] : [clip], [], null, speed));

    /// <summary>
    /// A state blending its clips by a float parameter: each clip is full at its threshold and shares
    /// the span to its neighbours. The clips run in step (same share of their length).
    /// </summary>
    public AnimatorStateDef BlendState(string name, string parameter, params (float Threshold, AnimationClip Clip)[] motions)
    {
        if (motions.Length == 0)
            throw new ArgumentException($"blend state {name} needs at least one clip", nameof(motions));
        var sorted = motions.OrderBy(m => m.Threshold).ToArray();
        return AddState(new AnimatorStateDef(name, sorted.Select(m => m.Clip).ToArray(), sorted.Select(m => m.Threshold).ToArray(), parameter, 1f));
    }

    /// <summary>A transition from the named state, blending over <paramref name="seconds"/>.</summary>
    public StateTransition Transition(string from, string to, float seconds = 0.15f)
    {
        _owner.ThrowIfFrozen();
        var state = _states.FirstOrDefault(s => s.Name == from) ?? throw new ArgumentException($"layer {Name} has no state {from}", nameof(from));
        var t = new StateTransition(from, to, seconds);
        state.transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken from whatever state the layer is in; these are checked first and may cut a blend short.</summary>
    public StateTransition FromAny(string to, float seconds = 0.1f)
    {
        _owner.ThrowIfFrozen();
        var t = new StateTransition(null, to, seconds);
        _anyState.Add(t);
        return t;
    }

    private AnimatorStateDef AddState(AnimatorStateDef s)
    {
        _owner.ThrowIfFrozen();
        if (_states.Any(x => x.Name == s.Name))
            throw new ArgumentException($"layer {Name} already has a state {s.Name}");
        _states.Add(s);
        return s;
    }
}

public sealed class AnimatorStateDef
{
    internal readonly List<StateTransition> transitions = new();

    internal AnimatorStateDef(string name, AnimationClip[] clips, float[] thresholds, string? blendParameter, float speed)
    {
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "state speed must be a finite number of at least 0");
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clips = clips;
        Thresholds = thresholds;
        BlendParameter = blendParameter;
        Speed = speed;
    }

    public string Name { get; }
    public int NameHash { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }
    internal float[] Thresholds { get; }
    public string? BlendParameter { get; }
    public float Speed { get; }
    public IReadOnlyList<StateTransition> Transitions => transitions;

    /// <summary>Seconds of one pass through the state at the given blend weights.</summary>
    internal float LengthAt(ReadOnlySpan<float> weights)
    {
        var clips = (AnimationClip[])Clips;
        if (clips.Length == 1)
            return clips[0].Length;
        float len = 0f;
        for (int i = 0; i < clips.Length; i++)
            len += weights[i] * clips[i].Length;
        return Math.Max(len, 1e-3f);
    }
}

public sealed class StateTransition
{
    private readonly List<TransitionCondition> _conditions = new();

    internal StateTransition(string? from, string to, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a blend time is a finite number of seconds, at least 0");
        From = from;
        To = to;
        Duration = seconds;
    }

    /// <summary>None for a transition from any state.</summary>
    public string? From { get; }
    public string To { get; }

    /// <summary>Blend time in seconds.</summary>
    public float Duration { get; }

    /// <summary>Share of the source state's length that must have played first; below 0 when there is none.</summary>
    public float ExitTime { get; private set; } = -1f;

    /// <summary>A transition from any state may restart the state the layer is already in.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public IReadOnlyList<TransitionCondition> Conditions => _conditions;

    public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>The trigger or bool is set.</summary>
    public StateTransition When(string parameter) => When(parameter, ConditionMode.If);

    public StateTransition WhenNot(string parameter) => When(parameter, ConditionMode.IfNot);

    public StateTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);

    public StateTransition WhenNotEqual(string parameter, int value) => When(parameter, ConditionMode.NotEqual, value);

    public StateTransition WhenGreater(string parameter, float value) => When(parameter, ConditionMode.Greater, value);

    public StateTransition WhenLess(string parameter, float value) => When(parameter, ConditionMode.Less, value);

    /// <summary>Only once the source state has played this share of its length (1 = its end).</summary>
    public StateTransition AfterExit(float normalizedTime = 1f)
    {
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    public StateTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}
