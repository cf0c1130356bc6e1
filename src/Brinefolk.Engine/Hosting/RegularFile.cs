using System.Runtime.InteropServices;
using System.Text;

namespace Brinefolk.Engine.Hosting;

/// <summary>
/// Reading small settings files safely: a path is opened only when it is a regular file (after
/// following links), because opening a FIFO waits for a writer for ever and a link to a device
/// reads without end, and never more than a given number of bytes is read.
/// </summary>
public static class RegularFile
{
    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int StatCall([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    /// <summary>What the path is when it is not a regular file ("a named pipe (FIFO)", "a character
    /// device" ...), or none for a regular file (or one that does not exist: opening it says so).</summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path))
            return "a directory";
        if (!OperatingSystem.IsLinux())
            return null;
        // st_mode follows st_dev, st_ino and (on x64) st_nlink in the kernel's struct stat.
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        var buffer = new byte[256];
        try
        {
            if (modeOffset < 0 || StatCall(path, buffer) != 0)
                return modeOffset < 0 && File.Exists(path) && new FileInfo(path).Length == 0 ? "empty or not a regular file" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path) && new FileInfo(path).Length == 0 ? "empty or not a regular file" : null;
        }
        uint mode = BitConverter.ToUInt32(buffer, modeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a named pipe (FIFO)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a directory",
            _ => "not a regular file",
        };
    }

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> bytes as UTF-8; false with
    /// <paramref name="error"/> saying why otherwise (missing, not regular, too big, unreadable).</summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string error)
    {
        text = "";
        error = "";
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                error = "it does not exist";
                return false;
            }
            if (NotRegular(path) is { } kind)
            {
                error = "it is " + kind + ", not a regular file";
                return false;
            }
            long length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                error = $"it is {length} bytes; at most {maxBytes} are read";
                return false;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.None);
            var buffer = new byte[checked((int)maxBytes + 1)];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
                total += n;
            if (total > maxBytes)
            {
                error = $"it grew past {maxBytes} bytes while it was read";
                return false;
            }
            text = new UTF8Encoding(false, false).GetString(buffer, 0, total);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
