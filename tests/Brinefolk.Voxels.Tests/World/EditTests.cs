/*
 * Exercises voxel edits on a VoxelWorld: placing, damaging, blasting, destroying and asking
 * whether a voxel would overlap a collider. Each test builds its own world through
 * TestWorlds.Empty, edits cells at or near the shared position P or around a chunk corner, then
 * reads back the voxels, the chunk's Modified flag and the events raised. Recorder and BoxAt
 * implement the effects and collider interfaces so the tests can see or steer what the world asks
 * of them. Handlers are often attached after the set-up placements, because an earlier
 * subscription would count those placements too.
 */
using System.Numerics;

namespace Brinefolk.Voxels.Tests.World;

public class EditTests
{
    /// <summary>
    /// Keeps sound names in call order but drops positions. Both particle methods raise the same
    /// counter, so a test can tell that particles were emitted but not which kind.
    /// </summary>
    private sealed class Recorder : IVoxelEffects
    {
        public readonly List<string> Sounds = new();
        public int Particles;
        public void PlaySound(string soundName, Vector3 scenePosition) => Sounds.Add(soundName);
        public void DamageParticles(Vector3 scenePosition, VoxelDefinition type, bool destroyed) => Particles++;
        public void ParticleBurst(Vector3 sceneCentre, int style, int count, float expansion, Vector4 colourFrom, Vector4 colourTo) => Particles++;
    }

    /// <summary>
    /// A voxel's lower corner inside chunk (0, 0, 0). One step along x or y stays in that chunk,
    /// which the single-chunk assertions depend on.
    /// </summary>
    private static readonly Vector3d P = new(4, 5, 6);

    [Fact]
    public void Placing_stores_type_opacity_and_rotation_or_water_amount_and_marks_the_chunk()
    {
        var w = TestWorlds.Empty();
        var changed = new List<VoxelChunk>();
        w.ChunkChanged += changed.Add;
        var planks = TestWorlds.V("Planks");
        // Rotation 3 is the highest value accepted here, since 4 is refused in the bad placement
        // cases; for a solid type it ends up in Flags.
        Assert.True(w.PlaceVoxel(P, planks, playSound: false, rotation: 3));
        var v = w.GetVoxel(P);
        Assert.Equal((planks.Index, planks.Content, planks.Opacity, (byte)3), (v.TypeIndex, v.Content, v.Opacity, v.Flags));

        var water = TestWorlds.V("Water");
        Assert.True(w.PlaceVoxel(P + new Vector3d(1, 0, 0), water, playSound: false, amount: 0.5f));
        // For water, Flags holds the amount scaled by the type's Height instead of a rotation.
        // Math.Round sends halves to the even number, so a Height of 13 would give 6.5 and store
        // 6.
        Assert.Equal((byte)Math.Round(water.Height * 0.5), w.GetVoxel(P + new Vector3d(1, 0, 0)).Flags);

        var chunk = w.GetChunkAt(P)!;
        Assert.True(chunk.Modified);
        // Both placements fall in one chunk, so the event reports it twice, while
        // GetModifiedChunks lists it once.
        Assert.Equal(new[] { chunk, chunk }, changed);
        var list = new List<VoxelChunk>();
        w.GetModifiedChunks(list);
        Assert.Equal(new[] { chunk }, list);
        Assert.False(w.PlaceVoxel(P, planks, playSound: false, rotation: 3)); // same voxel again: no change, no event
        Assert.Equal(2, changed.Count);
    }

    [Fact]
    public void Build_sound_plays_only_when_asked()
    {
        var w = TestWorlds.Empty();
        var fx = new Recorder();
        w.Effects = fx;
        var planks = TestWorlds.V("Planks");
        w.PlaceVoxel(P, planks, playSound: false);
        w.PlaceVoxel(P + new Vector3d(0, 1, 0), planks, playSound: true);
        // The expected list follows the content: if Planks has no build sound, silence is right.
        // Otherwise one entry is expected, and a second would mean the first, silent placement
        // played too.
        Assert.Equal(string.IsNullOrEmpty(planks.BuildSound) ? [] : new[] { planks.BuildSound }, fx.Sounds);
    }

