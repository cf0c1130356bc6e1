using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>
/// Game-facing input of the current context. A context without input (the server, a bare test)
/// reads as nothing pressed.
/// </summary>
public static class Input
{
    // Never fed, so it always reads as "nothing happening".
    static readonly InputState Idle = new();

    public static InputState State
    {
        get
        {
            var ctx = GameContext.CurrentOrNull;
            return ctx != null && ctx.Services.TryGet<InputState>(out var s) ? s : Idle;
        }
    }

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetMouseButton(MouseButton button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(MouseButton button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(MouseButton button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static Vector2 MouseWheel => State.MouseWheel;
    public static float GetAxis(string name) => State.GetAxis(name);
    public static string InputString => State.InputString;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool CursorLocked
    {
        get => State.CursorLocked;
        set => Writable()?.CursorLocked = value;
    }

    public static bool CursorVisible
    {
        get => State.CursorVisible;
        set => Writable()?.CursorVisible = value;
    }

    /// <summary>
    /// Puts an <see cref="InputState"/> on <paramref name="ctx"/>, fed from <paramref name="backend"/> at the
    /// start of every frame. With no backend the caller feeds it (tests call BeginFrame themselves).
    /// </summary>
    public static InputState Install(GameContext ctx, IInputBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var state = new InputState();
        ctx.Services.Set(state);
        if (backend != null)
            ctx.FrameStarted += () => state.Update(backend);
        return state;
    }

    // The shared idle state must stay untouched, so cursor requests without a context go nowhere.
    static InputState? Writable()
    {
        var s = State;
        return ReferenceEquals(s, Idle) ? null : s;
    }
}
