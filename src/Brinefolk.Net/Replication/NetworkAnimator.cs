/*
 * Polls an animator's parameters on the server or owning client and sends those that differ from
 * the last value sent or applied. On the server a change sets bits in a pending mask that
 * OnSerialize writes out; on an owning client the changed values go up as a byte block, which the
 * server checks, applies and queues for the rest in the same mask. Triggers skip this polling:
 * they are applied locally at once and sent as calls. Both paths rest on Bind, which finds the
 * animator and sizes the tables by index, so it has to run first.
 */
using Brinefolk.Engine;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>
/// Replicates an animator's float, integer and bool parameters and its triggers. The server is the
/// authority, or the owning client when <see cref="clientAuthority"/> is set (players set "Speed",
/// "Swimming", "Weapon" and fire "Attack" on their own copy). Parameters travel with the object's
/// state (late joiners get them); triggers travel as reliable calls and are replayed once elsewhere.
/// </summary>
public sealed class NetworkAnimator : NetworkBehaviour
{
    /// <summary>
    /// One bit per parameter in a ulong mask sets this limit; raising it needs a wider mask in the
    /// block format too.
    /// </summary>
    private const int MaxParameters = 64;

    private static readonly CommandCall<NetworkAnimator, byte[]> cmdParameters =
        new("CmdAnimatorParameters", static (self, sender, data) => self.OnParametersFromOwner(data));

    private static readonly CommandCall<NetworkAnimator, byte, bool> cmdTrigger =
        new("CmdAnimatorTrigger", static (self, sender, index, reset) => self.OnTriggerFromOwner(index, reset));

    private static readonly ClientCall<NetworkAnimator, byte, bool> rpcTrigger =
        new("RpcAnimatorTrigger", static (self, index, reset) => self.OnTriggerFromServer(index, reset));

    private static readonly ClientCall<NetworkAnimator, byte, bool> rpcTriggerOthers =
        new("RpcAnimatorTriggerOthers", static (self, index, reset) => self.OnTriggerFromServer(index, reset), excludeOwner: true);

    /// <summary>The animator driven; found in the children at first use when not set (an engine animator is wrapped in an <see cref="AnimatorTarget"/>).</summary>
    public IAnimatorTarget? animator;

    /// <summary>The owning client drives the parameters and triggers.</summary>
    public bool clientAuthority;

    /// <summary>Seconds between parameter checks on the authority.</summary>
    public float sendInterval = 0.1f;

    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    /// <summary>
    /// Last value sent or applied, by parameter index. Bools live in the int table as 0 or 1, and
    /// trigger slots stay unused in both.
    /// </summary>
    private float[] _sentFloats = Array.Empty<float>();
    private int[] _sentInts = Array.Empty<int>();
    /// <summary>
    /// Bits the server still has to write in the next non-initial OnSerialize; several checks may
    /// add to it before then.
    /// </summary>
    private ulong _pendingMask;
    /// <summary>
    /// Negative infinity lets the first check through whatever the clock reads.
    /// </summary>
    private double _lastCheck = double.NegativeInfinity;
    private bool _bound;
    private readonly NetWriter _scratch = new(64);

    public IAnimatorTarget Animator
    {
        get
        {
            Bind();
            return animator!;
        }
    }

    /// <summary>
    /// Also true on a host that owns the object, so code that must tell server from client tests
    /// isServer first.
    /// </summary>
    private bool IsOwnerAuthority => clientAuthority && isOwned;

    /// <summary>
    /// Runs its body once while the animator stays set. The animator and its full parameter list
    /// must be in place by then, because types and table sizes are read only here.
    /// </summary>
    private void Bind()
    {
        if (_bound && animator != null)
            return;
        animator ??= FindTarget() ?? new AnimatorParameters();
        int n = Math.Min(animator.ParameterCount, MaxParameters);
        if (animator.ParameterCount > MaxParameters)
            Log.Warn($"{SceneObject.Name}: network animator replicates only the first {MaxParameters} of {animator.ParameterCount} parameters");
        _types = new AnimatorParameterType[n];
        _sentFloats = new float[n];
        _sentInts = new int[n];
        for (int i = 0; i < n; i++)
        {
            _types[i] = animator.GetParameterType(i);
            // Values found at binding count as already sent, so polling reports only later
            // changes; the initial state carries the full set regardless.
            Snapshot(i);
        }
        _bound = true;
    }

