using System.Buffers.Binary;
using System.Diagnostics;

namespace Brinefolk.Desktop.Text;

/// <summary>Finds the system font and turns a font collection into something the font loader accepts.</summary>
public static class FontFile
{
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
    ];

    /// <summary>Path of a Chinese-capable font with Latin glyphs, or null.</summary>
    public static string? FindChineseFont()
    {
        foreach (var p in KnownPaths)
            if (File.Exists(p)) return p;
        return AskFontconfig("WenQuanYi Micro Hei");
    }

    private static string? AskFontconfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", family])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            // fc-match always answers with something; only take a font that names the family we asked for.
            return output.Length > 0 && File.Exists(output) && output.Contains("wqy", StringComparison.OrdinalIgnoreCase) ? output : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns a single-face font image for <paramref name="data"/>. Plain fonts come back unchanged; for a
    /// collection ('ttcf') the first face's offset table and table directory are copied to the front. Table
    /// offsets in a collection are from the start of the file, so the rest of the bytes stay where they are.
    /// Returns null, with a reason, for data that is neither.
    /// </summary>
    public static byte[]? FirstFace(byte[] data, out string? problem)
    {
        problem = null;
        if (data.Length < 12)
        {
            problem = "file too short to be a font";
            return null;
        }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != 0x74746366) // 'ttcf'
        {
            if (tag is 0x00010000 or 0x4F54544F or 0x74727565) return data; // TrueType, 'OTTO', 'true'
            problem = "not a TrueType/OpenType font or collection";
            return null;
        }
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (faces == 0 || data.Length < 16)
        {
            problem = "font collection holds no faces";
            return null;
        }
        long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (offset + 12 > data.Length)
        {
            problem = "font collection points outside the file";
            return null;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)offset + 4));
        long dirLength = 12 + 16L * tables;
        if (tables == 0 || offset + dirLength > data.Length)
        {
            problem = "font collection's first face has a broken table directory";
            return null;
        }
        for (int i = 0; i < tables; i++)
        {
            var entry = data.AsSpan((int)(offset + 12 + 16 * i), 16);
            long tOff = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long tLen = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (tOff + tLen > data.Length || tOff < dirLength)
            {
                problem = "font collection's first face has a table outside the file";
                return null;
            }
        }
        var copy = (byte[])data.Clone();
        Array.Copy(data, offset, copy, 0, dirLength);
        return copy;
    }
}
