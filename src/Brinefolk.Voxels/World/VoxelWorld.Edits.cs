using System.Numerics;

namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    /// <summary>Area damage reaches at most this far; larger radii are shortened to it.</summary>
    public const float MaxDamageRadius = 32f;

    private readonly Dictionary<(ChunkKey, int), float> _damage = new();
    private readonly HashSet<VoxelChunk> _changedScratch = new();
    private readonly List<VoxelChunk> _changedOrder = new();

    public string DefaultPickupSound { get; set; } = "";

    private bool IsOwnDefinition(VoxelDefinition? type) =>
        type is not null && ReferenceEquals(Content.GetVoxel(type.Index), type);

    /// <summary>Resistance points of a voxel (0 for empty voxels).</summary>
    public int GetResistancePoints(Voxel v) => GetVoxelDefinition(v)?.ResistancePoints ?? 0;

    /// <summary>Damage a voxel has taken so far without breaking.</summary>
    public float GetAccumulatedDamage(VoxelChunk chunk, int index) => _damage.GetValueOrDefault((chunk.Key, index));

    /// <summary>
    /// Chunk and index for an edit at a position; makes and generates the chunk if needed so a later
    /// hand-over never paints over the edit. False (with a log line) for invalid positions.
    /// </summary>
    private bool TryLocateForEdit(Vector3d position, string what, out VoxelChunk chunk, out int index)
    {
        chunk = null!;
        index = -1;
        if (!CheckPosition(position, what)) return false;
        int vx = position.FloorX, vy = position.FloorY, vz = position.FloorZ;
        var key = ChunkKey.FromVoxel(vx, vy, vz);
        if (key.cy < MinChunkY || key.cy > MaxChunkY)
        {
            VoxelLog.Warn($"{what}: height {vy} is outside the world's layers; ignored.");
            return false;
        }
        if (EditsNeedGeneratedChunks)
        {
            if (_chunks.GetValueOrDefault(key) is not { IsGenerated: true } existing)
            {
                VoxelLog.Warn($"{what}: {position} lies outside the generated range; ignored.");
                return false;
            }
            chunk = existing;
        }
        else
        {
            chunk = GetOrCreateChunk(key);
            EnsureGenerated(chunk);
        }
        index = VoxelChunk.IndexOf(vx & 15, vy & 15, vz & 15);
        return true;
    }

    /// <summary>Writes one voxel as an edit: marks the chunk modified and notes it as changed. False when nothing changed.</summary>
    private bool WriteEdit(VoxelChunk chunk, int index, Voxel v)
    {
        if (chunk.Get(index) == v) return false;
        chunk.Set(index, v);
        NoteEdited(chunk);
        Navigation?.OnVoxelEdited(chunk, index);
        _damage.Remove((chunk.Key, index));
        if (_changedScratch.Add(chunk)) _changedOrder.Add(chunk);
        BumpBorderNeighbours(chunk, index);
        return true;
    }

    private void FlushChanged()
    {
        foreach (var c in _changedOrder) RaiseChunkChanged(c);
        _changedOrder.Clear();
        _changedScratch.Clear();
    }

    /// <summary>
    /// A mesh holds one voxel of each of its 26 neighbours (faces, and the corner shading along edges
    /// and corners), so an edit on a chunk's border re-meshes every neighbour whose mesh it reaches.
    /// </summary>
    private void BumpBorderNeighbours(VoxelChunk chunk, int index)
    {
        int x = VoxelChunk.XOf(index), y = VoxelChunk.YOf(index), z = VoxelChunk.ZOf(index);
        int x0 = x == 0 ? -1 : 0, x1 = x == 15 ? 1 : 0;
        int y0 = y == 0 ? -1 : 0, y1 = y == 15 ? 1 : 0;
        int z0 = z == 0 ? -1 : 0, z1 = z == 15 ? 1 : 0;
        if (x0 == 0 && x1 == 0 && y0 == 0 && y1 == 0 && z0 == 0 && z1 == 0) return;
        var k = chunk.Key;
        for (int dy = y0; dy <= y1; dy++)
            for (int dz = z0; dz <= z1; dz++)
                for (int dx = x0; dx <= x1; dx++)
                    if ((dx | dy | dz) != 0) _chunks.GetValueOrDefault(k.Offset(dx, dy, dz))?.BumpVersion();
    }

    /// <summary>
    /// Places a voxel. Water keeps the amount in its flags (the type's height × amount); other types
    /// keep the texture rotation 0..3. The tint is the mesher's business and is not stored per voxel.
    /// </summary>
    public bool PlaceVoxel(Vector3d position, VoxelDefinition type, bool playSound = true, VoxelColor? tint = null,
        float amount = 1f, int rotation = 0)
    {
        if (!IsOwnDefinition(type))
        {
            VoxelLog.Warn($"Place voxel: type {type?.Name ?? "(none)"} is not one of this world's voxel types; ignored.");
            return false;
        }
        if (!float.IsFinite(amount) || amount <= 0 || amount > 1)
        {
            VoxelLog.Warn($"Place voxel: amount {amount} is outside (0, 1]; ignored.");
            return false;
        }
        if (rotation is < 0 or > 3)
        {
            VoxelLog.Warn($"Place voxel: texture rotation {rotation} is outside 0..3; ignored.");
            return false;
        }
        _ = tint;
        if (!TryLocateForEdit(position, "Place voxel", out var chunk, out int index)) return false;
        byte flags = type.RenderType == RenderType.Water
            ? (byte)Math.Clamp((int)MathF.Round(Math.Max(type.Height, (byte)1) * amount), 1, 255)
            : (byte)rotation;
        var v = type.IsEmptyType ? Voxel.Empty : new Voxel(type.Index, type.Content, type.Opacity, flags);
        bool changed = WriteEdit(chunk, index, v);
        FlushChanged();
        if (changed && playSound && !string.IsNullOrEmpty(type.BuildSound))
            Effects?.PlaySound(type.BuildSound, WorldToScene(VoxelCentreOf(chunk, index)));
        return changed;
    }

    /// <summary>Plays a voxel type's build sound at a voxel-world position.</summary>
    public void PlayBuildSound(VoxelDefinition type, Vector3d position)
    {
        if (!string.IsNullOrEmpty(type.BuildSound) && IsValidPosition(position))
            Effects?.PlaySound(type.BuildSound, WorldToScene(position));
    }

    /// <summary>
    /// Whether a voxel of this type placed at a position (rotated r × 90° about the vertical axis)
    /// would overlap a collider in the mask. Non-solid types (empty, water, plants) never overlap.
    /// </summary>
    public bool Overlaps(VoxelDefinition type, Vector3d position, int rotation, int layerMask)
    {
        if (!IsOwnDefinition(type) || !CheckPosition(position, "Overlap test")) return false;
        if (type.Content != Voxel.ContentSolid || type.RenderType is RenderType.Water or RenderType.CutoutCross or RenderType.Empty)
            return false;
        if (Colliders is null) return false;
        var centre = WorldToScene(position.Floor() + new Vector3d(0.5, 0.5, 0.5));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (rotation & 3) * MathF.PI / 2f);
        // A hair under half a voxel, so a player standing on the face next to it does not count.
        return Colliders.OverlapBox(centre, new Vector3(0.49f), rot, layerMask);
    }

    /// <summary>Destroys the voxel at a position outright.</summary>
    public bool DestroyVoxel(Vector3d position, bool effects = false)
    {
        if (!TryLocateForEdit(position, "Destroy voxel", out var chunk, out int index)) return false;
        var v = chunk.Get(index);
        if (v.IsVoid) return false;
        BreakVoxel(chunk, index, v, effects);
        FlushChanged();
        return true;
    }

    /// <summary>Damages the voxel of a hit record; true when it broke.</summary>
    public bool DamageVoxel(in VoxelHit hit, float damage, bool effects)
    {
        if (hit.Chunk is null || (uint)hit.VoxelIndex >= VoxelChunk.VoxelCount)
        {
            VoxelLog.Warn("Damage voxel: the hit record names no voxel; ignored.");
            return false;
        }
        if (!ReferenceEquals(_chunks.GetValueOrDefault(hit.Chunk.Key), hit.Chunk) || !hit.Chunk.IsGenerated) return false;
        if (!CheckDamage(damage)) return false;
        bool broke = DamageCore(hit.Chunk, hit.VoxelIndex, damage, effects);
        FlushChanged();
        return broke;
    }

    /// <summary>Damages the voxel at a position; true when it broke.</summary>
    public bool DamageVoxel(Vector3d position, float damage, bool effects = false)
    {
        if (!CheckDamage(damage)) return false;
        if (!TryLocateForEdit(position, "Damage voxel", out var chunk, out int index)) return false;
        bool broke = DamageCore(chunk, index, damage, effects);
        FlushChanged();
        return broke;
    }

    /// <summary>
    /// Damages every voxel whose centre lies within the radius; attenuated damage falls linearly to 0
    /// at the radius. Returns the number of voxels broken.
    /// </summary>
    public int AreaDamage(Vector3d centre, float damage, float radius, bool attenuate, bool particles)
    {
        if (!CheckDamage(damage) || !CheckPosition(centre, "Area damage")) return 0;
        if (!float.IsFinite(radius) || radius <= 0)
        {
            VoxelLog.Warn($"Area damage: radius {radius} must be a positive number; ignored.");
            return 0;
        }
        radius = Math.Min(radius, MaxDamageRadius);
        int r = (int)Math.Ceiling(radius);
        int cx = centre.FloorX, cy = centre.FloorY, cz = centre.FloorZ;
        int broken = 0;
        VoxelChunk? chunk = null;
        for (int y = cy - r; y <= cy + r; y++)
        {
            if ((y >> 4) < MinChunkY || (y >> 4) > MaxChunkY) continue;
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    double dx = x + 0.5 - centre.x, dy = y + 0.5 - centre.y, dz = z + 0.5 - centre.z;
                    double dist = Math.Sqrt(dx * dx + dy * dy + dz * dz);
                    if (dist > radius) continue;
                    float amount = attenuate ? (float)(damage * (1 - dist / radius)) : damage;
                    if (amount <= 0) continue;
                    var key = ChunkKey.FromVoxel(x, y, z);
                    if (chunk is null || chunk.Key != key)
                    {
                        if (EditsNeedGeneratedChunks)
                        {
                            chunk = _chunks.GetValueOrDefault(key);
                            if (chunk is not { IsGenerated: true })
                            {
                                chunk = null;
                                continue;
                            }
                        }
                        else
                        {
                            chunk = GetOrCreateChunk(key);
                            EnsureGenerated(chunk);
                        }
                    }
                    if (DamageCore(chunk, VoxelChunk.IndexOf(x & 15, y & 15, z & 15), amount, particles)) broken++;
                }
        }
        FlushChanged();
        return broken;
    }

    /// <summary>The chunk at a position exists and is generated (an edit there can land when edits need generated chunks).</summary>
    public bool IsGeneratedAt(Vector3d position) =>
        IsValidPosition(position) && _chunks.GetValueOrDefault(ChunkKey.FromPosition(position)) is { IsGenerated: true };

    private static bool CheckDamage(float damage)
    {
        if (float.IsFinite(damage) && damage > 0) return true;
        VoxelLog.Warn($"Voxel damage {damage} must be a positive number; ignored.");
        return false;
    }

    private bool DamageCore(VoxelChunk chunk, int index, float damage, bool effects)
    {
        var v = chunk.Get(index);
        if (v.IsVoid) return false;
        var def = Content.GetVoxel(v.TypeIndex);
        if (def is null) return false;
        var key = (chunk.Key, index);
        float total = _damage.GetValueOrDefault(key) + damage;
        bool breaks = total >= def.ResistancePoints;
        if (!breaks) _damage[key] = total;
        VoxelDamaged?.Invoke(chunk, index, damage);
        if (breaks)
        {
            BreakVoxel(chunk, index, v, effects);
            return true;
        }
        if (effects && Effects is not null)
        {
            var at = WorldToScene(VoxelCentreOf(chunk, index));
            if (!string.IsNullOrEmpty(def.UseSound)) Effects.PlaySound(def.UseSound, at);
            Effects.DamageParticles(at, def, destroyed: false);
        }
        return false;
    }

    private void BreakVoxel(VoxelChunk chunk, int index, Voxel old, bool effects)
    {
        var def = Content.GetVoxel(old.TypeIndex);
        WriteEdit(chunk, index, Voxel.Empty);
        if (def is null) return;
        var centre = VoxelCentreOf(chunk, index);
        if (def.CanBeCollected) CollectableDropped?.Invoke(def, centre);
        if (effects && Effects is not null)
        {
            var at = WorldToScene(centre);
            if (!string.IsNullOrEmpty(def.DestroySound)) Effects.PlaySound(def.DestroySound, at);
            Effects.DamageParticles(at, def, destroyed: true);
        }
    }

    /// <summary>Plays a destruction sound at a voxel-world position.</summary>
    public void PlayDestructionSound(string soundName, Vector3d position)
    {
        if (!string.IsNullOrEmpty(soundName) && IsValidPosition(position))
            Effects?.PlaySound(soundName, WorldToScene(position));
    }

    /// <summary>A particle burst (style, count, expansion, colours from/to); only shown where effects are wired.</summary>
    public void ParticleBurst(Vector3d centre, int style, int count, float expansion, Vector4 colourFrom, Vector4 colourTo)
    {
        if (!IsValidPosition(centre) || count <= 0 || count > 10_000 || !float.IsFinite(expansion)) return;
        Effects?.ParticleBurst(WorldToScene(centre), style, count, expansion, colourFrom, colourTo);
    }
}
