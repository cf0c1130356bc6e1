namespace Brinefolk.Game;

/// <summary>
/// What the survival and shop components ask of an animator: play a state, set a boolean. Until
/// characters get real animation this board records the requests, and overlays (the blood flash,
/// the coin pulse) read them to draw.
/// </summary>
public sealed class AnimStateBoard : Brinefolk.Engine.Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    /// <summary>The state most recently played, or empty.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>How many times a state has been played; lets tests tell a replay from a no-op.</summary>
    public int PlayCount { get; private set; }

    public void Play(string state)
    {
        CurrentState = state ?? "";
        PlayCount++;
    }

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
}
