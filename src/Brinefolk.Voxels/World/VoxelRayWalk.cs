using System.Numerics;

namespace Brinefolk.Voxels;

/// <summary>
/// Steps along a ray one voxel face at a time: the world's ray cast and the player's aim share it so both
/// land on the same voxel. A mutable struct; keep it in a local.
/// </summary>
internal struct VoxelRayWalk
{
    public int X, Y, Z;
    public readonly int StepX, StepY, StepZ;
    private readonly double _tdx, _tdy, _tdz;
    private double _tmx, _tmy, _tmz;

    public VoxelRayWalk(Vector3d o, Vector3d d)
    {
        X = o.FloorX;
        Y = o.FloorY;
        Z = o.FloorZ;
        StepX = Math.Sign(d.x);
        StepY = Math.Sign(d.y);
        StepZ = Math.Sign(d.z);
        _tdx = StepX != 0 ? Math.Abs(1.0 / d.x) : double.PositiveInfinity;
        _tdy = StepY != 0 ? Math.Abs(1.0 / d.y) : double.PositiveInfinity;
        _tdz = StepZ != 0 ? Math.Abs(1.0 / d.z) : double.PositiveInfinity;
        _tmx = StepX > 0 ? (X + 1 - o.x) * _tdx : StepX < 0 ? (o.x - X) * _tdx : double.PositiveInfinity;
        _tmy = StepY > 0 ? (Y + 1 - o.y) * _tdy : StepY < 0 ? (o.y - Y) * _tdy : double.PositiveInfinity;
        _tmz = StepZ > 0 ? (Z + 1 - o.z) * _tdz : StepZ < 0 ? (o.z - Z) * _tdz : double.PositiveInfinity;
    }

    /// <summary>Moves into the next voxel; returns how far along the ray it is entered and through which face.</summary>
    public double Next(out Vector3 normal)
    {
        double t;
        if (_tmx <= _tmy && _tmx <= _tmz)
        {
            t = _tmx; _tmx += _tdx; X += StepX; normal = new Vector3(-StepX, 0, 0);
        }
        else if (_tmy <= _tmz)
        {
            t = _tmy; _tmy += _tdy; Y += StepY; normal = new Vector3(0, -StepY, 0);
        }
        else
        {
            t = _tmz; _tmz += _tdz; Z += StepZ; normal = new Vector3(0, 0, -StepZ);
        }
        return t;
    }

    /// <summary>The hit on the current voxel, <paramref name="t"/> along the ray from <paramref name="o"/>.</summary>
    public readonly VoxelHit Hit(VoxelChunk chunk, int index, Voxel v, Vector3d o, Vector3d d, double t, Vector3 normal)
    {
        var vp = new Vector3d(X, Y, Z);
        return new VoxelHit
        {
            Chunk = chunk,
            VoxelIndex = index,
            VoxelPosition = vp,
            Center = vp + new Vector3d(0.5, 0.5, 0.5),
            Point = o + d * t,
            Normal = normal,
            Distance = t,
            Voxel = v,
        };
    }
}
