namespace Brinefolk.Net;

public enum AnimatorParameterType : byte
{
    Float = 0,
    Int = 1,
    Bool = 2,
    Trigger = 3,
}

/// <summary>
/// What the network animator drives: an animator's parameter table by index. The engine's animator
/// found in the object's children is wrapped in an <see cref="AnimatorTarget"/>; with none, the
/// network animator keeps an <see cref="AnimatorParameters"/> table of its own.
/// </summary>
public interface IAnimatorTarget
{
    int ParameterCount { get; }
    string GetParameterName(int index);
    AnimatorParameterType GetParameterType(int index);
    float GetFloat(int index);
    int GetInteger(int index);
    bool GetBool(int index);
    void SetFloat(int index, float value);
    void SetInteger(int index, int value);
    void SetBool(int index, bool value);
    void SetTrigger(int index);
    void ResetTrigger(int index);
}

/// <summary>A plain parameter table; triggers stay set until consumed or reset.</summary>
public sealed class AnimatorParameters : IAnimatorTarget
{
    private readonly List<(string Name, AnimatorParameterType Type)> _defs = new();
    private readonly List<float> _floats = new();
    private readonly List<int> _ints = new();

    /// <summary>Raised when a trigger is set (index), so a view can start the matching clip.</summary>
    public event Action<int>? TriggerSet;

    public int ParameterCount => _defs.Count;

    public AnimatorParameters Add(string name, AnimatorParameterType type)
    {
        _defs.Add((name, type));
        _floats.Add(0);
        _ints.Add(0);
        return this;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _defs.Count; i++)
        {
            if (string.Equals(_defs[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public string GetParameterName(int index) => _defs[index].Name;
    public AnimatorParameterType GetParameterType(int index) => _defs[index].Type;
    public float GetFloat(int index) => _floats[index];
    public int GetInteger(int index) => _ints[index];
    public bool GetBool(int index) => _ints[index] != 0;
    public void SetFloat(int index, float value) => _floats[index] = value;
    public void SetInteger(int index, int value) => _ints[index] = value;
    public void SetBool(int index, bool value) => _ints[index] = value ? 1 : 0;

    public void SetTrigger(int index)
    {
        _ints[index] = 1;
        TriggerSet?.Invoke(index);
    }

    public void ResetTrigger(int index) => _ints[index] = 0;

    /// <summary>True once per set trigger.</summary>
    public bool ConsumeTrigger(int index)
    {
        if (_ints[index] == 0)
            return false;
        _ints[index] = 0;
        return true;
    }
}
