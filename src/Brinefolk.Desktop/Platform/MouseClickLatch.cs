using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Brinefolk.Desktop.Platform;

/// <summary>
/// Remembers every mouse-button press the window system reported, even one released again before the
/// frame read the buttons (a tap on a touchpad lasts a few milliseconds). The window library keeps only
/// the button's last state, so a press and release between two frames vanish there; we listen to the
/// same button events it does, ahead of it, and hand them on unchanged.
/// </summary>
public static unsafe class MouseClickLatch
{
    private const int Buttons = 8;
    private const int Press = 1;
    private static readonly bool[] s_pressed = new bool[Buttons];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_next;

    /// <summary>Whether the button events reach us (false: only the frame's button states are seen).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Starts listening on the open window; says once (through <paramref name="warn"/>) when it cannot.</summary>
    public static void Install(Action<string> warn)
    {
        if (Installed) return;
        try
        {
            var setter = FindSetMouseButtonCallback(out var why);
            if (setter == IntPtr.Zero)
            {
                warn("input: short clicks between two frames may be lost (" + why + ")");
                return;
            }
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                warn("input: short clicks between two frames may be lost (no window handle)");
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)setter;
            s_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, &OnButton);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            warn("input: short clicks between two frames may be lost (" + e.Message + ")");
        }
    }

    /// <summary>Whether <paramref name="button"/> went down since the last call for it; clears it.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= Buttons || !s_pressed[button]) return false;
        s_pressed[button] = false;
        return true;
    }

    /// <summary>Records a press as the window system would report it (tests, and the listener below).</summary>
    public static void Record(int button, int action)
    {
        if (action == Press && (uint)button < Buttons) s_pressed[button] = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        Record(button, action);
        if (s_next != null) s_next(window, button, action, mods);
    }

    // ---- finding the window library's own setter inside the bundled native library -----------------

    /// <summary>
    /// The address of the button-callback setter of the window library linked into raylib. It is not
    /// exported, so it is read from the library file's symbol table; the load base comes from an export
    /// and is checked against a second one before anything is called.
    /// </summary>
    public static IntPtr FindSetMouseButtonCallback(out string why) => FindWindowLibrarySetter("glfwSetMouseButtonCallback", out why);

    /// <summary>The address of a callback setter of the window library linked into raylib (see above).</summary>
    public static IntPtr FindWindowLibrarySetter(string name, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "only looked for on Linux";
            return IntPtr.Zero;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
        {
            why = "raylib not loaded";
            return IntPtr.Zero;
        }
        var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
        var check = NativeLibrary.GetExport(lib, "InitWindow");
        Dl_info info;
        if (dladdr(anchor, &info) == 0 || info.dli_fname == null)
        {
            why = "cannot tell where raylib was loaded from";
            return IntPtr.Zero;
        }
        string path = Marshal.PtrToStringUTF8((IntPtr)info.dli_fname) ?? "";
        var symbols = ElfSymbols.Read(path, [name, "GetWindowHandle", "InitWindow"]);
        if (!symbols.TryGetValue(name, out ulong setter) || !symbols.TryGetValue("GetWindowHandle", out ulong a)
            || !symbols.TryGetValue("InitWindow", out ulong c))
        {
            why = "raylib's symbol table has no " + name;
            return IntPtr.Zero;
        }
        long bias = (long)anchor - (long)a;
        if ((long)check - (long)c != bias)
        {
            why = "raylib's symbol table does not match the loaded library";
            return IntPtr.Zero;
        }
        return (IntPtr)((long)setter + bias);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public byte* dli_fname;
        public IntPtr dli_fbase;
        public byte* dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, Dl_info* info);
}

/// <summary>Reads function addresses by name from a 64-bit little-endian ELF file's full symbol table.</summary>
public static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1)
            throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
        f.Position = 0x28;
        ulong shoff = r.ReadUInt64();
        f.Position = 0x3A;
        ushort shentsize = r.ReadUInt16();
        ushort shnum = r.ReadUInt16();
        if (shoff == 0 || shentsize < 64 || shnum == 0 || shoff + (ulong)shentsize * shnum > (ulong)f.Length)
            throw new InvalidDataException(path + " has no usable section table");
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntSize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            f.Position = (long)shoff + (long)i * shentsize;
            r.ReadUInt32(); // name
            uint type = r.ReadUInt32();
            r.ReadUInt64(); // flags
            r.ReadUInt64(); // address
            ulong offset = r.ReadUInt64();
            ulong size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); // info
            r.ReadUInt64(); // align
            ulong entsize = r.ReadUInt64();
            sections[i] = (type, offset, size, link, entsize);
        }
        const uint SymTab = 2;
        foreach (var s in sections)
        {
            if (s.Type != SymTab || s.EntSize < 24 || s.Link >= shnum) continue;
            var strings = sections[s.Link];
            if (strings.Offset + strings.Size > (ulong)f.Length || s.Offset + s.Size > (ulong)f.Length) continue;
            f.Position = (long)strings.Offset;
            var names = r.ReadBytes((int)strings.Size);
            ulong count = s.Size / s.EntSize;
            for (ulong k = 0; k < count; k++)
            {
                f.Position = (long)(s.Offset + k * s.EntSize);
                uint nameAt = r.ReadUInt32();
                byte info = r.ReadByte();
                r.ReadByte();
                ushort shndx = r.ReadUInt16();
                ulong value = r.ReadUInt64();
                // Functions defined in this file only.
                if ((info & 0xF) != 2 || shndx == 0 || value == 0 || nameAt >= names.Length) continue;
                int end = Array.IndexOf(names, (byte)0, (int)nameAt);
                if (end < 0) continue;
                string name = Encoding.UTF8.GetString(names, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}