    private IAnimatorTarget? FindTarget()
    {
        var list = new List<Component>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
        {
            if (c is IAnimatorTarget t)
                return t;
            // The first match in list order wins. An engine animator without a controller is
            // passed over so that a later one can still be found.
            if (c is Brinefolk.Engine.Animation.Animator { HasController: true } a)
                return new AnimatorTarget(a);
        }
        return null;
    }

    private void Snapshot(int i)
    {
        switch (_types[i])
        {
            case AnimatorParameterType.Float:
                _sentFloats[i] = animator!.GetFloat(i);
                break;
            case AnimatorParameterType.Int:
                _sentInts[i] = animator!.GetInteger(i);
                break;
            case AnimatorParameterType.Bool:
                _sentInts[i] = animator!.GetBool(i) ? 1 : 0;
                break;
        }
    }

    /// <summary>
    /// Compares exactly, with no tolerance for floats. Triggers report false, which keeps their
    /// bits out of the polled mask.
    /// </summary>
    private bool ChangedSinceSent(int i) => _types[i] switch
    {
        AnimatorParameterType.Float => animator!.GetFloat(i) != _sentFloats[i],
        AnimatorParameterType.Int => animator!.GetInteger(i) != _sentInts[i],
        AnimatorParameterType.Bool => (animator!.GetBool(i) ? 1 : 0) != _sentInts[i],
        _ => false,
    };

    // ---- triggers ---------------------------------------------------------------------------

    /// <summary>Sets the trigger here and on the other peers' copies.</summary>
    public void SetTrigger(string name) => Trigger(name, reset: false);

    /// <summary>Resets the trigger here and on the other peers' copies.</summary>
    public void ResetTrigger(string name) => Trigger(name, reset: true);

    public void SetTrigger(int index) => Trigger(index, reset: false);

    public void ResetTrigger(int index) => Trigger(index, reset: true);

