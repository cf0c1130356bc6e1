using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Brinefolk.Desktop.Tests;

/// <summary>
/// Reads a live window's pixels from the X server through libX11 (the game needs it anyway, so set-up
/// installs it): no outside screenshot program. Saves the picture too, to look at when a test fails.
/// </summary>
internal static unsafe class WindowGrab
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);

    [DllImport(X11)]
    private static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    /// <summary>The head of Xlib's XImage, as laid out on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int Width, Height, XOffset, Format;
        public IntPtr Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    [ThreadStatic] private static int lastError;

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr xErrorEvent)
    {
        // XErrorEvent: type, display, resourceid, serial, then the error code byte.
        lastError = Marshal.ReadByte(xErrorEvent, 32);
        return 0;
    }

    private static readonly Lock Gate = new();

    /// <summary>The window's pixels now; <paramref name="window"/> is xdotool's decimal window id.</summary>
    public static Png.Image Grab(string window, string? savePath = null)
    {
        var id = nuint.Parse(window, CultureInfo.InvariantCulture);
        Png.Image image;
        lock (Gate)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "cannot open the display '" + Environment.GetEnvironmentVariable("DISPLAY") + "' to grab the window");
            // Xlib's own handler ends the process on any error; a vanished window must only fail the test.
            var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
            try
            {
                lastError = 0;
                Assert.True(XGetGeometry(display, id, out _, out _, out _, out var w, out var h, out _, out _) != 0 && lastError == 0,
                    $"window {window} is gone (X error {lastError})");
                var ximage = XGetImage(display, id, 0, 0, w, h, nuint.MaxValue, ZPixmap);
                Assert.True(ximage != IntPtr.Zero, $"could not read window {window} (X error {lastError})");
                try
                {
                    image = ToRgba(*(XImageHead*)ximage);
                }
                finally
                {
                    XDestroyImage(ximage);
                }
            }
            finally
            {
                XSetErrorHandler(previous);
                XCloseDisplay(display);
            }
        }
        if (savePath is not null) Png.Write(savePath, image);
        return image;
    }

    private static Png.Image ToRgba(in XImageHead x)
    {
        // A true-colour screen of 24 or 32 bits keeps each pixel in one native-order 32-bit word.
        Assert.True(x.BitsPerPixel == 32 && x.ByteOrder == 0, $"unexpected X image layout: {x.BitsPerPixel} bits, byte order {x.ByteOrder}");
        var (rs, gs, bs) = (Shift(x.RedMask), Shift(x.GreenMask), Shift(x.BlueMask));
        var rgba = new byte[x.Width * x.Height * 4];
        for (int y = 0; y < x.Height; y++)
        {
            var row = (uint*)((byte*)x.Data + (long)y * x.BytesPerLine);
            for (int i = 0; i < x.Width; i++)
            {
                uint p = row[i];
                int o = (y * x.Width + i) * 4;
                rgba[o] = (byte)(p >> rs);
                rgba[o + 1] = (byte)(p >> gs);
                rgba[o + 2] = (byte)(p >> bs);
                rgba[o + 3] = 255;
            }
        }
        return new Png.Image(x.Width, x.Height, rgba);
    }

    private static int Shift(nuint mask)
    {
        Assert.True(BitOperations.PopCount(mask) == 8, $"colour mask {mask:x} is not 8 bits wide");
        return BitOperations.TrailingZeroCount(mask);
    }
}
