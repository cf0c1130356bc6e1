using System.Numerics;

namespace Brinefolk.Voxels;

/// <summary>Which things a voxel ray may hit besides voxels.</summary>
public enum ColliderMode
{
    /// <summary>Voxels only.</summary>
    VoxelsOnly = 0,
    /// <summary>Voxels and ordinary colliders.</summary>
    All = 1,
    /// <summary>Voxels and ordinary colliders, except the world's own player.</summary>
    AllIgnorePlayer = 2,
}

/// <summary>
/// A ray hit. A voxel hit has a chunk and a voxel index 0..4095; an ordinary collider hit has
/// <see cref="VoxelIndex"/> &lt; 0 and <see cref="Collider"/> set. Positions are voxel-world coordinates.
/// </summary>
public readonly record struct VoxelHit
{
    public VoxelChunk? Chunk { get; init; }
    public int VoxelIndex { get; init; }
    /// <summary>World voxel coordinate of the hit voxel (its minimum corner).</summary>
    public Vector3d VoxelPosition { get; init; }
    public Vector3d Center { get; init; }
    public Vector3d Point { get; init; }
    /// <summary>Face normal: one axis, ±1.</summary>
    public Vector3 Normal { get; init; }
    public double Distance { get; init; }
    public Voxel Voxel { get; init; }
    public object? Collider { get; init; }

    public bool IsCollider => VoxelIndex < 0;
}

/// <summary>Ordinary (non-voxel) colliders as later code supplies them; positions are scene coordinates.</summary>
public interface IColliderQuery
{
    /// <summary>Nearest collider hit along the ray, skipping anything under <paramref name="ignoreRoot"/>.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, object? ignoreRoot,
        out float distance, out Vector3 point, out Vector3 normal, out object? collider);

    /// <summary>Whether a box overlaps any collider in the mask.</summary>
    bool OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask);
}

/// <summary>Sounds and particles the world asks for; the client side supplies them, a server leaves it unset.</summary>
public interface IVoxelEffects
{
    void PlaySound(string soundName, Vector3 scenePosition);
    void DamageParticles(Vector3 scenePosition, VoxelDefinition type, bool destroyed);
    void ParticleBurst(Vector3 sceneCentre, int style, int count, float expansion, Vector4 colourFrom, Vector4 colourTo);
}