    public static TheoryData<string> BadPlacements => new() { "nan", "far", "amount0", "amountNaN", "amount2", "rot4", "rotNeg", "foreign", "height" };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void Bad_placements_change_nothing_and_say_why(string kind)
    {
        var w = TestWorlds.Empty();
        var planks = TestWorlds.V("Planks");
        // The with expression creates a separate instance carrying the same name and index, so a
        // check by name or index alone would let it through.
        var foreign = planks with { Name = "Planks" };
        // Capture starts after the definitions are looked up, so the single line expected below
        // belongs to the refused placement.
        using var log = new TestWorlds.LogCapture();
        // Each arm spoils one argument and keeps the others valid, so a refusal points to that
        // argument. The last arm serves "height", and would also catch a misspelt kind.
        bool ok = kind switch
        {
            "nan" => w.PlaceVoxel(new Vector3d(double.NaN, 1, 1), planks),
            "far" => w.PlaceVoxel(new Vector3d(1e12, 1, 1), planks),
            "amount0" => w.PlaceVoxel(P, planks, amount: 0),
            "amountNaN" => w.PlaceVoxel(P, planks, amount: float.NaN),
            "amount2" => w.PlaceVoxel(P, planks, amount: 2),
            "rot4" => w.PlaceVoxel(P, planks, rotation: 4),
            "rotNeg" => w.PlaceVoxel(P, planks, rotation: -1),
            "foreign" => w.PlaceVoxel(P, foreign),
            _ => w.PlaceVoxel(new Vector3d(1, 5000, 1), planks),
        };
        Assert.False(ok);
        Assert.Single(log.Lines);
        // Refusal has to come before any chunk is marked; a chunk flagged here would be treated as
        // edited although its voxels did not change.
        Assert.Equal(0, w.Chunks.Values.Count(c => c.Modified));
        Assert.Equal(0, w.GetVoxel(P).TypeIndex);
    }

    [Fact]
    public void Damage_accumulates_to_the_resistance_then_breaks_and_drops_a_collectable_once()
    {
        var w = TestWorlds.Empty();
        var stone = TestWorlds.V("Stone");
        // Above 2 points the step computed below is greater than 0.5, so both partial hits are
        // real damage.
        Assert.True(stone.ResistancePoints > 2);
        w.PlaceVoxel(P, stone, playSound: false);
        var drops = new List<VoxelDefinition>();
        w.CollectableDropped += (d, _) => drops.Add(d);
        var damaged = new List<float>();
        w.VoxelDamaged += (_, _, dmg) => damaged.Add(dmg);

        // The ray starts at y 8.5 and meets the top face at y 6, 2.5 units down. The same hit
        // record is reused for every damage call, even after the voxel is gone.
        Assert.True(w.RayCast(P + new Vector3d(0.5, 3.5, 0.5), new Vector3d(0, -1, 0), 5, out var hit));
        // Two steps add up to one point less than the resistance, and the final 1 reaches it
        // exactly. With a resistance of 10 that is 4.5 + 4.5 = 9, still standing, then 10, broken.
        float step = stone.ResistancePoints / 2f - 0.5f;
        Assert.False(w.DamageVoxel(hit, step, effects: false));
        Assert.False(w.DamageVoxel(hit, step, effects: false));
        // The conditional gives 0 only while the type index is non-zero, so this asserts that the
        // voxel is still there after two hits.
        Assert.Equal(0, w.GetVoxel(P).TypeIndex == 0 ? 1 : 0);
        Assert.True(w.DamageVoxel(hit, 1f, effects: false));
        Assert.True(w.GetVoxel(P).IsVoid);
        Assert.Equal(stone.CanBeCollected ? new[] { stone } : [], drops);
        // Hits that do not break the voxel raise the event as well: two partial ones and the
        // breaking one.
        Assert.Equal(3, damaged.Count);
        Assert.False(w.DamageVoxel(hit, 100, effects: false)); // already gone
    }

