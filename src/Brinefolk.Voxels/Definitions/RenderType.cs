namespace Brinefolk.Voxels;

/// <summary>How the mesher and ray casts treat a voxel type.</summary>
public enum RenderType
{
    Empty = 0,
    Opaque = 1,
    Cutout = 2,
    CutoutCross = 3,
    Water = 4,
    Transparent = 5,
}

/// <summary>Inventory item categories; the numbers travel on the wire as 32-bit ints.</summary>
public enum ItemCategory
{
    Voxel = 0,
    Torch = 1,
    Model = 2,
    General = 10,
}

public enum PickMode
{
    PickOnApproach = 0,
    PickOnClick = 1,
}

/// <summary>An 8-bit RGBA colour; parsed from "#RRGGBB" or "#RRGGBBAA".</summary>
public readonly record struct VoxelColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly VoxelColor White = new(255, 255, 255, 255);

    public static bool TryParse(string? text, out VoxelColor color)
    {
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber,
                System.Globalization.CultureInfo.InvariantCulture, out uint v))
            return false;
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        color = new VoxelColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
