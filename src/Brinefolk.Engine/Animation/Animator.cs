/*
 * Runs a compiled controller's state machine and turns its result into bone transforms and event
 * calls. Evaluate is the path through it: UpdateLayer takes a transition and moves the layer's
 * times on, queueing the clip events passed; BuildPose blends the clips into pose arrays,
 * WritePose copies them to the bones, and Dispatch calls the queued events last. Parameter setters
 * only store values, which transitions and blends read at the next evaluation. Setting Controller
 * rebuilds the parameters and layers and marks the bones unbound, so Bind must run again before a
 * pose is built; Evaluate and GetBone see to that.
 */
using System.Numerics;

namespace Brinefolk.Engine.Animation;

/// <summary>What a layer is playing: its state, how far through it, and the blend it is in.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool IsLooping)
{
    /// <summary>
    /// An exact, case-sensitive match. The default info returned for a bad layer has a null name,
    /// so it matches no real state name.
    /// </summary>
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones (child transforms, found by name) below its
/// object, once per frame between the update and late-update passes. Parameters are addressed by
/// name or, on every-frame paths, by the identifier of <see cref="StringToHash"/>. Clip events call
/// the method of the event's name on the components of this object (or a handler added with
/// <see cref="AddEventHandler"/>), once for each pass of the clip's time through the event.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Caps how often one event of a looping clip is queued in one step: a frame that passes it 40
    /// times queues 16 calls. The clip's time still moves on in full.
    /// </summary>
    private const int MaxPassesPerFrame = 16;

    private AnimatorController? _controller;
    /// <summary>
    /// The compiled form of _controller, null without one. State, parameter and bone indices in
    /// this class refer to its arrays, so it changes only together with ResetRuntime.
    /// </summary>
    private CompiledController? _c;
    /// <summary>
    /// Both arrays have a slot for each parameter, and the kind decides which one counts: Float
    /// uses _floats, while Int, Bool and Trigger use _ints, the last two as 0 or 1.
    /// </summary>
    private float[] _floats = [];
    private int[] _ints = [];
    private LayerRuntime[] _layers = [];
    /// <summary>
    /// Scratch for clip weights, valid only until the next call that fills it. BuildPose uses
    /// _blend for the state being left and _blend2 for the one being entered.
    /// </summary>
    private float[] _blend = [];
    private float[] _blend2 = [];

    /// <summary>
    /// True while the bone arrays below fit the current controller. They share one index, the
    /// bone's place in BoneNames.
    /// </summary>
    private bool _bound;
    private Transform?[] _bones = [];
    /// <summary>
    /// Three sets per channel: the rest pose taken at binding, the pose being built this frame, and
    /// the weighted sums of the layer being worked on.
    /// </summary>
    private Vector3[] _restPos = [], _pos = [], _accPos = [], _restScale = [], _scale = [], _accScale = [];
    private Quaternion[] _restRot = [], _rot = [];
    private Vector4[] _accRot = [];
    /// <summary>
    /// Clip weight gathered per bone and channel within one layer. Zero means no curve of that
    /// layer touched it, so the result of the layers below stands.
    /// </summary>
    private float[] _wPos = [], _wRot = [], _wScale = [];

    private Action?[] _handlers = [];
    private Dictionary<string, Action>? _registered;
    /// <summary>
    /// The component count at the last RefreshReceivers. A different count makes Dispatch rebuild
    /// the handlers, and -1 forces it, since no count is negative.
    /// </summary>
    private int _receiverStamp = -1;
    /// <summary>
    /// Ids of events passed while the layers advance. They wait here until the pose is written, so
    /// handlers don't run in the middle of an update.
    /// </summary>
    private int[] _pending = new int[8];
    private int _pendingCount;
    private HashSet<string>? _warned;
    private float _speed = 1f;

    internal int runnerIndex = -1;

    /// <summary>Off: the clips still run and transitions still happen, but no event is called (the menu's line-up).</summary>
    public bool fireEvents = true;

    /// <summary>Runs on unscaled time (menus shown while the game is paused).</summary>
    public bool useUnscaledTime;

    /// <summary>Off: only times, transitions and events run; the bones are left alone (a server's puppets).</summary>
    public bool writePose = true;

    /// <summary>FNV-1a of the name: the identifier parameters and states are addressed by.</summary>
    public static int StringToHash(string name)
    {
        // The hash relies on the product wrapping at 32 bits; in a checked context it would throw
        // instead.
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name)
            {
                // Each UTF-16 char goes in as two bytes, low then high. Even for plain ASCII the
                // zero high byte adds a multiplication, so the result differs from FNV-1a over
                // single-byte text; code that computes identifiers elsewhere must do the same.
                h = (h ^ (byte)ch) * 16777619;
                h = (h ^ (byte)(ch >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the same controller again keeps the states, times and parameters; a
            // different one, or null, starts over.
            if (ReferenceEquals(value, _controller))
                return;
            _controller = value;
            // Must come before ResetRuntime, which sizes its arrays from the compiled form.
            _c = value?.Compile();
            ResetRuntime();
        }
    }

    /// <summary>Playback speed of every layer; at least 0.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            // NaN, infinity and negative speeds leave the old value in place. The warning key is
            // fixed, so only the first refusal is logged.
            if (!float.IsFinite(value) || value < 0f)
            {
                WarnOnce("speed", $"{Describe()}: playback speed {value} refused; it stays {_speed}");
                return;
            }
            _speed = value;
        }
    }

    public bool HasController => _c != null;

    public int LayerCount => _layers.Length;

    public int ParameterCount => _c?.ParameterNames.Length ?? 0;

    /// <summary>
    /// Needs a controller and an index below ParameterCount, as do the other members that take a
    /// parameter index.
    /// </summary>
    public string GetParameterName(int index) => _c!.ParameterNames[index];

    public ParameterKind GetParameterKind(int index) => _c!.ParameterKinds[index];

    private void ResetRuntime()
    {
        _bound = false;
        _receiverStamp = -1;
        var c = _c;
        if (c == null)
        {
            // With no layers, the range checks of the layer methods fail for any index, which
            // keeps them from reaching the null _c.
            _floats = [];
            _ints = [];
            _layers = [];
            return;
        }
        int n = c.ParameterNames.Length;
        _floats = new float[n];
        _ints = new int[n];
        for (int i = 0; i < n; i++)
        {
            // Defaults are held as floats; for the other kinds they are cut to whole numbers, so a
            // Bool default of 1 becomes 1 and 0.5 would become 0.
            if (c.ParameterKinds[i] == ParameterKind.Float)
                _floats[i] = c.ParameterDefaults[i];
            else
                _ints[i] = (int)c.ParameterDefaults[i];
        }
        _layers = new LayerRuntime[c.Layers.Length];
        for (int i = 0; i < _layers.Length; i++)
        {
            // Next must be set to -1, because 0 is a valid state index and would read as a blend
            // already under way. Fresh lets an event at time zero fire on the first step.
            _layers[i] = new LayerRuntime { Current = c.Layers[i].DefaultState, Fresh = true, Next = -1, Weight = c.Layers[i].DefaultWeight };
        }
        // Sized for the state with the most clips, so any state of the controller fits. For
        // smaller states only the leading slots count.
        _blend = new float[c.MaxClipsPerState];
        _blend2 = new float[c.MaxClipsPerState];
        _handlers = new Action?[c.EventNames.Length];
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    public override void OnEnable() => AnimatorRunner.Of(Context).Add(this);

    public override void OnDisable() => AnimatorRunner.Of(Context).Remove(this);

    /// <summary>Finds the bones again (after parts were added or renamed) and takes their pose as the rest pose.</summary>
    public void Rebind()
    {
        // Without clearing the flag, Bind would return at once. Whatever pose the bones hold at
        // this moment becomes the rest pose, even one the animator wrote itself.
        _bound = false;
        Bind();
    }

    private void Bind()
    {
        // Bind is called on each posed frame and by GetBone, so the rest pose is captured at the
        // first such call after the controller changes, not when it is assigned.
        if (_bound || _c == null)
            return;
        var names = _c.BoneNames;
        int n = names.Length;
        _bones = new Transform?[n];
        _restPos = new Vector3[n];
        _restRot = new Quaternion[n];
        _restScale = new Vector3[n];
        _pos = new Vector3[n];
        _rot = new Quaternion[n];
        _scale = new Vector3[n];
        _accPos = new Vector3[n];
        _accRot = new Vector4[n];
        _accScale = new Vector3[n];
        _wPos = new float[n];
        _wRot = new float[n];
        _wScale = new float[n];
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        CollectBones(Transform, found);
        for (int i = 0; i < n; i++)
        {
            // A name with no transform leaves a null bone and a neutral rest pose, so the blending
            // can treat all indices alike; WritePose skips the null.
            found.TryGetValue(names[i], out var t);
            _bones[i] = t;
            _restPos[i] = t?.LocalPosition ?? Vector3.Zero;
            _restRot[i] = t?.LocalRotation ?? Quaternion.Identity;
            _restScale[i] = t?.LocalScale ?? Vector3.One;
        }
        _bound = true;
    }

    // The first of each name, nearest the top.
    private static void CollectBones(Transform root, Dictionary<string, Transform> found)
    {
        // The queue visits the hierarchy level by level and TryAdd keeps the first hit, so a
        // "Hand" two levels down wins over one five levels down. The root itself is a candidate
        // too.
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            found.TryAdd(t.SceneObject.Name, t);
            for (int i = 0; i < t.ChildCount; i++)
                queue.Enqueue(t.GetChild(i));
        }
    }

    /// <summary>The bone of that name the animator drives or found below it, if any.</summary>
    public Transform? GetBone(string name)
    {
        Bind();
        if (_c != null)
        {
            int i = Array.IndexOf(_c.BoneNames, name);
            // For a bone the controller names, this is the result of the last binding, possibly
            // null; a transform added later shows up only after Rebind.
            if (i >= 0)
                return _bones[i];
        }
        // Names the controller doesn't drive are searched for on each call, through the whole
        // hierarchy as it stands, so keep the result on busy paths.
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        CollectBones(Transform, found);
        return found.GetValueOrDefault(name);
    }

    /// <summary>
    /// Bone names indexed by the body part's enum value, created on the first mapping. Names are
    /// kept rather than transforms, so the map outlives a rebind or a change of controller.
    /// </summary>
    private string?[]? _bodyParts;

    /// <summary>Names the bone that stands for a body part on this figure.</summary>
    public void MapBodyPart(BodyPart part, string boneName)
    {
        _bodyParts ??= new string?[Enum.GetValues<BodyPart>().Length];
        _bodyParts[(int)part] = boneName;
    }

    /// <summary>The bone mapped to that body part, if the figure maps it and has it.</summary>
    public Transform? GetBodyPart(BodyPart part) =>
        _bodyParts is { } map && (uint)part < (uint)map.Length && map[(int)part] is { } name ? GetBone(name) : null;

    // ---- parameters ----------------------------------------------------------------------------

    private int Find(int id, ParameterKind kind, string? name)
    {
        // Gives the parameter's index, or -1 when the identifier is unknown or the kind differs;
        // the setters then do nothing. The name serves only the message, and each identifier warns
        // once per kind of mistake.
        if (_c != null && _c.ParameterById.TryGetValue(id, out int i))
        {
            if (_c.ParameterKinds[i] != kind)
            {
                WarnOnce("kind" + id, $"{Describe()}: parameter {_c.ParameterNames[i]} is a {_c.ParameterKinds[i]}, not a {kind}");
                return -1;
            }
            return i;
        }
        WarnOnce("missing" + id, $"{Describe()}: no animator parameter {name ?? "#" + id}");
        return -1;
    }

    /// <summary>
    /// Hashes the name on each call and passes it along only so that a warning can show it.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    private void SetFloat(int id, float value, string? name)
    {
        int i = Find(id, ParameterKind.Float, name);
        if (i >= 0)
            SetFloatAt(i, value);
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    /// <summary>
    /// Reading an unknown parameter gives 0 without a warning, unlike setting one. A whole-number
    /// parameter is converted to a float.
    /// </summary>
    public float GetFloat(int id) => _c != null && _c.ParameterById.TryGetValue(id, out int i) ? GetFloatAt(i) : 0f;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    private void SetInteger(int id, int value, string? name)
    {
        int i = Find(id, ParameterKind.Int, name);
        if (i >= 0)
            _ints[i] = value;
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => _c != null && _c.ParameterById.TryGetValue(id, out int i) ? GetIntegerAt(i) : 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);

    private void SetBool(int id, bool value, string? name)
    {
        int i = Find(id, ParameterKind.Bool, name);
        if (i >= 0)
            _ints[i] = value ? 1 : 0;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _c != null && _c.ParameterById.TryGetValue(id, out int i) && _ints[i] != 0;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int id) => SetTrigger(id, null);

    private void SetTrigger(int id, string? name)
    {
        int i = Find(id, ParameterKind.Trigger, name);
        if (i >= 0)
            _ints[i] = 1;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int id) => ResetTrigger(id, null);

    private void ResetTrigger(int id, string? name)
    {
        int i = Find(id, ParameterKind.Trigger, name);
        if (i >= 0)
            _ints[i] = 0;
    }

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => _c != null && _c.ParameterById.ContainsKey(StringToHash(name));

    // By index, in the controller's parameter order (the network animator's view).
    public float GetFloatAt(int index) => _c!.ParameterKinds[index] == ParameterKind.Float ? _floats[index] : _ints[index];
    /// <summary>
    /// A Float parameter is cut toward zero, so 2.9 reads as 2. GetBoolAt builds on this, which
    /// makes 0.5 read as false.
    /// </summary>
    public int GetIntegerAt(int index) => _c!.ParameterKinds[index] == ParameterKind.Float ? (int)_floats[index] : _ints[index];
    public bool GetBoolAt(int index) => GetIntegerAt(index) != 0;

    public void SetFloatAt(int index, float value)
    {
        // A NaN stored here would make the comparisons in conditions and blends false, so only
        // finite values get through and the old one stays.
        if (!float.IsFinite(value))
        {
            WarnOnce("nan" + index, $"{Describe()}: parameter {_c!.ParameterNames[index]} refused the value {value}");
            return;
        }
        if (_c!.ParameterKinds[index] == ParameterKind.Float)
            _floats[index] = value;
        else
            _ints[index] = (int)value;
    }

    /// <summary>
    /// This and the setters below write _ints without looking at the kind, so the index must belong
    /// to a parameter that isn't a Float.
    /// </summary>
    public void SetIntegerAt(int index, int value) => _ints[index] = value;
    public void SetBoolAt(int index, bool value) => _ints[index] = value ? 1 : 0;
    public void SetTriggerAt(int index) => _ints[index] = 1;
    public void ResetTriggerAt(int index) => _ints[index] = 0;

    // ---- layers and states ---------------------------------------------------------------------

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        // The unsigned comparison catches negative indices as well: -1 becomes a huge number.
        if ((uint)layer >= (uint)_layers.Length || !float.IsFinite(weight))
        {
            WarnOnce("layer" + layer, $"{Describe()}: layer {layer} weight {weight} refused");
            return;
        }
        // Layer 0 is left out because BuildPose gives it full weight whatever is stored here.
        if (layer > 0)
            _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public int GetLayerIndex(string name)
    {
        if (_c == null)
            return -1;
        for (int i = 0; i < _c.Layers.Length; i++)
        {
            if (_c.Layers[i].Name == name)
                return i;
        }
        return -1;
    }

    /// <summary>The state the layer is in; during a blend that is still the state it leaves.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
            return default;
        ref var l = ref _layers[layer];
        return Info(layer, l.Current, l.Time);
    }

    /// <summary>The state a blend on the layer leads to; the default when there is no blend.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Next < 0)
            return default;
        ref var l = ref _layers[layer];
        return Info(layer, l.Next, l.NextTime);
    }

    private AnimatorStateInfo Info(int layer, int state, double time)
    {
        // The time is a share of the length and isn't wrapped: 2.25 is a quarter into the third
        // pass. An empty state counts plain seconds and reports length 0. In a blend state the
        // length follows the parameter's present value.
        var s = _c!.Layers[layer].States[state];
        float len = s.IsEmpty ? 0f : LengthOf(s, _blend);
        return new AnimatorStateInfo(s.Name, s.NameHash, (float)time, len, s.Loops);
    }

    public bool IsInState(int layer, string state) => (uint)layer < (uint)_layers.Length && GetCurrentStateInfo(layer).Name == state;

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;

    /// <summary>Jumps to a state at once (no blend), at a share of its length.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        int s = StateIndex(state, layer);
        if (s < 0)
            return;
        ref var l = ref _layers[layer];
        // Dropping Next ends any blend at once. Since Fresh is set, starting at 0.5 still fires an
        // event placed exactly at 0.5, but none before it.
        l.Current = s;
        l.Time = Math.Max(0f, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        l.Fresh = true;
        l.Next = -1;
    }

    /// <summary>Blends to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = 0)
    {
        int s = StateIndex(state, layer);
        if (s < 0)
            return;
        // Zero, negative or non-finite seconds make Begin jump without a blend.
        Begin(ref _layers[layer], s, float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
    }

    private int StateIndex(string state, int layer)
    {
        // This check comes first because it also covers a missing controller: _layers is then
        // empty, so _c below isn't null.
        if ((uint)layer >= (uint)_layers.Length)
        {
            WarnOnce("nolayer" + layer, $"{Describe()}: no animator layer {layer}");
            return -1;
        }
        int s = _c!.IndexOfState(layer, state);
        if (s < 0)
            WarnOnce("nostate" + state, $"{Describe()}: layer {layer} has no state \"{state}\"");
        return s;
    }

    // ---- events --------------------------------------------------------------------------------

    /// <summary>Calls <paramref name="handler"/> for the event of that name (besides any component method of that name).</summary>
    public void AddEventHandler(string eventName, Action handler)
    {
        _registered ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        // Handlers of one name are chained, so adding the same one twice calls it twice.
        _registered[eventName] = _registered.TryGetValue(eventName, out var old) ? old + handler : handler;
        _receiverStamp = -1;
    }

    public void RemoveEventHandler(string eventName, Action handler)
    {
        if (_registered == null || !_registered.TryGetValue(eventName, out var old))
            return;
        // Subtracting takes out one matching handler and gives null once none is left; the entry
        // is then dropped.
        var now = old - handler;
        if (now == null)
            _registered.Remove(eventName);
        else
            _registered[eventName] = now;
        _receiverStamp = -1;
    }

    private void RefreshReceivers()
    {
        var names = _c!.EventNames;
        var comps = SceneObject.components;
        for (int e = 0; e < names.Length; e++)
        {
            Action? all = null;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                // The animator skips itself, since an event called "Rebind" would otherwise find
                // and run its own method of that name.
                if (ReferenceEquals(comp, this) || AnimationEventTable.Find(comp.GetType(), names[e]) is not { } call)
                    continue;
                all += () =>
                {
                    // Checked at the time of the call, because a component can be destroyed after
                    // the list was built, even by an earlier handler of the same event.
                    if (!comp.IsDestroyed)
                        call(comp);
                };
            }
            // Registered handlers come after the components' methods, which run in component
            // order.
            if (_registered != null && _registered.TryGetValue(names[e], out var extra))
                all += extra;
            _handlers[e] = all;
        }
        _receiverStamp = comps.Count;
    }

    private void Queue(int eventId, int times)
    {
        for (int i = 0; i < times; i++)
        {
            if (_pendingCount == _pending.Length)
                Array.Resize(ref _pending, _pending.Length * 2);
            _pending[_pendingCount++] = eventId;
        }
    }

    private void Dispatch()
    {
        int n = _pendingCount;
        // Emptied before the fireEvents check, so events passed while calls are off are discarded
        // and don't burst out when it is turned on.
        _pendingCount = 0;
        if (n == 0 || !fireEvents)
            return;
        if (_receiverStamp != SceneObject.components.Count)
            RefreshReceivers();
        for (int i = 0; i < n; i++)
        {
            int e = _pending[i];
            var h = _handlers[e];
            if (h == null)
            {
                AnimatorRunner.Of(Context).WarnNoReceiver(_c!.Source.Name, _c.EventNames[e], SceneObject.Name);
                continue;
            }
            // A throwing handler ends the remaining handlers of that one event, as with any
            // chained delegate, but the events queued after it still run.
            try
            {
                h();
            }
            catch (Exception ex)
            {
                Log.Error($"{Describe()}: animation event {_c!.EventNames[e]} threw {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    // ---- evaluation ----------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="deltaSeconds"/> (times the playback speed), poses the bones and calls the events passed.</summary>
    public void Evaluate(float deltaSeconds)
    {
        var c = _c;
        if (c == null || SceneObject.IsDestroyed)
            return;
        // A negative or non-finite step counts as zero. Transitions are still checked and the pose
        // still written, so parameter changes take effect even while time stands still.
        float dt = float.IsFinite(deltaSeconds) && deltaSeconds > 0f ? deltaSeconds * _speed : 0f;
        for (int i = 0; i < _layers.Length; i++)
            UpdateLayer(c.Layers[i], ref _layers[i], dt);
        if (writePose && AnimatorRunner.Of(Context).WritePoses)
        {
            Bind();
            BuildPose(c);
            WritePose(c);
        }
        // Comes last so that handlers see this frame's times and pose. A Play or CrossFade made in
        // one shows in the pose from the next evaluation on.
        Dispatch();
    }

    private void UpdateLayer(CompiledLayer layer, ref LayerRuntime l, float dt)
    {
        // Transitions are judged on the times the last frame left behind; the state just entered
        // then moves by this frame's whole step.
        var tr = FindTransition(layer, ref l);
        if (tr != null)
            Begin(ref l, tr.To, tr.Duration);
        var states = layer.States;
        Advance(states[l.Current], ref l.Time, ref l.Fresh, dt);
        if (l.Next < 0)
            return;
        Advance(states[l.Next], ref l.NextTime, ref l.NextFresh, dt);
        l.Elapsed += dt;
        // The target takes over with the time it has gathered, so its motion doesn't jump. With a
        // duration of 0.25 and steps of 0.1, Elapsed reaches 0.3 on the third step and the blend
        // ends there.
        if (l.Elapsed >= l.Duration)
        {
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.Fresh = l.NextFresh;
            l.Next = -1;
        }
    }

    private static void Begin(ref LayerRuntime l, int to, float seconds)
    {
        // A layer tracks only two states, so a blend that interrupts another must pick one side to
        // start from. With a duration of 0.4, a cut at 0.2 goes on from the old target, and a cut
        // at 0.1 from the state being left.
        if (l.Next >= 0 && l.Elapsed >= 0.5f * l.Duration)
        {
            // Cut short past its middle: carry on from the state it was going to.
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.Fresh = l.NextFresh;
        }
        // Jumping here also keeps Duration above zero during a blend, which BuildPose needs
        // because it divides by it.
        if (seconds <= 0f)
        {
            l.Current = to;
            l.Time = 0;
            l.Fresh = true;
            l.Next = -1;
            return;
        }
        l.Next = to;
        l.NextTime = 0;
        l.NextFresh = true;
        l.Elapsed = 0f;
        l.Duration = seconds;
    }

    private CompiledTransition? FindTransition(CompiledLayer layer, ref LayerRuntime l)
    {
        // Any-state transitions are tried first, in order, and can cut into a running blend.
        var any = layer.Any;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // During a blend the target counts as the present state, so a transition back to the
            // state being left is a real change.
            bool already = l.Next >= 0 ? t.To == l.Next : t.To == l.Current;
            if (!Holds(t))
                continue;
            // Asked for the state it is already in: the request is met, so its triggers are used up
            // (a second "Death" while dead must not play again after the respawn).
            Take(t);
            if (!already || t.ToSelf)
                return t;
        }
        // A state's own transitions wait until the blend is over; triggers they need stay set
        // until then.
        if (l.Next >= 0)
            return null;
        var own = layer.States[l.Current].Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            // A negative ExitTime means there is none. As the time isn't wrapped, 0.9 on a looping
            // state holds the transition back only in the first pass; at 1.2 it is free to go.
            if (t.ExitTime >= 0f && l.Time < t.ExitTime)
                continue;
            if (Holds(t))
                return Take(t);
        }
        return null;
    }

    private bool Holds(CompiledTransition t)
    {
        var conds = t.Conditions;
        // All conditions must hold, and an empty list does, so a transition without conditions
        // depends on its exit time alone.
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            float v = c.Kind == ParameterKind.Float ? _floats[c.Parameter] : _ints[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => _ints[c.Parameter] == (int)c.Threshold,
                _ => _ints[c.Parameter] != (int)c.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    // The transition taken uses up its triggers.
    private CompiledTransition Take(CompiledTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            // Layers update in order and share the parameters, so a trigger used up by one layer
            // is already 0 for the layers after it in the same frame.
            if (conds[i].Kind == ParameterKind.Trigger)
                _ints[conds[i].Parameter] = 0;
        }
        return t;
    }

    private void Weights(CompiledState s, float[] w)
    {
        // Fills the first slots of w with weights that sum to 1, sharing them between the two
        // thresholds around the parameter. Thresholds 0, 2 and 6 with a value of 3 give 0, 0.75
        // and 0.25. They must be in rising order.
        var clips = s.Clips;
        if (clips.Length == 1)
        {
            w[0] = 1f;
            return;
        }
        var th = s.Thresholds;
        float v = _c!.ParameterKinds[s.BlendParameter] == ParameterKind.Float ? _floats[s.BlendParameter] : _ints[s.BlendParameter];
        Array.Clear(w, 0, clips.Length);
        int n = clips.Length;
        // The two end cases clamp values outside the thresholds and also make sure the search
        // below stops inside the array.
        if (v <= th[0])
        {
            w[0] = 1f;
            return;
        }
        if (v >= th[n - 1])
        {
            w[n - 1] = 1f;
            return;
        }
        int i = 1;
        while (th[i] < v)
            i++;
        float span = th[i] - th[i - 1];
        float f = span > 0f ? (v - th[i - 1]) / span : 1f;
        w[i - 1] = 1f - f;
        w[i] = f;
    }

    private float LengthOf(CompiledState s, float[] w)
    {
        var clips = s.Clips;
        // Returns without touching w, so callers may read the weights afterwards only for states
        // with several clips.
        if (clips.Length == 1)
            return clips[0].Length;
        Weights(s, w);
        float len = 0f;
        for (int i = 0; i < clips.Length; i++)
            len += w[i] * clips[i].Length;
        // Advance divides by this, hence the small floor.
        return Math.Max(len, 1e-3f);
    }

    private void Advance(CompiledState s, ref double time, ref bool fresh, float dt)
    {
        if (s.IsEmpty)
        {
            // An empty state has no length to measure by, so its time, and any exit time compared
            // with it, is in seconds.
            time += dt;
            fresh = false;
            return;
        }
        float len = LengthOf(s, _blend);
        double before = time;
        // Turns seconds into a share of the blended length: 0.1 s at speed 2 over 0.8 s adds 0.25.
        // The clips of a blend all read this one share, which keeps their strides in step.
        time += dt * s.Speed / len;
        // Events of the clip that counts most in a blend.
        int dominant = 0;
        if (s.Clips.Length > 1)
        {
            // The strict comparison gives ties to the earlier clip. Taking events from one clip
            // keeps a walk and run blend from sounding each footstep twice.
            for (int i = 1; i < s.Clips.Length; i++)
            {
                if (_blend[i] > _blend[dominant])
                    dominant = i;
            }
        }
        var clip = s.Clips[dominant];
        // The range searched leaves out its start, so a newly entered state begins a hair earlier
        // to include an event lying exactly there.
        if (clip.EventIds.Length > 0)
            CollectEvents(clip, fresh ? before - 1e-9 : before, time);
        fresh = false;
    }

    // Every event whose time lies in (from, to], once per pass: a long frame passes a loop's events several times.
    private void CollectEvents(CompiledClip clip, double from, double to)
    {
        var times = clip.EventTimes;
        if (clip.Loops)
        {
            // An event at 0.25 with time going from 0.9 to 2.3 gives first 1 and last 2, so it is
            // queued twice. The clamp to 0 matters for an event at share 1 on a fresh start:
            // without it, a pass numbered -1 would count and fire the event at the beginning.
            for (int i = 0; i < times.Length; i++)
            {
                double e = times[i];
                // Pass k reaches the event at k + e; the first pass is k = 0.
                long first = Math.Max(0L, (long)Math.Floor(from - e) + 1);
                long last = (long)Math.Floor(to - e);
                long passes = last - first + 1;
                if (passes > 0)
                    Queue(clip.EventIds[i], (int)Math.Min(passes, MaxPassesPerFrame));
            }
            return;
        }
        // The time runs on past 1 after the clip has ended. Capping both ends makes the range
        // empty from then on, so an event at the very end fires once.
        double a = Math.Min(from, 1.0), b = Math.Min(to, 1.0);
        for (int i = 0; i < times.Length; i++)
        {
            if (times[i] > a && times[i] <= b)
                Queue(clip.EventIds[i], 1);
        }
    }

    private void BuildPose(CompiledController c)
    {
        int n = _bones.Length;
        // Starting from the rest pose each frame keeps blends from piling up on the last result.
        Array.Copy(_restPos, _pos, n);
        Array.Copy(_restRot, _rot, n);
        Array.Copy(_restScale, _scale, n);
        // Layers build on each other: each one blends its result over what the layers before it
        // left in the pose arrays.
        for (int li = 0; li < _layers.Length; li++)
        {
            ref var l = ref _layers[li];
            float layerWeight = li == 0 ? 1f : l.Weight;
            if (layerWeight <= 0f)
                continue;
            var states = c.Layers[li].States;
            // An override layer resting in an empty state adds nothing.
            if (states[l.Current].IsEmpty && (l.Next < 0 || states[l.Next].IsEmpty))
                continue;
            Array.Clear(_wPos, 0, n);
            Array.Clear(_wRot, 0, n);
            Array.Clear(_wScale, 0, n);
            Array.Clear(_accPos, 0, n);
            Array.Clear(_accRot, 0, n);
            Array.Clear(_accScale, 0, n);
            float blend = l.Next >= 0 ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 0f;
            // Both states add to the same sums. A bone driven by both gathers a weight of 1; one
            // driven by only one side gathers less, and Compose then fades it toward the pose
            // below.
            Accumulate(states[l.Current], l.Time, 1f - blend, _blend);
            if (l.Next >= 0)
                Accumulate(states[l.Next], l.NextTime, blend, _blend2);
            Compose(layerWeight, n);
        }
    }

    private void Accumulate(CompiledState s, double normalized, float weight, float[] w)
    {
        if (weight <= 0f || s.IsEmpty)
            return;
        Weights(s, w);
        var clips = s.Clips;
        for (int ci = 0; ci < clips.Length; ci++)
        {
            float cw = weight * w[ci];
            if (cw <= 0f)
                continue;
            var clip = clips[ci];
            // A looping clip keeps only the fraction, so 2.25 samples at 0.25; the others stay at
            // their end once past 1.
            double share = clip.Loops ? normalized - Math.Floor(normalized) : Math.Min(normalized, 1.0);
            float t = (float)(share * clip.Length);
            var curves = clip.Curves;
            var bones = clip.Bones;
            for (int k = 0; k < curves.Length; k++)
            {
                var curve = curves[k];
                int b = bones[k];
                var v = curve.Sample(t);
                switch (curve.Channel)
                {
                    case BoneChannel.Rotation:
                        // A quaternion and its negative are the same rotation, but adding opposite
                        // signs would cancel out. Each value is turned to the side of the sum so
                        // far; the first meets a zero sum and is left as it is.
                        if (Vector4.Dot(_accRot[b], v) < 0f)
                            v = -v;
                        _accRot[b] += v * cw;
                        _wRot[b] += cw;
                        break;
                    case BoneChannel.Position:
                        _accPos[b] += new Vector3(v.X, v.Y, v.Z) * cw;
                        _wPos[b] += cw;
                        break;
                    default:
                        _accScale[b] += new Vector3(v.X, v.Y, v.Z) * cw;
                        _wScale[b] += cw;
                        break;
                }
            }
        }
    }

    private void Compose(float layerWeight, int n)
    {
        for (int b = 0; b < n; b++)
        {
            float w = _wRot[b];
            if (w > 0f)
            {
                // Normalising takes out the total weight, so rotations need no division by w as
                // positions and scales do.
                var a = Vector4.Normalize(_accRot[b]);
                var q = new Quaternion(a.X, a.Y, a.Z, a.W);
                float f = layerWeight * Math.Min(1f, w);
                _rot[b] = f >= 0.9999f ? q : Nlerp(_rot[b], q, f);
            }
            w = _wPos[b];
            // Dividing gives the true average, and the weight then decides how far to go toward
            // it. A single curve at height 4 with weight 0.25 sums to 1, averages back to 4, and
            // lifts a bone from 0 to 1 at full layer weight.
            if (w > 0f)
                _pos[b] = Vector3.Lerp(_pos[b], _accPos[b] / w, layerWeight * Math.Min(1f, w));
            w = _wScale[b];
            if (w > 0f)
                _scale[b] = Vector3.Lerp(_scale[b], _accScale[b] / w, layerWeight * Math.Min(1f, w));
        }
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float f)
    {
        // Negating doesn't change the rotation, only which way round the blend goes; this picks
        // the shorter one.
        if (Quaternion.Dot(a, b) < 0f)
            b = Quaternion.Negate(b);
        return Quaternion.Normalize(Quaternion.Lerp(a, b, f));
    }

    private void WritePose(CompiledController c)
    {
        // Bit 1 stands for position, 2 for rotation and 4 for scale. Only marked channels are
        // written, so other code may move the rest freely; a mask of 6 sets rotation and scale and
        // leaves the position alone.
        var mask = c.BoneChannels;
        for (int b = 0; b < _bones.Length; b++)
        {
            var t = _bones[b];
            if (t == null)
                continue;
            byte m = mask[b];
            if ((m & 3) == 3)
                t.SetLocalPositionAndRotation(_pos[b], _rot[b]);
            else if ((m & 2) != 0)
                t.LocalRotation = _rot[b];
            else if ((m & 1) != 0)
                t.LocalPosition = _pos[b];
            if ((m & 4) != 0)
                t.LocalScale = _scale[b];
        }
    }

    /// <summary>
    /// Gives a plain word while there is no owner, so a warning can be worded then too.
    /// </summary>
    private string Describe() => owner != null ? SceneObject.Name + " animator" : "animator";

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        // The key, not the text, decides what counts as a repeat. The set isn't cleared when the
        // controller changes, so a key warns once in the animator's lifetime.
        if (_warned.Add(key))
            Log.Warn(message);
    }

    /// <summary>
    /// A mutable struct kept in an array: it must be reached by ref, as changes to a copy would be
    /// lost.
    /// </summary>
    private struct LayerRuntime
    {
        public int Current;
        /// <summary>
        /// A share of the state's length, or seconds in an empty state. It isn't wrapped, and a
        /// double keeps small steps from vanishing as it grows.
        /// </summary>
        public double Time;
        /// <summary>
        /// True from entering the state until its first advance.
        /// </summary>
        public bool Fresh;
        /// <summary>
        /// The index of the state being blended to, or -1; the fields from NextTime to Duration
        /// mean something only while it is 0 or more.
        /// </summary>
        public int Next;
        public double NextTime;
        public bool NextFresh;
        public float Elapsed;
        public float Duration;
        public float Weight;
    }
}
