/*
 * Checks how walkers behave on a flat test island: pacing and freezing by the player's distance,
 * hops, turns, falls, hits and coats. Each test builds its own FlatIsland, spawns walkers there,
 * sets up distance, facing or a block as the case needs, steps frames and reads fields, animator
 * flags and positions. A frame is one sixtieth of a second, so 60 frames are a second of walking.
 * Tests that compare heights or facing call Settle first, because they need a grounded walker.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;

namespace Brinefolk.Game.Tests.Walkers;

public class WalkerTests
{
    /// <summary>
    /// The same point where FlatIsland puts the player, so a walker spawned here is at distance
    /// zero until the player is moved.
    /// </summary>
    private static readonly Vector3 Home = new(0.5f, FlatIsland.GroundTop, 0.5f);

    /// <summary>
    /// Sets the distance once, along x, from where the walker stands now; as the walker moves on,
    /// the real distance drifts.
    /// </summary>
    private static void PlayerAt(FlatIsland island, Terrestrial w, float distance) =>
        island.Player.Transform.Position = w.Transform.Position + new Vector3(distance, 0, 0);

    /// <summary>
    /// Steps until the motor reports ground, for at most 240 frames (four seconds), and fails the
    /// test if it never does. A walker already grounded costs no frame.
    /// </summary>
    private static void Settle(FlatIsland island, Animal w)
    {
        for (int i = 0; i < 240 && !w.movementMotor!.isGrounded; i++)
            island.Frames(1);
        Assert.True(w.movementMotor!.isGrounded, "the walker never landed");
    }

    // first distance for 1 s, then the second for 2 s: the speed it walks at and whether it stands frozen
    [Theory]
    [InlineData(10f, 10f, 3f, false)]
    [InlineData(10f, 30f, 1.5f, false)]
    [InlineData(10f, 30f, 1.5f, false, 10f)] // back near, it keeps the slower pace
    [InlineData(30f, 30f, 1.5f, false)] // its first step comes before it knows the distance: it too starts out near
    [InlineData(10f, 45f, 3f, true)]
    [InlineData(45f, 34f, 1.5f, false)]
    public void A_walker_paces_itself_by_the_players_distance(float first, float then, float speed, bool frozen, float third = float.NaN)
    {
        using var island = new FlatIsland();
        var w = island.Walker<Terrestrial>(WalkerTemplates.Sheep, Home);
        PlayerAt(island, w, first);
        island.Frames(60);
        PlayerAt(island, w, then);
        island.Frames(30);
        if (!float.IsNaN(third))
        {
            PlayerAt(island, w, third);
            island.Frames(30);
        }
        var before = w.Transform.Position;
        island.Frames(60);
        var moved = Vector3.Distance(before, w.Transform.Position);

        // A frozen walker keeps its last speed: the row 10 then 45 expects 3 though nothing moves,
        // and isWalking stays set with it.
        Assert.Equal(speed, w.speed);
        Assert.Equal(!frozen, w.anim!.Enabled);
        Assert.Equal(!frozen, w.movementMotor!.Enabled);
        // At speed 3 the measured second must cover 2.4 to 3.15 units, at 1.5 it must cover 1.2 to
        // 1.575. The wider slack is below, since a turning walker's straight-line distance comes
        // out shorter than its path.
        if (frozen || speed == 0f)
            Assert.True(moved < 1e-3f, "moved " + moved);
        else
            Assert.InRange(moved, speed * 0.8f, speed * 1.05f);
        Assert.Equal(speed > 0f, w.anim.GetBool("isWalking"));
    }

    [Fact]
    public void A_frozen_walker_goes_on_when_the_player_comes_back()
    {
        using var island = new FlatIsland();
        var w = island.Walker<Terrestrial>(WalkerTemplates.Goat, Home);
        PlayerAt(island, w, 5f);
        island.Frames(30);
        PlayerAt(island, w, 41f);
        island.Frames(30);
        var held = w.Transform.Position;
        island.Frames(60);
        Assert.False(w.anim!.Enabled);
        Assert.Equal(held, w.Transform.Position);

        PlayerAt(island, w, 15f);
        island.Frames(60);
        Assert.True(w.anim.Enabled);
        // A second at the slower 1.5 could not pass 2 units, so this also shows the faster pace.
        Assert.True(Vector3.Distance(held, w.Transform.Position) > 2f);
    }

    // surface, a stone block just ahead, the turn in one frame, whether it hops
    [Theory]
    [InlineData("Grass", false, 0.1f, false)]
    [InlineData("Grass", true, 10.1f, true)]
    [InlineData("Dirt", false, 45.1f, false)]
    public void A_walker_hops_and_turns_at_a_block_and_veers_from_bare_dirt(string surface, bool block, float turn, bool hops)
    {
        using var island = new FlatIsland(surface);
        var w = island.Walker<Terrestrial>(WalkerTemplates.Sheep, Home);
        PlayerAt(island, w, 30f);
        Settle(island, w);
        // Resets the facing so that the block, one voxel further along z, stands ahead and the
        // turn starts from a known rotation.
        w.Transform.Rotation = Quaternion.Identity;
        if (block)
            island.Place("Stone", 0, FlatIsland.GroundTop, 1);
        var before = w.Transform.Rotation;
        island.Frames(1);
        // The plain row's 0.1 is part of the others too: the block adds 10, bare dirt adds 45.
        Assert.Equal(turn, Rotations.Angle(before, w.Transform.Rotation), 0.05f);
        Assert.Equal(hops, w._isJump);

        float top = w.Transform.Position.Y;
        for (int i = 0; i < 20; i++)
        {
            island.Frames(1);
            top = MathF.Max(top, w.Transform.Position.Y);
        }
        if (hops)
            Assert.True(top > FlatIsland.GroundTop + 1f, "hop reached " + top);
        else
            Assert.Equal(FlatIsland.GroundTop, top, 0.01f);
    }

    [Theory]
    [InlineData(-10.5f, true)]
    [InlineData(-9.5f, false)]
    public void A_walker_that_fell_below_the_island_is_gone(float y, bool gone)
    {
        using var island = new FlatIsland();
        // The two heights lie half a unit either side of -10, which pins the cutoff between them.
        var w = island.Walker<Terrestrial>(WalkerTemplates.Boar, new Vector3(0.5f, y, 0.5f));
        island.Frames(2);
        Assert.Equal(gone, w.IsDestroyed);
    }

    [Fact]
    public void The_first_seven_hits_make_a_walker_hop_and_the_tenth_shows_it_dead()
    {
        using var island = new FlatIsland();
        var w = island.Walker<Terrestrial>(WalkerTemplates.Goat, Home);
        PlayerAt(island, w, 10f);
        for (int hit = 1; hit <= 10; hit++)
        {
            Settle(island, w);
            float y = w.Transform.Position.Y;
            w.TakeDamage();
            // Read before a frame runs, so this is the hit's own effect: 1 to 7 set the jump flag
            // and lift by 0.3, 8 and 9 lift without the flag, 10 sets isDead without a lift.
            Assert.Equal(hit <= 7, w._isJump);
            Assert.Equal(hit == 10, w.anim!.GetBool("isDead"));
            Assert.Equal(hit < 10 ? y + 0.3f : y, w.Transform.Position.Y, 0.001f);
            island.Frames(1);
        }
        island.Frames(60);
        Assert.True(w.anim!.IsInState(0, "Dead"));
        // It lies dead yet its next step sets it walking again, as it always did.
        Assert.True(w.anim.GetBool("isDead"));
        Assert.True(w.anim.GetBool("isWalking"));
    }

    // distance, frozen
    [Theory]
    [InlineData(10f, false)]
    [InlineData(60f, false)]
    [InlineData(85f, true)]
    public void A_figure_walker_wanders_only_near_the_player_freezes_far_and_never_hops(float distance, bool frozen)
    {
        using var island = new FlatIsland();
        var w = island.Walker<humanterrestrial>(WalkerTemplates.Wanderer, Home);
        island.Player.Transform.Position = w.Transform.Position + new Vector3(distance, 0, 0);
        Settle(island, w);
        w.Transform.Rotation = Quaternion.Identity;
        island.Place("Stone", 0, FlatIsland.GroundTop, 1);
        var start = w.Transform.Position;
        float top = start.Y;
        for (int i = 0; i < 60; i++)
        {
            island.Frames(1);
            top = MathF.Max(top, w.Transform.Position.Y);
        }
        // Three bands: at 10 it walks, at 60 it stays put with its animator running, at 85 the
        // animator is off.
        Assert.Equal(!frozen, w.anim!.Enabled);
        Assert.Equal(FlatIsland.GroundTop, top, 0.01f);
        // Hits do nothing to it.
        for (int i = 0; i < 12; i++) w.TakeDamage();
        // Twelve hits are two more than the ten that show a Terrestrial walker dead.
        Assert.False(w.anim.GetBool("isDead"));
        island.Frames(60);
        bool walked = Vector3.Distance(start, w.Transform.Position) > 0.5f;
        Assert.Equal(distance <= 20f, walked);
        if (distance <= 20f)
            Assert.Equal(1.5f, w.speed);
    }

    [Fact]
    public void Island_figures_take_one_of_three_coats_at_random()
    {
        using var island = new FlatIsland();
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            var w = island.Walker<humanscrpt>(WalkerTemplates.Islander, Home + new Vector3(i % 6, 0, i / 6));
            var skins = w.SceneObject.GetComponent<BotHumanSkins>()!;
            Assert.InRange(skins.random, 0, 2);
            Assert.NotEmpty(skins.meshRenderer);
            Assert.All(skins.meshRenderer, r => Assert.Equal(WalkerTemplates.FigureCoats[skins.random], r.Color));
            seen.Add(skins.random);
        }
        // If the draw is even, thirty tries miss a coat in about 1.6 of 100,000 runs.
        Assert.Equal(3, seen.Count);
    }
}