    [Fact]
    public void Clearing_can_be_collected_for_the_call_suppresses_the_world_drop()
    {
        var w = TestWorlds.Empty();
        var stone = TestWorlds.V("Stone");
        w.PlaceVoxel(P, stone, playSound: false);
        int drops = 0;
        w.CollectableDropped += (_, _) => drops++;
        bool keep = stone.CanBeCollected;
        // The flag sits on the definition, not on the placed voxel, so it is put back in finally;
        // a failed assertion would otherwise leave it off for other users of the same object.
        stone.CanBeCollected = false;
        try { Assert.True(w.DamageVoxel(P, 1000)); }
        finally { stone.CanBeCollected = keep; }
        Assert.Equal(0, drops);
    }

    [Fact]
    public void Effects_follow_the_switch_and_event_capture_off_raises_no_chunk_changed()
    {
        var w = TestWorlds.Empty();
        var fx = new Recorder();
        w.Effects = fx;
        var stone = TestWorlds.V("Stone");
        w.PlaceVoxel(P, stone, playSound: false);
        int changed = 0;
        w.ChunkChanged += _ => changed++;

        w.EventCapture = false;
        Assert.True(w.DamageVoxel(P, 1000, effects: false));
        w.EventCapture = true;
        Assert.Equal(0, changed);
        Assert.Equal(0, fx.Particles);
        Assert.True(w.GetChunkAt(P)!.Modified); // the edit itself still counts for late joiners and saves

        w.PlaceVoxel(P, stone, playSound: false);
        Assert.True(w.DamageVoxel(P, 1000, effects: true));
        // The second placement and the second break count one each. The first placement came
        // before the subscription and the first break ran with capture off.
        Assert.Equal(2, changed);
        Assert.True(fx.Particles > 0);
    }

    [Fact]
    public void Area_damage_reaches_the_radius_attenuates_and_raises_one_change_per_chunk()
    {
        var w = TestWorlds.Empty();
        var stone = TestWorlds.V("Stone");
        var centre = new Vector3d(16, 16, 16); // a chunk corner: the blast spans eight chunks
        // Fills cells 10 to 22 on each axis, well past the radius of 3, so there is intact stone
        // around the blast to prove that it stops.
        for (int x = 10; x < 23; x++)
            for (int y = 10; y < 23; y++)
                for (int z = 10; z < 23; z++)
                    w.PlaceVoxel(new Vector3d(x, y, z), stone, playSound: false);
        // Subscribed only after the fill, so the list holds nothing but the blast's own events.
        var changed = new List<VoxelChunk>();
        w.ChunkChanged += changed.Add;

        // Enough to break stone everywhere within the radius without attenuation.
        int broken = w.AreaDamage(centre, stone.ResistancePoints, 3, attenuate: false, particles: false);
        // Count and distinct count together show that each of the eight chunks was reported
        // exactly once, however many of its voxels broke.
        Assert.Equal(8, changed.Count);
        Assert.Equal(8, changed.Distinct().Count());
        int expected = 0;
        for (int x = 10; x < 23; x++)
            for (int y = 10; y < 23; y++)
                for (int z = 10; z < 23; z++)
                {
                    var c = new Vector3d(x + 0.5, y + 0.5, z + 0.5);
                    // A voxel belongs to the blast when its centre is within the radius, limit
                    // included. Cell (18, 17, 16) is about 2.96 away and breaks; (18, 17, 17) is
                    // about 3.28 away and stays.
                    bool inside = Vector3d.Distance(c, centre) <= 3;
                    if (inside) expected++;
                    Assert.Equal(inside, w.GetVoxel(new Vector3d(x, y, z)).IsVoid);
                }
        Assert.Equal(expected, broken);

        // Attenuated: the same damage no longer breaks voxels near the rim.
        var w2 = TestWorlds.Empty();
        w2.PlaceVoxel(new Vector3d(18, 16, 16), stone, playSound: false); // centre 2.5..2.6 away
        w2.AreaDamage(centre, stone.ResistancePoints, 3, attenuate: true, particles: false);
        Assert.False(w2.GetVoxel(new Vector3d(18, 16, 16)).IsVoid);
        var chunk = w2.GetChunkAt(new Vector3d(18, 16, 16))!;
        // World x 18 is local x 2 in its chunk. The range demands some damage but at most a fifth
        // of the resistance; a falloff linear in distance would leave 1 - 2.598 / 3, about 0.13 of
        // it.
        Assert.InRange(w2.GetAccumulatedDamage(chunk, VoxelChunk.IndexOf(2, 0, 0)), 0.01f, stone.ResistancePoints * 0.2f);
    }

