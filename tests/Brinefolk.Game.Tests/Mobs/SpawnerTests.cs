/*
 * Tests where, how often and how many mobs the spawners place. The distance band, the rates and
 * the keyed draw are checked as plain numbers; placement in water, on land and from a struck skull
 * runs in a full session on the server's world. Those tests point the spawner at a chosen area and
 * call SpawnOne or damage a voxel themselves, so they do not wait for the spawner's timer.
 * DetailSpawnerTests covers the other kind of spawner, which is one of the world's detail
 * generators and draws its chance from a key.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Mobs;

public class SpawnerTests
{
    /// <summary>
    /// Both ends are shut out: exactly 10 is too near and exactly 50 too far, while 10.01 and 49.99
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.01f, true)]
    [InlineData(49.99f, true)]
    [InlineData(50f, false)]
    [InlineData(3f, false)]
    [InlineData(80f, false)]
    public void Mobs_come_only_between_the_near_and_far_distance(float d, bool placed) =>
        Assert.Equal(placed, ServerRepeatingSpawner.InBand(d));

    /// <summary>
    /// The rows fit a period of 5 - 2 × amount, never under 0.5, and a chance of 0.2 + 0.15 ×
    /// amount. For 2.5 the period would be 0 and becomes 0.5, while the chance goes on to 0.575.
    /// Above that amount only the chance still grows.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 0.35f)]
    [InlineData(0f, 5f, 0.2f)]
    [InlineData(2.5f, 0.5f, 0.575f)]   // a period of 0 would be a busy loop
    [InlineData(3f, 0.5f, 0.65f)]
    public void The_stored_amount_sets_period_and_chance_with_a_floor_on_the_period(float amount, float period, float chance)
    {
        using var context = new GameContext("spawner-rate");
        using var current = context.MakeCurrent();
        var s = new SceneObject("spawner").AddComponent<ServerRepeatingSpawner>();
        s.ApplyAmount(amount);
        Assert.Equal(period, s.interval, 4);
        Assert.Equal(chance, s.probability, 4);
    }

    /// <summary>
    /// The usual chance times the amount, held between 0 and 1: 0.6 × 3 = 1.8 becomes 1, and a
    /// negative amount becomes 0. NaN would slip through such limits, so it falls back to the usual
    /// chance.
    /// </summary>
    [Theory]
    [InlineData(0.035f, 1f, 0.035f)]
    [InlineData(0.15f, 0f, 0f)]
    [InlineData(0.15f, 2f, 0.3f)]
    [InlineData(0.6f, 3f, 1f)]           // a chance never passes one
    [InlineData(0.15f, -1f, 0f)]
    [InlineData(0.035f, float.NaN, 0.035f)]
    public void The_stored_amounts_scale_the_detail_spawners_chance(float usual, float amount, float expected) =>
        Assert.Equal(expected, ServerPrefabSpawner.Tuned(usual, amount), 5);

    [Fact]
    public void Piranhas_come_under_the_surface_of_deep_water_to_a_swimmer_and_never_to_a_walker()
    {
        using var session = new GameSession(clients: 1, wildMobs: true);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        // Single fails the test at once if the world has no water spawner or more than one.
        var spawner = session.Server.Run(() => SceneObject.FindObjectsOfType<ServerRepeatingSpawner>().Single(s => s.inWater));
        var (swim, level) = session.Server.Run(() =>
        {
            var w = GameSession.World(session.Server);
            // Looks outward from the player, at each r along the two rows r before and behind, and
            // takes the first column at least 5 deep. The point returned is half a unit under the
            // surface, so a player put there is swimming.
            for (int r = 0; r < 40; r++)
                for (int dx = -r; dx <= r; dx++)
                    foreach (int dz in new[] { -r, r })
                    {
                        var at = new Vector3(p.X + dx, w.WaterLevel - 0.5f, p.Z + dz);
                        if (w.GetWaterDepth(w.SceneToWorld(at)) >= 5)
                            return (at, (float)w.WaterLevel);
                    }
            throw new InvalidOperationException("no deep water near the beach");
        });
        // Stands the player at a point, centres a 60 by 60 area on it and asks for mobs directly.
        // Moving both together keeps the player in the middle of the area, so the distance band is
        // measured from the same place.
        List<SceneObject> Roll(Vector3 standAt) => session.Server.Run(() =>
        {
            serverPlayer.Transform.Position = standAt;
            spawner.spawnAreaCentre = standAt;
            spawner.spawnAreaSize = new Vector3(60, 0, 60);
            var placed = new List<SceneObject>();
            // A single try may place nothing and return null, so up to 200 are made, ending early
            // at five fish. On dry land none succeeds and the full 200 are used up, which makes
            // the empty result mean something.
            for (int i = 0; i < 200 && placed.Count < 5; i++)
                if (spawner.SpawnOne() is { } o)
                    placed.Add(o);
            return placed;
        });
        var dry = GameSession.AirAboveGround(session.Server, p);
        Assert.Empty(Roll(dry));
        var fish = Roll(swim);
        Assert.NotEmpty(fish);
        session.Server.Run(() =>
        {
            var w = GameSession.World(session.Server);
            foreach (var f in fish)
            {
                Assert.NotNull(f.GetComponent<NetworkPiranha>());
                var at = f.Transform.Position;
                Assert.True(w.GetWaterDepth(w.SceneToWorld(at)) >= ServerRepeatingSpawner.MinWaterDepth, $"a piranha in shallow water at {at}");
                Assert.True(at.Y < level, "a piranha above the surface");
                // Measured flat, without height, from where the swimmer was put. The limits are
                // the spawner's own, so the test follows if they change.
                float d = new Vector2(at.X - swim.X, at.Z - swim.Z).Length();
                Assert.InRange(d, spawner.nearDistance, spawner.farDistance);
            }
        });
    }

    [Fact]
    public void Skeletons_come_on_dry_ground_never_on_the_bed_of_the_sea()
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        // The land spawner is told from the water one by inWater, and again there must be exactly
        // one.
        var spawner = session.Server.Run(() => SceneObject.FindObjectsOfType<ServerRepeatingSpawner>().Single(s => !s.inWater));
        var placed = session.Server.Run(() =>
        {
            var w = GameSession.World(session.Server);
            // The area straddles the shore: half sea, half beach and land.
            Vector3? sea = null;
            for (int r = 0; r < 40 && sea is null; r++)
                for (int dx = -r; dx <= r && sea is null; dx++)
                    foreach (int dz in new[] { -r, r })
                        if (w.GetWaterDepth(w.SceneToWorld(new Vector3(p.X + dx, w.WaterLevel - 0.5f, p.Z + dz))) >= 3)
                            sea = new Vector3(p.X + dx, p.Y, p.Z + dz);
            // Without sea nearby the test would pass with nothing to prove, so a missing shore
            // fails it here.
            Assert.NotNull(sea);
            // Turns off the spawner's own chance. SpawnOne called directly still places mobs, as
            // the non-empty list below requires.
            spawner.probability = 0f;
            // The middle between the player on the beach and the sea found, so tries fall on both
            // sides of the shore.
            spawner.spawnAreaCentre = (p + sea!.Value) * 0.5f;
            spawner.spawnAreaSize = new Vector3(100, 0, 100);
            var list = new List<Vector3>();
            for (int i = 0; i < 400; i++)
                if (spawner.SpawnOne() is { } o)
                    list.Add(o.Transform.Position);
            return list;
        });
        Assert.NotEmpty(placed);
        session.Server.Run(() =>
        {
            var w = GameSession.World(session.Server);
            // Half a unit above the feet lies inside the voxel the skeleton stands in, and not on
            // the border with the ground below.
            foreach (var at in placed)
                Assert.False(w.IsWaterAt(w.SceneToWorld(at + new Vector3(0, 0.5f, 0))), $"a skeleton put in the water at {at}");
        });
    }

    [Fact]
    public void Hitting_a_skull_summons_one_to_four_and_an_ordinary_block_none()
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        var spawner = session.Server.Run(() => SceneObject.FindObjectOfType<ServerRepeatingSpawner>()!);
        session.Server.Run(() =>
        {
            spawner.probability = 0f; // only the summons count here
            // Twenty away on dry ground (skeletons are never put in the water).
            var w = GameSession.World(session.Server);
            var env = VoxelEnvironment.Current!;
            // Tries sixteen points on a circle of radius 20, for example k = 4 at a quarter turn,
            // and takes the first that is dry just above its ground. If none is dry, First throws
            // and the test stops here.
            spawner.spawnAreaCentre = Enumerable.Range(0, 16)
                .Select(k => p + new Vector3(MathF.Cos(k * MathF.Tau / 16f), 0, MathF.Sin(k * MathF.Tau / 16f)) * 20f)
                .First(q => !w.IsWaterAt(w.SceneToWorld(new Vector3(q.X, env.TerrainHeightAt(q) + 0.5f, q.Z))));
            // With no size the area is one point, so summoned skeletons come at the chosen centre.
            // Twenty from the player is inside the band of 10 to 50.
            spawner.spawnAreaSize = Vector3.Zero;
        });
        var spot = GameSession.AirAboveGround(session.Server, p + new Vector3(2, 0, 2));
        var cell = session.Server.Run(() => GameSession.World(session.Server).SceneToWorld(spot));
        session.Server.Run(() =>
        {
            var w = GameSession.World(session.Server);
            Assert.True(w.PlaceVoxel(cell, w.Content.GetVoxel("Skull")!, playSound: false));
        });
        // The summoning happens within this call: the count is read right after it, with no step
        // in between.
        session.Server.Run(() => GameSession.World(session.Server).DamageVoxel(cell, 1f));
        int first = spawner.spawned;
        Assert.InRange(first, 1, 4);
        // The voxel just beneath the skull serves as the ordinary block. It takes the same damage,
        // so only the kind of block differs, and the total must not move.
        var under = cell - new Vector3d(0, 1, 0);
        session.Server.Run(() => GameSession.World(session.Server).DamageVoxel(under, 1f));
        Assert.Equal(first, spawner.spawned);
        Assert.True(session.StepUntil(() => session.Clients[0].Run(() =>
            SceneObject.FindObjectsOfType<NetworkSkeleton>().Length) == first, 600), "the client never saw the summoned skeletons");
    }
}

/// <summary>
/// Covers the spawners that work as detail generators. Their draw must be repeatable from the key,
/// or the same chunk could get different mobs each time it is made.
/// </summary>
public class DetailSpawnerTests
{
    [Fact]
    public void The_per_chunk_draw_is_the_same_for_the_same_key_and_differs_between_generator_indices()
    {
        // The index is simply added to the first number of the key, giving 9 for index 0 and 10
        // for index 1 at the same place. That alone must change the draw, or generators would all
        // fire in the same chunks.
        float a = ServerPrefabSpawner.KeyedValue(1f + 0 + 8f, 24f, -40f);
        Assert.Equal(a, ServerPrefabSpawner.KeyedValue(1f + 0 + 8f, 24f, -40f));
        Assert.NotEqual(a, ServerPrefabSpawner.KeyedValue(1f + 1 + 8f, 24f, -40f));
        // Spread over [0, 1): about the asked share of chunks draws under a probability.
        int under = 0;
        for (int x = -50; x < 50; x++)
            for (int z = -50; z < 50; z++)
            {
                // 100 × 100 chunk positions, 16 apart, give 10,000 draws. InRange includes its
                // ends, so the upper one is the largest float below 1. At a chance of 0.15 about
                // 1,500 should fall under, and 300 either way is allowed.
                float v = ServerPrefabSpawner.KeyedValue(1f + x * 16f, 24f, z * 16f);
                Assert.InRange(v, 0f, 0.99999994f);
                if (v <= 0.15f) under++;
            }
        Assert.InRange(under, 1200, 1800);
    }

    [Fact]
    public void The_server_island_has_the_four_detail_spawners_and_a_client_none_that_place()
    {
        using var session = new GameSession(clients: 1, wildMobs: true);
        var gens = session.Server.Run(() => GameSession.World(session.Server).DetailGenerators.OfType<ServerPrefabSpawner>().ToArray());
        Assert.Equal(4, gens.Length);
        // Two spawners sharing an index would share their keys and so their draws, so four
        // different ones are needed.
        Assert.Equal(4, gens.Select(g => g.detailGeneratorIndex).Distinct().Count());
        // Sums what was placed and does not count generators: a client may hold such spawners as
        // long as they have placed nothing.
        var clientGens = session.Clients[0].Run(() => GameSession.World(session.Clients[0]).DetailGenerators.OfType<ServerPrefabSpawner>().Sum(g => g.placed));
        Assert.Equal(0, clientGens);
    }
}
