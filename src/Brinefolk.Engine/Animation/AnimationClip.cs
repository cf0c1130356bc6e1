using System.Numerics;

namespace Brinefolk.Engine.Animation;

/// <summary>How a clip's time runs past its end.</summary>
public enum ClipWrap
{
    /// <summary>Starts again from the beginning; the last key blends back into the first.</summary>
    Loop,
    /// <summary>Holds the last key.</summary>
    Once,
}

/// <summary>The part of a bone's local pose a curve drives.</summary>
public enum BoneChannel : byte
{
    Position,
    Rotation,
    Scale,
}

/// <summary>One bone's keys for one channel: sorted times and their values (xyz, or a quaternion's xyzw).</summary>
public sealed class BoneCurve
{
    internal BoneCurve(string bone, BoneChannel channel, float[] times, Vector4[] values, bool smooth)
    {
        Bone = bone;
        Channel = channel;
        Times = times;
        Values = values;
        Smooth = smooth;
    }

    public string Bone { get; }
    public BoneChannel Channel { get; }
    internal float[] Times { get; }
    internal Vector4[] Values { get; }

    /// <summary>Eased in and out between keys (reads better on box figures than straight lines).</summary>
    public bool Smooth { get; }

    public int KeyCount => Times.Length;

    /// <summary>The value at <paramref name="t"/> seconds into the clip (rotations not yet normalised).</summary>
    internal Vector4 Sample(float t)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0])
            return Values[0];
        if (t >= times[n - 1])
            return Values[n - 1];
        int i = 1;
        while (times[i] < t)
            i++;
        float t0 = times[i - 1];
        float f = (t - t0) / (times[i] - t0);
        if (Smooth)
            f = f * f * (3f - 2f * f);
        return Vector4.Lerp(Values[i - 1], Values[i], f);
    }
}

/// <summary>A named moment of a clip; the animator calls the method of that name on the object's components.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>
/// Key frames for a set of bones, built in code. Rotations are written as Euler angles in degrees
/// (applied Y, then X, then Z, like <see cref="Rotations.Euler"/>). A looping clip whose last key comes
/// before its end glides back to its first key. Build it fully before handing it to a controller.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _curves = new();
    private readonly List<ClipEvent> _events = new();
    private BoneCurve[]? _curveArray;
    private ClipEvent[]? _eventArray;

    public AnimationClip(string name, float length, ClipWrap wrap = ClipWrap.Loop)
    {
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts longer than zero seconds");
        Name = name;
        Length = length;
        Wrap = wrap;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public ClipWrap Wrap { get; }

    public bool IsLooping => Wrap == ClipWrap.Loop;

    public IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => EventArray;

    internal BoneCurve[] CurveArray => _curveArray ??= _curves.ToArray();

    internal ClipEvent[] EventArray => _eventArray ??= _events.OrderBy(e => e.Time).ToArray();

    /// <summary>Keys of a bone's local rotation, Euler degrees.</summary>
    public AnimationClip Rotate(string bone, params (float Time, Vector3 Degrees)[] keys)
    {
        var values = new Vector4[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var q = Rotations.Euler(keys[i].Degrees);
            var v = new Vector4(q.X, q.Y, q.Z, q.W);
            // Neighbouring keys in one hemisphere, so a plain lerp takes the short way round.
            if (i > 0 && Vector4.Dot(v, values[i - 1]) < 0f)
                v = -v;
            values[i] = v;
        }
        return Add(bone, BoneChannel.Rotation, keys.Select(k => k.Time).ToArray(), values);
    }

    /// <summary>Keys of a bone's local position.</summary>
    public AnimationClip Move(string bone, params (float Time, Vector3 Position)[] keys) =>
        Add(bone, BoneChannel.Position, keys.Select(k => k.Time).ToArray(), keys.Select(k => new Vector4(k.Position, 0f)).ToArray());

    /// <summary>Keys of a bone's local scale.</summary>
    public AnimationClip Scale(string bone, params (float Time, Vector3 Scale)[] keys) =>
        Add(bone, BoneChannel.Scale, keys.Select(k => k.Time).ToArray(), keys.Select(k => new Vector4(k.Scale, 0f)).ToArray());

    /// <summary>An event at <paramref name="time"/> seconds (0 to the clip's length).</summary>
    public AnimationClip Event(float time, string name)
    {
        if (!float.IsFinite(time) || time < 0f || time > Length)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"event {name} lies outside the clip {Name}");
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("an animation event needs a name", nameof(name));
        _events.Add(new ClipEvent(time, name));
        _eventArray = null;
        return this;
    }

    /// <summary>Straight lines between the keys of the curves added so far (the default eases).</summary>
    public AnimationClip Linear()
    {
        for (int i = 0; i < _curves.Count; i++)
        {
            var c = _curves[i];
            _curves[i] = new BoneCurve(c.Bone, c.Channel, c.Times, c.Values, smooth: false);
        }
        _curveArray = null;
        return this;
    }

    private AnimationClip Add(string bone, BoneChannel channel, float[] times, Vector4[] values)
    {
        if (string.IsNullOrEmpty(bone))
            throw new ArgumentException("a curve needs a bone name", nameof(bone));
        if (times.Length == 0)
            throw new ArgumentException($"curve {bone} of {Name} has no keys", nameof(times));
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0f || times[i] > Length || (i > 0 && times[i] <= times[i - 1]))
                throw new ArgumentException($"curve {bone} of {Name}: key times must rise within 0..{Length}", nameof(times));
        }
        foreach (var c in _curves)
        {
            if (c.Channel == channel && c.Bone == bone)
                throw new ArgumentException($"clip {Name} already has a {channel} curve for {bone}", nameof(bone));
        }
        if (Wrap == ClipWrap.Loop && times.Length > 1 && times[^1] < Length)
        {
            // Close the loop: the first key again at the end.
            var first = values[0];
            if (channel == BoneChannel.Rotation && Vector4.Dot(first, values[^1]) < 0f)
                first = -first;
            times = [.. times, Length];
            values = [.. values, first];
        }
        _curves.Add(new BoneCurve(bone, channel, times, values, smooth: true));
        _curveArray = null;
        return this;
    }

    public override string ToString() => Name;
}
