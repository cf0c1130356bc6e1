/*
 * Checks that FontFile.FirstFace turns a font collection into a standalone font, passes a plain
 * font through, and refuses damaged input with a reason, and that GlyphSet tracks which runes need
 * building. The collections are synthetic: Collection lays out a small two-face file by hand,
 * using WriteDir for the directories, and the failure cases spoil one field of a fresh copy. One
 * further test loads a font found on the machine, under an attribute that makes it depend on such
 * a font.
 */
using System.Buffers.Binary;
using Brinefolk.Desktop.Text;

namespace Brinefolk.Desktop.Tests;

public class FontFileTests
{
    /// <summary>A two-face collection: each face has one table; face tables live after both directories.</summary>
    private static byte[] Collection(out int face0Dir, out int face0TableOffset)
    {
        // Layout: 12 header bytes and two 4-byte face offsets fill 0 to 19, so the first directory
        // starts at 20. A one-table directory takes 12 + 16 = 28 bytes, which puts the second at
        // 48, ending at 76. Table bytes at 100 and 140 therefore overlap nothing.
        var data = new byte[256];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 2);
        face0Dir = 20;
        int face1Dir = face0Dir + 28;
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), (uint)face0Dir);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16), (uint)face1Dir);
        face0TableOffset = 100;
        WriteDir(data, face0Dir, "glyf", face0TableOffset, 8);
        WriteDir(data, face1Dir, "glyf", 140, 8);
        "FACE0AAA"u8.CopyTo(data.AsSpan(face0TableOffset));
        "FACE1BBB"u8.CopyTo(data.AsSpan(140));
        return data;
    }

    /// <summary>
    /// Writes a directory with a single table record. The record starts 12 bytes in: tag at 12,
    /// checksum at 16 (left zero), offset at 20, length at 24. Fields are big-endian, and the
    /// offset counts from the start of the whole file, not from the directory.
    /// </summary>
    private static void WriteDir(byte[] d, int at, string tag, int offset, int length)
    {
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 4), 1);
        System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(d.AsSpan(at + 12));
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at + 20), (uint)offset);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at + 24), (uint)length);
    }

    [Fact]
    public void First_face_of_a_collection_becomes_a_plain_font_whose_tables_still_resolve()
    {
        var ttc = Collection(out int dir, out int tableAt);
        var ttf = FontFile.FirstFace(ttc, out var problem);
        Assert.NotNull(ttf);
        Assert.Null(problem);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(ttf));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4)));
        Assert.Equal("glyf", System.Text.Encoding.ASCII.GetString(ttf, 12, 4));
        int off = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(20));
        // The table must keep its old position of 100, because the directory's offset is still the
        // one that was written for the collection.
        Assert.Equal(tableAt, off);
        Assert.Equal("FACE0AAA", System.Text.Encoding.ASCII.GetString(ttf, off, 8));
        Assert.NotSame(ttc, ttf);
        Assert.Equal((byte)'t', ttc[0]); // the caller's bytes are untouched
    }

    [Fact]
    public void A_plain_font_comes_back_as_it_is()
    {
        var ttf = new byte[64];
        BinaryPrimitives.WriteUInt32BigEndian(ttf, 0x00010000);
        Assert.Same(ttf, FontFile.FirstFace(ttf, out _));
    }

    /// <summary>
    /// Each entry holds a factory, so a case edits its own array. The last four start from a valid
    /// collection and break one value: a table moved to 250 with length 8 would end at 258, past
    /// the 256 bytes, and 60000 records of 16 bytes could not fit either.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Broken => new()
    {
        { "too short", () => new byte[5] },
        { "not a font", () => "hello world, not a font at all"u8.ToArray() },
        { "no faces", () => { var d = Collection(out _, out _); BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(8), 0); return d; } },
        { "face outside", () => { var d = Collection(out _, out _); BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(12), 100000); return d; } },
        { "table outside", () => { var d = Collection(out int dir, out _); BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(dir + 20), 250); return d; } },
        { "huge table count", () => { var d = Collection(out int dir, out _); BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(dir + 4), 60000); return d; } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_are_refused_with_a_reason(string name, Func<byte[]> make)
    {
        Assert.Null(FontFile.FirstFace(make(), out var problem));
        Assert.False(string.IsNullOrEmpty(problem), name);
    }

    [NeedsChineseFontFact]
    public void The_installed_collection_yields_a_loadable_face()
    {
        var path = FontFile.FindChineseFont();
        Assert.NotNull(path);
        var ttf = FontFile.FirstFace(File.ReadAllBytes(path), out var problem);
        // Passing the problem as the message makes a refusal show its reason in the test output.
        Assert.True(ttf is not null, problem);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(ttf));
    }
}

public class GlyphSetTests
{
    [Fact]
    public void Starts_with_printable_ascii_and_grows_with_the_games_runes_once()
    {
        var g = new GlyphSet();
        // Printable ASCII runs from 0x20 to 0x7E, which is 95 runes.
        Assert.Equal(95, g.Count);
        // Taking the set for a build clears Dirty, so the assertions below see only what AddText
        // changes.
        g.TakeForBuild();
        Assert.False(g.Dirty);
        Assert.False(g.AddText("plain ascii text"));
        Assert.False(g.Dirty);
        Assert.True(g.AddText("金币 and 加载中"));
        Assert.True(g.Dirty);
        // The ASCII in the mixed text is already present, so only the five Chinese runes add to
        // the count.
        Assert.Equal(95 + 5, g.Count);
        var built = g.TakeForBuild();
        // The build list must come out sorted by code point, whatever order the text arrived in.
        Assert.Equal(built.Order(), built);
        Assert.Contains('币', built);
        Assert.False(g.AddText("金币"), "no new runes");
        Assert.False(g.Dirty);
    }

    [Fact]
    public void Control_characters_and_non_bmp_runes_are_handled()
    {
        var g = new GlyphSet();
        g.TakeForBuild();
        Assert.False(g.AddText("\n\t\u0001\u0085"));
        // This emoji is two UTF-16 chars but one rune, so it must be stored as 0x1F600 and not as
        // two surrogates.
        Assert.True(g.AddText("😀"));
        Assert.True(g.Contains(0x1F600));
    }
}