    [Theory]
    [InlineData(float.NaN, 3f)]
    [InlineData(-5f, 3f)]
    [InlineData(0f, 3f)]
    [InlineData(10f, float.PositiveInfinity)]
    [InlineData(10f, -1f)]
    public void Bad_damage_values_are_refused(float damage, float radius)
    {
        var w = TestWorlds.Empty();
        w.PlaceVoxel(P, TestWorlds.V("Stone"), playSound: false);
        // Placing the stone set the flag, so it is cleared to let the last assertion see only what
        // the damage calls do.
        w.GetChunkAt(P)!.Modified = false;
        using var log = new TestWorlds.LogCapture();
        Assert.Equal(0, w.AreaDamage(P, damage, radius, attenuate: true, particles: true));
        // DamageVoxel takes no radius, so in the rows with damage 10 its argument is valid. There
        // the false result depends on 10 points not breaking Stone.
        Assert.False(w.DamageVoxel(P, damage));
        Assert.NotEmpty(log.Lines);
        Assert.False(w.GetVoxel(P).IsVoid);
        Assert.False(w.GetChunkAt(P)!.Modified);
    }

    /// <summary>
    /// Acts as a box 0.6 wide and 1.8 high centred on the given point. The strict comparisons mean
    /// that merely touching is no overlap; rotation and layer mask are ignored, and rays always
    /// miss.
    /// </summary>
    private sealed class BoxAt(Vector3 at) : IColliderQuery
    {
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, object? ignoreRoot,
            out float distance, out Vector3 point, out Vector3 normal, out object? collider)
        {
            distance = 0; point = default; normal = default; collider = null;
            return false;
        }

        public bool OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask) =>
            Math.Abs(centre.X - at.X) < halfExtents.X + 0.3f && Math.Abs(centre.Y - at.Y) < halfExtents.Y + 0.9f
            && Math.Abs(centre.Z - at.Z) < halfExtents.Z + 0.3f;
    }

    [Fact]
    public void Overlap_test_asks_colliders_for_solid_types_only_at_the_voxel_centre_in_scene_space()
    {
        var w = TestWorlds.Empty();
        // The pivot moves voxel centre (4.5, 5.5, 6.5) to scene (104.5, 5.5, 106.5). Without that
        // shift the query would be 100 units off and the first assertion would fail.
        w.Pivot = new Vector3d(100, 0, 100);
        w.Colliders = new BoxAt(new Vector3(104.5f, 6f, 106.5f)); // a player standing in voxel (4, 5..6, 6)
        Assert.True(w.Overlaps(TestWorlds.V("Stone"), P, 0, -1));
        Assert.False(w.Overlaps(TestWorlds.V("Stone"), P + new Vector3d(2, 0, 0), 0, -1));
        // Same cell as the successful case, so a false answer here and for water can only come
        // from the type.
        Assert.False(w.Overlaps(TestWorlds.V("TallGrass"), P, 0, -1));
        Assert.False(w.Overlaps(TestWorlds.V("Water"), P, 0, -1));
    }

    [Fact]
    public void Destroy_empties_one_voxel_and_leaves_neighbours()
    {
        var w = TestWorlds.Empty();
        var stone = TestWorlds.V("Stone");
        w.PlaceVoxel(P, stone, playSound: false);
        w.PlaceVoxel(P + new Vector3d(0, 1, 0), stone, playSound: false);
        // Resolves to (4.9, 5.2, 6.7), which must be floored to cell (4, 5, 6); rounding to
        // nearest would pick the empty cell (5, 5, 7).
        Assert.True(w.DestroyVoxel(P + new Vector3d(0.9, 0.2, 0.7)));
        Assert.True(w.GetVoxel(P).IsVoid);
        Assert.False(w.GetVoxel(P + new Vector3d(0, 1, 0)).IsVoid);
        Assert.False(w.DestroyVoxel(P));
    }
}
