using System.Runtime.InteropServices;

namespace Brinefolk.Desktop.Platform;

/// <summary>
/// Asks X11 directly whether DISPLAY can be opened. The window library crashes the process when it
/// cannot, so we look first and give a message instead.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when the display opens; otherwise why not.</summary>
    public static string? Problem(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"cannot open the display '{display}'";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }
}
