/*
 * Draws the hotbar icons for weapons and potions in code, on a 16×16 grid of packed colours stored
 * row by row. Install adds Paint to the atlas painter's list of icon painters, and Paint picks a
 * drawing by its icon name. Each drawing is layered from Line, Rect, Disc and Blob, which reach
 * the buffer through Set, so a later shape covers an earlier one. Outline comes last because it
 * needs the finished silhouette.
 */
using Brinefolk.Voxels.Meshing;

namespace Brinefolk.Game;

/// <summary>
/// Hotbar icons of the weapons and potions, painted as 16×16 pixel art into the world's atlas: blades and
/// clubs lie on the diagonal, guns point right, with a dark outline so they read on any slot colour.
/// </summary>
public static class WeaponIcons
{
    private const int S = 16;
    private static int s_installed;

    public static void Install()
    {
        // Exchange hands back the old value, so just the first call sees 0 and goes on; repeated
        // calls cannot register Paint twice.
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
            return;
        lock (AtlasPainter.IconPainters)
            AtlasPainter.IconPainters.Add(Paint);
    }

    /// <summary>
    /// Packs red into the top byte and alpha into the lowest, so Rgba(20, 16, 12, 220) is
    /// 0x14100CDC. Outline tests the low byte for transparency and depends on this order.
    /// </summary>
    private static uint Rgba(int r, int g, int b, int a = 255) => (uint)(r << 24 | g << 16 | b << 8 | a);

    private static readonly uint Wood = Rgba(120, 74, 36), DarkWood = Rgba(82, 48, 22), Steel = Rgba(200, 205, 215),
        DarkSteel = Rgba(70, 72, 80), Brass = Rgba(212, 170, 64), BoneC = Rgba(236, 228, 200), Red = Rgba(200, 40, 60),
        Glass = Rgba(190, 220, 235), Black = Rgba(30, 30, 34), Fuse = Rgba(220, 180, 100), Spark = Rgba(255, 220, 80), Feather = Rgba(210, 60, 40);

    /// <summary>
    /// Returns false with px untouched when the buffer holds fewer than 256 pixels or the name is
    /// unknown. It does not clear px first, so anything already opaque there stays and gets
    /// outlined too.
    /// </summary>
    public static bool Paint(string name, uint[] px)
    {
        if (px.Length < S * S)
            return false;
        switch (name)
        {
            case "weapon_bone":
                Line(px, 3, 12, 12, 3, BoneC, 2);
                Blob(px, 2, 12, BoneC); Blob(px, 4, 14, BoneC); Blob(px, 12, 2, BoneC); Blob(px, 14, 4, BoneC);
                break;
            case "weapon_fork":
                Line(px, 2, 13, 10, 5, Wood, 1);
                Line(px, 8, 3, 12, 7, DarkSteel, 1);
                Line(px, 10, 3, 13, 0, DarkSteel, 1); Line(px, 11, 5, 14, 2, DarkSteel, 1); Line(px, 12, 7, 15, 4, DarkSteel, 1);
                break;
            case "weapon_sword_curved":
                Line(px, 2, 13, 4, 11, DarkWood, 1);
                Line(px, 3, 9, 6, 12, Brass, 1);
                Line(px, 5, 10, 9, 6, Steel, 2);
                Line(px, 9, 6, 12, 4, Steel, 1); Line(px, 12, 4, 14, 4, Steel, 1);
                break;
            case "weapon_sword_straight":
                Line(px, 1, 14, 4, 11, DarkWood, 1);
                Line(px, 2, 9, 6, 13, Brass, 1);
                Line(px, 5, 10, 14, 1, Steel, 2);
                break;
            case "weapon_bow":
                for (int y = 1; y < 15; y++)
                {
                    // Half a sine wave bends the limb: x is 4 at y = 1 and y = 14, where the
                    // string meets it, and 9 at y = 7 and 8.
                    int x = 4 + (int)MathF.Round(5f * MathF.Sin(MathF.PI * (y - 1) / 13f));
                    Set(px, x, y, Wood); Set(px, x + 1, y, Wood);
                }
                Line(px, 4, 1, 4, 14, Rgba(235, 235, 225), 1);
                break;
            case "weapon_arrow":
                Line(px, 2, 13, 12, 3, Wood, 1);
                Line(px, 11, 2, 14, 1, DarkSteel, 1); Line(px, 13, 4, 14, 1, DarkSteel, 1); Set(px, 12, 3, DarkSteel);
                Line(px, 1, 12, 3, 14, Feather, 1); Line(px, 2, 11, 4, 13, Feather, 1);
                break;
            case "weapon_pistol":
                Rect(px, 4, 5, 11, 2, DarkSteel);
                Rect(px, 3, 7, 7, 2, Wood);
                Rect(px, 3, 9, 3, 5, DarkWood);
                Set(px, 7, 9, Brass); Set(px, 8, 10, DarkSteel);
                break;
            case "weapon_musket":
            case "weapon_musket_blade":
                Line(px, 1, 12, 13, 4, DarkSteel, 1);
                Line(px, 1, 14, 10, 8, Wood, 2);
                Rect(px, 0, 12, 3, 3, Wood);
                Set(px, 7, 9, Brass);
                if (name == "weapon_musket_blade")
                    Line(px, 13, 4, 15, 2, Steel, 1);
                break;
            case "weapon_bomb":
                Disc(px, 7, 9, 5, Black);
                Set(px, 5, 7, Rgba(90, 90, 100)); Set(px, 6, 6, Rgba(90, 90, 100));
                Rect(px, 9, 3, 2, 2, DarkSteel);
                Line(px, 11, 3, 13, 1, Fuse, 1);
                Set(px, 14, 0, Spark); Set(px, 13, 0, Spark); Set(px, 14, 1, Spark);
                break;
            case "potion_small":
            case "potion_big":
                // The neck and cork are placed from the radius so they sit on the body: with r = 5
                // the disc starts at row 5, the neck fills rows 2 to 4 and the cork row 1.
                int r = name == "potion_big" ? 5 : 4;
                Disc(px, 8, 10, r, Red);
                Set(px, 6, 9, Rgba(255, 150, 160));
                Rect(px, 7, 10 - r - 3, 3, 3, Glass);
                Rect(px, 7, 10 - r - 4, 3, 1, Wood);
                break;
            default:
                return false;
        }
        Outline(px);
        return true;
    }

