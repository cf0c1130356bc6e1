using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brinefolk.Voxels;

/// <summary>
/// One voxel in four bytes: type index, a byte holding content marker (high nibble) and
/// opacity (low nibble), and a flags byte (water amount for water).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1, Size = 4)]
public readonly struct Voxel : IEquatable<Voxel>
{
    public const byte ContentEmpty = 0;
    public const byte ContentSolid = 1;
    public const byte ContentHole = 2;
    public const byte MaxContent = 2;
    public const byte MaxOpacity = 15;

    public readonly ushort TypeIndex;
    private readonly byte _packed;
    public readonly byte Flags;

    public Voxel(ushort typeIndex, byte content, byte opacity, byte flags)
    {
        TypeIndex = typeIndex;
        _packed = (byte)(((content & 0x0F) << 4) | (opacity & 0x0F));
        Flags = flags;
    }

    public static Voxel Empty => default;

    /// <summary>0 empty, 1 solid/filled, 2 hole left open by an earlier generation step.</summary>
    public byte Content => (byte)(_packed >> 4);
    public byte Opacity => (byte)(_packed & 0x0F);
    public bool IsEmpty => (_packed >> 4) == ContentEmpty;
    /// <summary>Empty, or with no type: nothing to hit or damage.</summary>
    public bool IsVoid => TypeIndex == 0 || (_packed >> 4) == ContentEmpty;
    public bool IsSolid => (_packed & 0x0F) == MaxOpacity;

    public Voxel WithOpacity(byte opacity) => new(TypeIndex, Content, opacity, Flags);
    public Voxel WithFlags(byte flags) => new(TypeIndex, Content, Opacity, flags);

    /// <summary>The voxel's four bytes as one value, for run detection and diffs.</summary>
    public uint Bits => Unsafe.BitCast<Voxel, uint>(this);
    public static Voxel FromBits(uint bits) => Unsafe.BitCast<uint, Voxel>(bits);

    public bool Equals(Voxel other) => Bits == other.Bits;
    public override bool Equals(object? obj) => obj is Voxel v && Equals(v);
    public override int GetHashCode() => (int)Bits;
    public static bool operator ==(Voxel a, Voxel b) => a.Bits == b.Bits;
    public static bool operator !=(Voxel a, Voxel b) => a.Bits != b.Bits;
    public override string ToString() => $"Voxel(type {TypeIndex}, content {Content}, opacity {Opacity}, flags {Flags})";
}
