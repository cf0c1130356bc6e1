using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brinefolk.Desktop.Platform;

/// <summary>
/// F12 belongs to the game's own screenshot. The window library hands keys to raylib, which on F12
/// writes a screenshot of its own into whatever directory the game was started from and, with Ctrl,
/// starts recording a GIF. We listen to the key events ahead of raylib, keep F12 for ourselves (a tap
/// shorter than a frame included) and hand every other key on unchanged.
/// </summary>
public static unsafe class ScreenshotKey
{
    private const int KeyF12 = 301;
    private const int Press = 1;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> s_next;
    private static int s_presses;

    /// <summary>Whether F12 reaches us instead of raylib (false: raylib's own capture is still on).</summary>
    public static bool Installed { get; private set; }

    public static void Install(Action<string> warn)
    {
        if (Installed) return;
        try
        {
            var setter = MouseClickLatch.FindWindowLibrarySetter("glfwSetKeyCallback", out var why);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (setter == IntPtr.Zero || window == IntPtr.Zero)
            {
                warn("input: F12 also makes raylib's own screenshot in the working directory (" + (why.Length > 0 ? why : "no window handle") + ")");
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, IntPtr>)setter;
            s_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)set(window, &OnKey);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            warn("input: F12 also makes raylib's own screenshot in the working directory (" + e.Message + ")");
        }
    }

    /// <summary>Whether F12 went down since the last call; without the listener, raylib's own key state.</summary>
    public static bool TakePress()
    {
        if (!Installed) return Raylib.IsKeyPressed(KeyboardKey.F12);
        if (s_presses == 0) return false;
        s_presses--;
        return true;
    }

    /// <summary>A key event as the window system reports it; true when it is kept from raylib.</summary>
    public static bool Record(int key, int action)
    {
        if (key != KeyF12) return false;
        // At most a few waiting: a held-down F12 on a slow frame is not a burst of screenshots.
        if (action == Press && s_presses < 4) s_presses++;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (Record(key, action)) return;
        if (s_next != null) s_next(window, key, scancode, action, mods);
    }
}