    private void Trigger(string name, bool reset)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            Log.Warn($"{SceneObject.Name}: the animator has no trigger \"{name}\"");
            return;
        }
        Trigger(index, reset);
    }

    /// <summary>
    /// Searches only the replicated parameters and matches names of any type; Trigger(int, bool)
    /// does the type check. Returns -1 when nothing matches.
    /// </summary>
    public int IndexOf(string name)
    {
        Bind();
        for (int i = 0; i < _types.Length; i++)
        {
            if (string.Equals(animator!.GetParameterName(i), name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private void Trigger(int index, bool reset)
    {
        Bind();
        // The uint cast folds both bounds into one test: -1 becomes 4294967295 and fails it like
        // any index past the end.
        if ((uint)index >= (uint)_types.Length || _types[index] != AnimatorParameterType.Trigger)
        {
            Log.Warn($"{SceneObject.Name}: animator parameter {index} is not a trigger");
            return;
        }
        // Applied before the network checks, so the trigger still plays here when netId is 0 or
        // this peer has no authority.
        ApplyTrigger(index, reset);
        if (netId == 0)
            return;
        if (isServer)
        {
            // The owner of a client-driven object fired it itself unless the server did.
            if (clientAuthority && isOwned)
                rpcTriggerOthers.Send(this, (byte)index, reset);
            else
                rpcTrigger.Send(this, (byte)index, reset);
        }
        else if (IsOwnerAuthority)
        {
            cmdTrigger.Send(this, (byte)index, reset);
        }
        else
        {
            Log.Warn($"{SceneObject.Name}: trigger {animator!.GetParameterName(index)} set on a peer without authority; it stays local");
        }
    }

    private void ApplyTrigger(int index, bool reset)
    {
        if (reset)
            animator!.ResetTrigger(index);
        else
            animator!.SetTrigger(index);
    }

    /// <summary>
    /// Callers pass an index received as a byte, so it cannot be negative and only the upper bound
    /// is tested.
    /// </summary>
    private bool ValidTrigger(int index)
    {
        Bind();
        return index < _types.Length && _types[index] == AnimatorParameterType.Trigger;
    }

    private void OnTriggerFromOwner(byte index, bool reset)
    {
        if (!clientAuthority || !ValidTrigger(index))
        {
            Log.Warn($"{SceneObject.Name}: ignored an animator trigger {index} from its owner");
            return;
        }
        // The server plays it on its own copy, then passes it on without the owner, who applied it
        // when firing.
        ApplyTrigger(index, reset);
        rpcTriggerOthers.Send(this, index, reset);
    }

    private void OnTriggerFromServer(byte index, bool reset)
    {
        if (isServer || IsOwnerAuthority)
            return; // the host and the firing owner already played it
        if (!ValidTrigger(index))
        {
            Log.Warn($"{SceneObject.Name}: ignored an unknown animator trigger {index}");
            return;
        }
        ApplyTrigger(index, reset);
    }

    // ---- parameters ---------------------------------------------------------------------------

    public override void OnLateUpdate()
    {
        if (netId == 0)
            return;
        // The server polls client-driven animators as well. Values received from the owner were
        // snapshotted when applied, so they do not show up as changes here.
        bool server = isServer;
        if (!server && !IsOwnerAuthority)
            return;
        double now = GameContext.Current.Clock.UnscaledTime;
        if (now - _lastCheck < sendInterval)
            return;
        _lastCheck = now;
        Bind();
        ulong changed = 0;
        for (int i = 0; i < _types.Length; i++)
        {
            if (ChangedSinceSent(i))
            {
                // The shift needs 1UL: an int shift wraps at 32 and would mark parameter 32 as
                // parameter 0. Changes at indexes 0 and 3 give mask 9.
                changed |= 1UL << i;
                Snapshot(i);
            }
        }
        if (changed == 0)
            return;
        if (server)
        {
            // Only bits are queued. OnSerialize reads the values when it writes, so several
            // changes before that go out as the latest one.
            _pendingMask |= changed;
            SetSyncVarDirtyBit(1);
        }
        else
        {
            _scratch.Reset();
            WriteParameters(_scratch, changed);
            cmdParameters.Send(this, _scratch.ToArray());
        }
    }

    /// <summary>
    /// Layout: count byte, eight-byte mask, then the masked values in ascending index order without
    /// type tags. Types Float, Int, Trigger with mask 3 write 3, 3, a float and a varint.
    /// ReadParameters must mirror any change, as must the mask offset in OnParametersFromOwner.
    /// </summary>
    private void WriteParameters(NetWriter w, ulong mask)
    {
        w.PutByte((byte)_types.Length);
        w.PutULong(mask);
        for (int i = 0; i < _types.Length; i++)
        {
            if ((mask & (1UL << i)) == 0)
                continue;
            switch (_types[i])
            {
                case AnimatorParameterType.Float:
                    w.PutFloat(animator!.GetFloat(i));
                    break;
                case AnimatorParameterType.Int:
                    w.PutVarInt(animator!.GetInteger(i));
                    break;
                case AnimatorParameterType.Bool:
                    w.PutBool(animator!.GetBool(i));
                    break;
            }
        }
    }

    /// <summary>
    /// Float, Trigger, Bool gives 5: bits 0 and 2, with the trigger's bit left clear.
    /// </summary>
    private ulong AllParametersMask()
    {
        ulong m = 0;
        for (int i = 0; i < _types.Length; i++)
        {
            if (_types[i] != AnimatorParameterType.Trigger)
                m |= 1UL << i;
        }
        return m;
    }

    /// <summary>Reads a parameter block and applies it only when all of it is sound.</summary>
    private void ReadParameters(ref NetReader r, bool apply)
    {
        int count = r.ReadByte();
        ulong mask = r.ReadULong();
        if (r.Failed)
            return;
        // Indexes mean the same parameter only when both tables match, so a differing count fails
        // the reader before any value is read.
        if (count != _types.Length)
        {
            r.Fail($"{count} animator parameters, {_types.Length} here");
            return;
        }
        // Values wait here until the whole block has been read, so a failure halfway leaves the
        // animator untouched.
        Span<float> floats = stackalloc float[MaxParameters];
        Span<int> ints = stackalloc int[MaxParameters];
        // Walks all 64 bits, not just the known parameters, so a stray bit is caught: with three
        // parameters, bit 5 fails the block.
        for (int i = 0; i < MaxParameters; i++)
        {
            if ((mask & (1UL << i)) == 0)
                continue;
            if (i >= _types.Length || _types[i] == AnimatorParameterType.Trigger)
            {
                r.Fail("animator mask names a trigger or a missing parameter");
                return;
            }
            switch (_types[i])
            {
                case AnimatorParameterType.Float:
                    floats[i] = r.ReadFiniteFloat();
                    break;
                case AnimatorParameterType.Int:
                    ints[i] = r.ReadVarInt();
                    break;
                case AnimatorParameterType.Bool:
                    ints[i] = r.ReadBool() ? 1 : 0;
                    break;
            }
        }
        // The block must end the reader's data, as leftover bytes also prevent applying. With
        // apply false the values have still been read and checked.
        if (r.Failed || r.Remaining != 0 || !apply)
            return;
        for (int i = 0; i < _types.Length; i++)
        {
            if ((mask & (1UL << i)) == 0)
                continue;
            switch (_types[i])
            {
                case AnimatorParameterType.Float:
                    animator!.SetFloat(i, floats[i]);
                    break;
                case AnimatorParameterType.Int:
                    animator!.SetInteger(i, ints[i]);
                    break;
                case AnimatorParameterType.Bool:
                    animator!.SetBool(i, ints[i] != 0);
                    break;
            }
            // Marks the applied value as sent, otherwise the next poll on this peer would see it
            // as a fresh change.
            Snapshot(i);
        }
    }

    private void OnParametersFromOwner(byte[] data)
    {
        Bind();
        if (!clientAuthority)
        {
            Log.Warn($"{SceneObject.Name}: ignored animator parameters from a client; the server drives them");
            return;
        }
        var r = new NetReader(data);
        // A dry run: ReadParameters returns nothing, so the verdict is taken from the reader
        // afterwards. Applying then needs a new reader, since this one has been consumed.
        ReadParameters(ref r, apply: false);
        if (r.Failed || r.Remaining != 0)
        {
            Log.Warn($"{SceneObject.Name}: dropped malformed animator parameters from {connectionToClient}: {r.FailReason ?? "trailing bytes"}");
            return;
        }
        r = new NetReader(data);
        ReadParameters(ref r, apply: true);
        // Snapshot() above made them "sent"; mark them for the other clients.
        ulong mask = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(1));
        // The mask sits at byte 1, behind the count. It passed the check above, so it names only
        // existing non-trigger parameters that OnSerialize can write.
        _pendingMask |= mask;
        SetSyncVarDirtyBit(1);
    }

    // Parameter state rides on the object's state: full on spawn, the changed ones afterwards.
    public override void OnSerialize(NetWriter writer, bool initialState)
    {
        Bind();
        // An initial write leaves the pending bits alone, so a newly joined peer's full state does
        // not use up changes the others are still due.
        ulong mask = initialState ? AllParametersMask() : _pendingMask;
        if (!initialState)
            _pendingMask = 0;
        WriteParameters(writer, mask);
    }

    /// <summary>
    /// The block is read even when it is not applied, so it is consumed and checked either way. The
    /// initial state is applied on an owner too, giving it the starting values.
    /// </summary>
    public override void OnDeserialize(ref NetReader reader, bool initialState)
    {
        Bind();
        // The owner of a client-driven animator hears its own values back; it keeps its own.
        ReadParameters(ref reader, apply: initialState || !IsOwnerAuthority);
    }
}
