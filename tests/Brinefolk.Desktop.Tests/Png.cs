/*
 * Turns PNG files into flat RGBA arrays that can be probed pixel by pixel, and such arrays back
 * into files. Read gathers the compressed chunks, inflates them and undoes the row filters from
 * the top down, because a row may be predicted from the one above. Write goes the other way with
 * unfiltered rows and passes each piece to Chunk, which adds the length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brinefolk.Desktop.Tests;

/// <summary>Just enough PNG reading to look at our own screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public static class Png
{
    public sealed record Image(int Width, int Height, byte[] Rgba)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            // Four bytes a pixel, rows from the top: in a 10-wide image, (3, 2) starts at byte (2
            // * 10 + 3) * 4 = 92. Keep x below Width, or the index lands in a later row.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static Image Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so they are joined before
        // inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + body[9]) };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 is the length, type and checksum, 4 bytes each; the checksum is stepped over,
            // not compared.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Each inflated row has one filter byte before its pixels: with stride 6, row 1 starts
            // at byte 7.
            int row = y * (stride + 1);
            byte filter = bytes[row];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left, one whole pixel away; outside the picture they count
                // as 0, which the still-zeroed prev gives the first row.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int x = bytes[row + 1 + i];
                // Sums wrap at 256: 200 + 100 is kept as 44.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                });
            }
            for (int px = 0; px < w; px++)
            {
                rgba[(y * w + px) * 4] = cur[px * channels];
                rgba[(y * w + px) * 4 + 1] = cur[px * channels + 1];
                rgba[(y * w + px) * 4 + 2] = cur[px * channels + 2];
                rgba[(y * w + px) * 4 + 3] = channels == 4 ? cur[px * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Image(w, h, rgba);
    }

    /// <summary>Writes an RGBA PNG (no filtering), for pictures grabbed from live windows.</summary>
    public static void Write(string path, Image image)
    {
        using var pixels = new MemoryStream();
        // Disposing the compressor writes out its last bytes, so this block must end before pixels
        // is read; leaveOpen keeps the stream usable.
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < image.Height; y++)
            {
                z.WriteByte(0);
                z.Write(image.Rgba, y * image.Width * 4, image.Width * 4);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        // Eight bits a channel, colour type 6 (RGBA); the last three bytes stay 0, which includes
        // "not interlaced".
        header[8] = 8;
        header[9] = 6;
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        // The checksum covers type and body but not the length, hence the joined array.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b. With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2
        // and 6, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