    private static void Set(uint[] px, int x, int y, uint c)
    {
        // A negative coordinate turns into a huge uint, so one comparison per axis rejects both
        // sides. Without the x test, x = 16 would land in the next row.
        if ((uint)x < S && (uint)y < S)
            px[y * S + x] = c;
    }

    private static void Rect(uint[] px, int x, int y, int w, int h, uint c)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                Set(px, x + i, y + j, c);
    }

    private static void Blob(uint[] px, int x, int y, uint c) => Rect(px, x - 1, y - 1, 2, 2, c);

    private static void Disc(uint[] px, int cx, int cy, int r, uint c)
    {
        // The extra r / 2 rounds the disc: for r = 5 the limit is 27, which lets in (5, 1) at 26
        // and avoids single-pixel tips.
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
                if (x * x + y * y <= r * r + r / 2)
                    Set(px, cx + x, cy + y, c);
    }

    /// <summary>
    /// Bresenham's line with both ends included. Width adds pixels to the right only, so a
    /// horizontal line gets longer, not thicker.
    /// </summary>
    private static void Line(uint[] px, int x0, int y0, int x1, int y1, uint c, int width)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            for (int w = 0; w < width; w++)
                Set(px, x0 + w, y0, c);
            if (x0 == x1 && y0 == y1)
                break;
            // Taken once before both tests, so a single pass can step diagonally: (9, 6) to (12,
            // 4) visits (10, 5) and (11, 5).
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    // Transparent pixels next to a painted one become a dark edge.
    private static void Outline(uint[] px)
    {
        // Neighbours are read from this snapshot, so edge pixels written during the pass do not
        // spread the outline further.
        var copy = (uint[])px.Clone();
        uint edge = Rgba(20, 16, 12, 220);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                if ((copy[y * S + x] & 0xFF) != 0)
                    continue;
                bool near = false;
                for (int j = -1; j <= 1 && !near; j++)
                    for (int i = -1; i <= 1 && !near; i++)
                    {
                        int xx = x + i, yy = y + j;
                        // Diagonal neighbours count, and those off the grid do not. Excluding the
                        // edge colour keeps an edge already in the buffer from growing a second
                        // ring.
                        near = (uint)xx < S && (uint)yy < S && (copy[yy * S + xx] & 0xFF) != 0 && copy[yy * S + xx] != edge;
                    }
                if (near)
                    px[y * S + x] = edge;
            }
    }
}
