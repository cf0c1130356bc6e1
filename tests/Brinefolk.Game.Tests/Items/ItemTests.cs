/*
 * Checks the things a player can drop, throw, open, shoot or drink, from the server's object to
 * what the clients show. A GameSession steps a server or host and its clients together; each
 * side's Run makes that side current while code reads or changes it. Many tests set a thing up on
 * the server, often through DropAt, step until a condition holds and then compare the two sides,
 * with Count reading a client's inventory. StepUntil gives up after a number of steps, so a
 * message that takes a while needs no fixed delay. Two of the arrow tests step the arrow by hand
 * instead.
 */
using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Items;

public class ItemTests
{
    /// <summary>
    /// Needs the player to have reached the server already: the result is taken as not null.
    /// </summary>
    private static NetworkPlayer ServerCopy(GameSession s, NetworkPlayer p) => GameSession.CopyOn(s.Server, p)!;

    /// <summary>
    /// The item's definition may differ from the name asked for, as Stone breaks into what it
    /// drops, so tests read the name back from the returned item.
    /// </summary>
    private static NetworkItem DropAt(GameSession s, string itemName, Vector3 at, float quantity = 1f, Vector3 velocity = default)
    {
        return s.Server.Run(() =>
        {
            var world = GameSession.World(s.Server);
            var item = world.Content.GetItem(itemName)!;
            var obj = WorldState.instance!.DropItem(item, at, Quaternion.Identity)!;
            var ni = obj.GetComponent<NetworkItem>()!;
            // Quantity and velocity are set before Spawn, so that they are in place when the item
            // is announced to the clients. The object returned is the server's own and may be
            // touched only inside Server.Run.
            ni.quantity.Value = quantity;
            ni.initialVelocity = velocity;
            Assert.True(s.Server.Server.Spawn(obj));
            return ni;
        });
    }

    /// <summary>
    /// Looks the item up in the client's own content, since each side has its own world.
    /// </summary>
    private static float Count(NetPeer c, NetworkPlayer p, string itemName) => c.Run(() =>
        p.inventory!.GetItemQuantity(GameSession.World(c).Content.GetItem(itemName)));

    [Fact]
    public void A_dropped_item_waits_its_delay_then_flies_to_the_player_and_merges_into_its_slot()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        s.Step(5);
        // Merging must not open a new slot, so the slot count is taken before the drop and
        // compared at the end.
        int slots = c.Run(() => me.inventory!.Count);
        var at = s.Server.Run(() => ServerCopy(s, me).Transform.Position) + new Vector3(0, 1f, 0);
        var item = DropAt(s, "Stone", at, quantity: 2.7f);
        // Stone breaks into what it drops; that is the slot that grows.
        string got = s.Server.Run(() => item.itemDefinition!.Name);
        float before = Count(c, me, got);
        Assert.True(before > 0);

        // Right on top of the player, and still nobody may take it before 0.75 s.
        s.Harness.StepSeconds(0.6);
        // 0.6 s is inside the 0.75 s wait, so the item must be neither claimed nor gone although
        // it is on the player.
        Assert.Null(s.Server.Run(() => item.currentNetworkPlayer));
        Assert.False(s.Server.Run(() => item.IsDestroyed));

        Assert.True(s.StepUntil(() => Count(c, me, got) != before, 240), "the item never reached the owner's inventory");
        Assert.Equal(before + 2, Count(c, me, got)); // 2.7 hands over as 2
        Assert.Equal(slots, c.Run(() => me.inventory!.Count));
        Assert.True(s.Server.Run(() => item.IsDestroyed || item.SceneObject.IsDestroyed));
    }

    [Fact]
    public void An_item_left_lying_falls_when_its_ground_goes_and_still_goes_to_a_player_who_walks_over_it()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        s.Step(5);
        var feet = s.Server.Run(() => ServerCopy(s, me).Transform.Position);
        var item = DropAt(s, "Sand", feet + new Vector3(4f, 2f, 0));
        // At rest means both flagged as resting and switched off; such an item is no longer
        // updated each frame, so a change in the ground has to wake it.
        bool Kept() => s.Server.Run(() => item.resting && !item.Enabled);
        Assert.True(s.StepUntil(Kept, 600), "the item never came to rest");

        // Dig out the ground under it, the cells round it too (it may lie across an edge): it falls in.
        var lay = s.Server.Run(() => item.Transform.Position);
        s.Server.Run(() =>
        {
            var world = GameSession.World(s.Server);
            // 0.3 below the lying item is inside the block that carries it.
            var under = world.SceneToWorld(lay - new Vector3(0, 0.3f, 0));
            Assert.True(world.DestroyVoxel(under));
            // The centre cell is destroyed already and is simply passed over again; the results
            // are not checked because neighbours may be empty.
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    world.DestroyVoxel(under + new Vector3d(dx, 0, dz));
        });
        Assert.True(s.StepUntil(() => s.Server.Run(() => item.Transform.Position.Y) < lay.Y - 0.5f, 120), "the item hung over the hole");
        Assert.True(s.StepUntil(Kept, 600), "the item never came to rest again");

        // A block built over it: it wakes and the physics pushes it out instead of leaving it inside.
        var buriedAt = s.Server.Run(() =>
        {
            var world = GameSession.World(s.Server);
            var cell = world.SceneToWorld(item.Transform.Position);
            Assert.True(world.PlaceVoxel(cell, world.Content.GetVoxel("Stone")!));
            return item.Transform.Position;
        });
        // Either sign will do: the item is awake, or it has already moved and come to rest
        // elsewhere.
        Assert.True(s.StepUntil(() => s.Server.Run(() => !item.resting || item.Transform.Position != buriedAt), 90), "the buried item stayed inside the block");
        Assert.True(s.StepUntil(Kept, 900), "the item never came to rest out of the block");
        Assert.True(s.Server.Run(() =>
        {
            var world = GameSession.World(s.Server);
            // The pattern also accepts a null definition, that is, an empty cell; only a solid
            // block fails.
            return world.GetVoxelDefinition(world.GetVoxel(world.SceneToWorld(item.Transform.Position))) is not { IsSolid: true };
        }), "the item came to rest inside a block");

        string got = s.Server.Run(() => item.itemDefinition!.Name);
        float before = Count(c, me, got);
        var target = s.Server.Run(() => item.Transform.Position);
        // The player is moved on its own client, so the pickup also needs the new position to
        // reach the server.
        c.Run(() => me.Transform.Position = target);
        Assert.True(s.StepUntil(() => Count(c, me, got) > before, 240), "walking over a lying item did not pick it up");
    }

    [Fact]
    public void An_item_whose_claimer_leaves_mid_flight_falls_again_and_goes_to_the_next_player()
    {
        using var s = new GameSession(clients: 2);
        var leaver = GameSession.LocalPlayer(s.Clients[0])!;
        var stayer = GameSession.LocalPlayer(s.Clients[1])!;
        s.Step(5);
        var item = DropAt(s, "Sand", s.Server.Run(() => ServerCopy(s, leaver).Transform.Position) + new Vector3(0, 6, 0));
        string got = s.Server.Run(() => item.itemDefinition!.Name);
        // Claimed by hand, far away, so it is surely mid-flight when its player goes.
        s.Server.Run(() => item.Claim(ServerCopy(s, leaver)));
        s.Step(2);
        s.Clients[0].Run(() => s.Clients[0].Manager.StopClient());
        // The claim can be judged only once the server has removed the leaver from its player
        // list.
        Assert.True(s.StepUntil(() => s.Server.Run(() => WorldState.instance!.networkPlayers.Count == 1), 600));
        s.Step(3);
        Assert.Null(s.Server.Run(() => item.currentNetworkPlayer));
        Assert.False(s.Server.Run(() => item.SceneObject.IsDestroyed));
        Assert.Empty(s.Server.Log.Texts(LogLevel.Error));

        float before = Count(s.Clients[1], stayer, got);
        // Claimed by hand again, so the test does not depend on where the second player stands.
        s.Server.Run(() => item.Claim(ServerCopy(s, stayer)));
        // DropAt's default quantity is 1, hence one more.
        Assert.True(s.StepUntil(() => Count(s.Clients[1], stayer, got) == before + 1, 600), "the next player never got the item");
    }

    [Fact]
    public void A_chest_touched_by_two_players_opens_once_and_throws_its_sure_loot_once()
    {
        using var s = new GameSession(clients: 2);
        var a = GameSession.LocalPlayer(s.Clients[0])!;
        s.Step(5);
        var chest = s.Server.Run(() =>
        {
            var world = GameSession.World(s.Server);
            var obj = Templates.Spawn(ItemTemplates.Chest, ServerCopy(s, a).Transform.Position, Quaternion.Identity)!;
            var ch = obj.GetComponent<NetworkChest>()!;
            // The loot is set by hand before the spawn: Stone at 1f is sure to come and Sand at 0f
            // must not, so the outcome does not hang on a draw.
            ch.loot =
            [
                new Loot(world.Content.GetItem("Stone"), 1f, 2, 2),
                new Loot(world.Content.GetItem("Sand"), 0f, 1, 5),
            ];
            s.Server.Server.Spawn(obj);
            return ch;
        });
        s.Harness.StepSeconds(3);
        Assert.True(s.Server.Run(() => chest.isOpen));
        // A second opening would throw the Stone again and raise this above 1.
        Assert.Equal(1, s.Server.Run(() => chest.thrown));
        var loot = s.Server.Run(() => SceneObject.FindObjectsOfType<NetworkItem>().Where(i => i.itemDefinition?.Name == "Stone").ToList());
        // None may be left, since a player standing there can have picked it up within the 3 s;
        // more than one would mean a double throw.
        Assert.True(loot.Count <= 1);
    }

    /// <summary>
    /// At 60 units a second one step covers 1 unit at 1/60 s, 3 at 0.05 s, 12 at 0.2 s and 30 at
    /// 0.5 s. The wall is 8 units away and one voxel thick, so the longer steps would jump clean
    /// over it if the arrow looked only at where it lands.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.05)]
    [InlineData(0.2)]
    [InlineData(0.5)]
    public void An_arrow_at_60_units_a_second_sticks_in_a_one_voxel_wall_at_any_frame_time(double frame)
    {
        using var s = new GameSession(clients: 1);
        var me = GameSession.LocalPlayer(s.Clients[0])!;
        s.Step(5);
        // Six units to the side of the player and two above open ground, so that the wall is what
        // the arrow meets.
        var start = GameSession.AirAboveGround(s.Server, s.Server.Run(() => ServerCopy(s, me).Transform.Position) + new Vector3(6, 0, 0)) + new Vector3(0, 2, 0);
        var world = GameSession.World(s.Server);
        var wall = start + new Vector3(0, 0, 8);
        var (arrow, misses) = s.Server.Run(() =>
        {
            world.PlaceVoxel(world.SceneToWorld(wall), world.Content.GetVoxel("Stone")!);
            var obj = Templates.Spawn(ItemTemplates.Arrow, start, Quaternion.Identity)!;
            var ar = obj.GetComponent<NetworkArrow>()!;
            ar.owner = ServerCopy(s, me);
            ar.speed = 6f; // 60 units per second on its 0.1 body
            s.Server.Server.Spawn(obj);
            ar.Launch(Vector3.UnitZ * 60f);
            ar.Enabled = false; // stepped by hand below at the frame time under test
            return (ar, ItemStats.For(s.Server.Context).arrowMisses);
        });
        s.Server.Run(() =>
        {
            // Even at the shortest step, 200 steps carry the arrow 200 units, far past the wall;
            // the limit only ends the loop if it never strikes.
            for (int i = 0; i < 200 && !arrow.spent; i++)
                arrow.Step((float)frame);
        });
        Assert.True(s.Server.Run(() => arrow.spent));
        // A strike on a block counts as a miss; arrowHits is for characters.
        Assert.Equal(misses + 1, s.Server.Run(() => ItemStats.For(s.Server.Context).arrowMisses));
        s.Step(2);
        var stuck = s.Server.Run(() => SceneObject.FindObjectsOfType<NetworkItem>().Single(i => i.SceneObject.Name == NetworkArrow.ImpactArrowName));
        var z = s.Server.Run(() => stuck.Transform.Position.Z);
        // The wall's near face is at Floor(wall.Z). With start.Z at 10.3 the wall point is 18.3
        // and the face 18, so the arrow must rest between 16.8 and 18.01: up against the wall, not
        // inside or behind it.
        Assert.InRange(z, start.Z + 6.5f, MathF.Floor(wall.Z) + 0.01f);
        Assert.True(s.Server.Run(() => stuck.stuck));
    }

    [Fact]
    public void An_arrow_hurts_the_first_character_in_its_way_but_never_its_shooter()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var me = GameSession.LocalPlayer(c1)!;
        var other = GameSession.LocalPlayer(s.Clients[1])!;
        // The teleport below goes by name, so the name has to have reached this client first.
        Assert.True(s.StepUntil(() => c1.Run(() => GameSession.CopyOn(c1, other)?.playerName.Value.Length > 0)));
        string name = c1.Run(() => GameSession.CopyOn(c1, other)!.playerName.Value);
        var before = c1.Run(() => me.Transform.Position);
        c1.Run(() => me.TeleportToPlayer(name));
        // The jump may take effect some steps later; a change of more than 1 unit shows that it
        // has happened.
        Assert.True(s.StepUntil(() => Vector3.Distance(c1.Run(() => me.Transform.Position), before) > 1f, 240));
        s.Step(20);
        var (arrow, hitsBefore) = s.Server.Run(() =>
        {
            var shooter = ServerCopy(s, me);
            var target = ServerCopy(s, other);
            // Both ends are raised by 1 from the players' positions, so the shot runs body to
            // body.
            var from = shooter.Transform.Position + new Vector3(0, 1f, 0);
            var to = target.Transform.Position + new Vector3(0, 1f, 0);
            var dir = Vector3.Normalize(to - from);
            // Leaving from inside the shooter's own body.
            var obj = Templates.Spawn(ItemTemplates.Arrow, from - dir * 0.2f, Quaternion.Identity)!;
            var ar = obj.GetComponent<NetworkArrow>()!;
            ar.owner = shooter;
            s.Server.Server.Spawn(obj);
            ar.Launch(dir * 60f);
            // Switched off so that only the loop below moves it and no session frame adds steps.
            ar.Enabled = false;
            return (ar, ItemStats.For(s.Server.Context).arrowHits);
        });
        s.Server.Run(() =>
        {
            for (int i = 0; i < 200 && !arrow.spent; i++)
                arrow.Step(1f / 60);
        });
        Assert.Equal(hitsBefore + 1, s.Server.Run(() => ItemStats.For(s.Server.Context).arrowHits));
        Assert.True(s.Server.Run(() => ServerCopy(s, other).damageReceived) > 0, "the struck player took nothing");
        Assert.Equal(0, s.Server.Run(() => ServerCopy(s, me).damageReceived));
        // Both screens show the arrow left in the struck player; on the struck player's own screen only
        // as a shadow, since it would poke into the first-person camera.
        Assert.True(s.StepUntil(() => c1.Run(() => SceneObject.FindObjectsOfType<arrowOlaylari>().Length) > 0, 60));
        var c2 = s.Clients[1];
        Assert.True(s.StepUntil(() => c2.Run(() => SceneObject.FindObjectsOfType<arrowOlaylari>().Length) > 0, 60));
        // All holds for an empty list too, so this is asked only after both screens are known to
        // have an arrow.
        bool Shadow(NetPeer c) => c.Run(() => SceneObject.FindObjectsOfType<arrowOlaylari>()
            .SelectMany(a => a.SceneObject.Children<Brinefolk.Engine.Rendering.Renderer>()).All(r => r.ShadowsOnly));
        Assert.False(Shadow(c1));
        Assert.True(Shadow(c2));
    }

    [Fact]
    public void The_item_in_a_players_hand_shows_on_the_other_screen_voxels_included_and_stays_when_unselected()
    {
        using var s = new GameSession(clients: 2);
        var c0 = s.Clients[0];
        var c1 = s.Clients[1];
        var me = GameSession.LocalPlayer(c0)!;
        Assert.True(s.StepUntil(() => c1.Run(() => GameSession.CopyOn(c1, me) is not null)));
        var copy = c1.Run(() => GameSession.CopyOn(c1, me)!);
        // Names the last model under the hand holder on the second client; null covers both a
        // missing holder and an empty hand.
        string? Held() => c1.Run(() =>
        {
            var holder = PlayerRig.Find(copy.Transform, PlayerRig.HandHolderName);
            return holder is null || holder.ChildCount == 0 ? null : holder.GetChild(holder.ChildCount - 1).SceneObject.Name;
        });

        // Voxels are shown under a HandVoxel_ name and other items under Hand_. Going voxel, item,
        // voxel checks the change both ways.
        foreach (var (category, name, model) in new[] { (ItemCategory.Voxel, "Stone", "HandVoxel_Stone"), (ItemCategory.General, "Bow", "Hand_Bow"), (ItemCategory.Voxel, "Sand", "HandVoxel_Sand") })
        {
            c0.Run(() => me.SetHandItem(GameSession.World(c0).Content.GetItem(category, name)));
            Assert.True(s.StepUntil(() => Held() == model, 120), $"the other screen shows {Held() ?? "nothing"} for {name}");
        }
        // Bare hands are not announced: the others keep the last item.
        c0.Run(() => me.SetHandItem(null));
        // Nothing is expected to happen, so there is no condition to wait for; 30 steps give an
        // unwanted message time to arrive.
        s.Step(30);
        Assert.Equal("HandVoxel_Sand", Held());
    }

    [Fact]
    public void Chests_stand_on_dry_open_ground_once_per_chunk_and_never_on_a_test_island()
    {
        using var s = new GameSession(clients: 1);
        s.Step(30);
        // Test islands stay clear for other tests.
        Assert.Empty(s.Server.Run(() => SceneObject.FindObjectsOfType<NetworkChest>()));

        var (placed, again) = s.Server.Run(() =>
        {
            var world = GameSession.World(s.Server);
            // Probability 1 takes chance out: what remains is the choice of ground.
            var placer = new ChestPlacer { probability = 1f };
            // A fixed list, so both passes go over the same chunks and any chest in the second
            // would be a repeat.
            var chunks = world.Chunks.Values.Where(c => c.IsGenerated).ToList();
            foreach (var c in chunks) placer.AddDetail(c);
            int first = placer.placed;
            foreach (var c in chunks) placer.AddDetail(c);
            return (first, placer.placed - first);
        });
        Assert.True(placed > 0, "no chest on a whole generated island");
        Assert.Equal(0, again);
        s.Server.Run(() =>
        {
            var world = GameSession.World(s.Server);
            foreach (var chest in SceneObject.FindObjectsOfType<NetworkChest>())
            {
                var at = world.SceneToWorld(chest.Transform.Position);
                Assert.True(at.y > world.WaterLevel + 1, $"chest at {at} is at the sea");
                // Half a unit down from the chest's position is the cell that carries it; half a
                // unit up is the cell it stands in, which may be empty or hold a CutoutCross
                // voxel.
                var below = world.GetVoxelDefinition(world.GetVoxel(at - new Vector3d(0, 0.5, 0)));
                Assert.True(below is { IsSolid: true }, $"chest at {at} stands on {below?.Name ?? "nothing"}");
                var inside = world.GetVoxelDefinition(world.GetVoxel(at + new Vector3d(0, 0.5, 0)));
                Assert.True(inside is null or { RenderType: RenderType.CutoutCross }, $"chest at {at} is inside {inside?.Name}");
                Assert.Contains(chest.loot, l => l.item?.Name == "Arrow");
            }
        });
    }

    [Fact]
    public void On_a_host_an_arrow_that_strikes_the_joined_player_stays_in_it_on_the_hosts_screen()
    {
        using var s = new GameSession(clients: 1, host: true, dedicated: false);
        var h = s.Server;
        NetworkPlayer? me = null;
        // The host is server and player in one, so its own player is found on the server peer.
        Assert.True(s.StepUntil(() => (me = GameSession.LocalPlayer(h)) != null));
        var other = GameSession.LocalPlayer(s.Clients[0])!;
        Assert.True(s.StepUntil(() => h.Run(() => GameSession.CopyOn(h, other)) is not null));
        s.Step(20);
        var arrow = h.Run(() =>
        {
            var target = GameSession.CopyOn(h, other)!;
            // Starts 4 units short of the target along Z and flies along Z; at 60 units a second
            // that takes about 0.07 s. The arrow stays enabled here and flies by its own updates.
            var from = target.Transform.Position + new Vector3(0, 1f, -4f);
            var obj = Templates.Spawn(ItemTemplates.Arrow, from, Quaternion.Identity)!;
            var ar = obj.GetComponent<NetworkArrow>()!;
            ar.owner = me;
            h.Server.Spawn(obj);
            ar.Launch(Vector3.UnitZ * 60f);
            return ar;
        });
        Assert.True(s.StepUntil(() => h.Run(() => arrow.spent), 60), "the arrow missed");
        Assert.True(s.StepUntil(() => h.Run(() => SceneObject.FindObjectsOfType<arrowOlaylari>().Length) > 0, 60), "no arrow stuck on the host's screen");
    }

    [Fact]
    public void A_potion_fills_the_wounded_players_own_bar_by_its_health_points_up_to_full()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled)));
        float Bar() => c.Run(() => me.GetComponent<healthSystem>()!._can);
        s.Server.Run(() => ServerCopy(s, me).ReceiveDamage(100, ServerCopy(s, me)));
        // The bar is read on the client while the damage is dealt on the server, so the drop is
        // waited for.
        Assert.True(s.StepUntil(() => Bar() <= 60f, 60), $"the hit never reached the bar ({Bar()})");
        float wounded = Bar();
        // With 60 left the first potion gives 85, and the second would give 110 but is held at
        // 100. This needs the hit to leave about 50 or more.
        foreach (float expected in new[] { Math.Min(100f, wounded + 25f), 100f })
        {
            c.Run(() =>
            {
                var potion = me.env!.World.Content.GetItem(ItemCategory.General, "Potion_Small")!;
                me.inventory!.SelectItem(potion);
                Assert.True(me.ExecutePrimaryAttack(me.EyePosition, Vector3.UnitY));
            });
            Assert.True(s.StepUntil(() => MathF.Abs(Bar() - expected) < 1.5f, 60), $"bar {Bar()} after a potion, {expected} expected");
            // The next drink waits out the hit delay plus the potion's pause.
            s.Harness.StepSeconds(3.5);
        }
    }

    [Fact]
    public void Tnt_aimed_at_where_another_player_stands_is_cancelled_and_not_used_up()
    {
        // On a host, where the joined player's copy is the server's own.
        using var s = new GameSession(clients: 1, host: true, dedicated: false);
        var c0 = s.Server;
        NetworkPlayer? me = null;
        Assert.True(s.StepUntil(() => (me = GameSession.LocalPlayer(c0)) != null && c0.Run(() => me!.controllerEnabled)));
        var other = GameSession.LocalPlayer(s.Clients[0])!;
        Assert.True(s.StepUntil(() => c0.Run(() => GameSession.CopyOn(c0, other)?.playerName.Value.Length > 0)));
        string name = c0.Run(() => GameSession.CopyOn(c0, other)!.playerName.Value);
        var start = c0.Run(() => me!.Transform.Position);
        c0.Run(() => me!.TeleportToPlayer(name));
        Assert.True(s.StepUntil(() => Vector3.Distance(c0.Run(() => me!.Transform.Position), start) > 1f, 240));
        s.Step(30);
        // The cell the other player's feet are in, as this screen shows it.
        var spot = c0.Run(() => GameSession.CopyOn(c0, other)!.Transform.Position) + new Vector3(0, 0.5f, 0);
        var tnt = c0.Run(() => GameSession.World(c0).Content.GetItem("TNT")!);
        float before = c0.Run(() =>
        {
            me!.inventory!.SelectItem(tnt);
            return me.inventory.GetItemQuantity(tnt);
        });
        Assert.True(before > 0);
        // Dry the spot: the beach the players start on may stand in shallow water, which is aimed through.
        c0.Run(() =>
        {
            var w = GameSession.World(c0);
            // Rounded down to the cell's corner, so that the whole-number offsets name the cells
            // around it.
            var cell = w.SceneToWorld(spot).Floor();
            // Empties the feet cell and the two above it; with Stone put below, the ray from above
            // has solid ground to strike.
            for (int dy = 0; dy < 3; dy++)
                w.DestroyVoxel(cell + new Vector3d(0, dy, 0));
            w.PlaceVoxel(cell - new Vector3d(0, 1, 0), w.Content.GetVoxel("Stone")!);
        });
        s.Step(5);
        // Looking down at the ground under the other player's feet.
        bool placed = c0.Run(() => me!.Build(spot + new Vector3(0, 1.5f, 0), -Vector3.UnitY));
        s.Step(20);
        Assert.False(placed);
        Assert.Equal(before, c0.Run(() => me!.inventory!.GetItemQuantity(tnt)));
        Assert.Empty(s.Server.Run(() => SceneObject.FindObjectsOfType<tntPatlat>()));
    }

    [Theory]
    [InlineData("Potion_Small")]
    [InlineData("Sword_Straight")]
    [InlineData("Arrow")]
    public void The_build_button_throws_one_of_any_ordinary_item_weapons_included(string name)
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled)));
        var item = c.Run(() => GameSession.World(c).Content.GetItem(ItemCategory.General, name)!);
        float before = c.Run(() =>
        {
            me.inventory!.SelectItem(item);
            return me.inventory.GetItemQuantity(item);
        });
        int made = s.Server.Run(() => ServerCopy(s, me).itemsDropped);
        // Nothing is placed (false), one is thrown.
        Assert.False(c.Run(() => me.Build(me.EyePosition, Vector3.UnitX)));
        // The client takes the item off at once, before a step is run; the server makes the thrown
        // one only when it hears of it, so that is waited for.
        Assert.Equal(before - 1, c.Run(() => me.inventory!.GetItemQuantity(item)));
        Assert.True(s.StepUntil(() => s.Server.Run(() => ServerCopy(s, me).itemsDropped) == made + 1, 60), "the server made no thrown item");
    }

    [Fact]
    public void An_island_with_its_wildlife_gets_chests_as_its_chunks_are_generated_in_any_world_mode()
    {
        using var s = new GameSession(clients: 1, wildMobs: true);
        ChestPlacing? placing = null;
        // The component can exist before its placer does, so both are waited for before the
        // probability is changed.
        Assert.True(s.StepUntil(() => (placing = s.Server.Run(() => SceneObject.FindObjectOfType<ChestPlacing>())) is { placer: not null }, 120));
        // Every surface chunk from now on: the draw itself is tested above.
        s.Server.Run(() => placing!.placer!.probability = 1f);
        Assert.True(s.StepUntil(() => s.Server.Run(() => SceneObject.FindObjectsOfType<NetworkChest>().Length) > 0, 900), "no chest on a freshly generated island");
        // The clients get them like any networked object.
        Assert.True(s.StepUntil(() => s.Clients[0].Run(() => SceneObject.FindObjectsOfType<NetworkChest>().Length) > 0, 120));
    }

    [Fact]
    public void A_killed_player_leaves_its_inventory_where_it_fell_and_comes_back_with_a_fresh_one()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        s.Step(5);
        int slots = c.Run(() => me.inventory!.Count);
        Assert.True(slots > 5);
        var bar = c.Run(() => me.GetComponent<healthSystem>());
        Assert.NotNull(bar);
        // 1000 is far above a full bar of 100, so this kills in one go.
        c.Run(() => bar!.CanDus(1000f));
        // Each slot is dropped as one item, so the count must equal the slots held before death.
        Assert.True(s.StepUntil(() => s.Server.Run(() => ServerCopy(s, me).itemsDropped) == slots, 300), "the inventory was not dropped");
        var dropped = s.Server.Run(() => SceneObject.FindObjectsOfType<NetworkItem>().Length);
        Assert.True(dropped >= slots);
        // Lying dead among its things, one right on the body, past the pickup delay: nothing comes back.
        var onBody = DropAt(s, "Sand", s.Server.Run(() => ServerCopy(s, me).Transform.Position) + new Vector3(0, 1f, 0));
        dropped++;
        // Well past the 0.75 s pickup delay, so only being dead keeps the items from coming back.
        s.Harness.StepSeconds(2.5);
        Assert.False(s.Server.Run(() => onBody.IsDestroyed), "the dead body picked up what lay on it");
        Assert.Equal(0, c.Run(() => me.inventory!.Count));
        // No item is even claimed: the total covers the dropped slots and the Sand added above.
        Assert.Equal(dropped, s.Server.Run(() => SceneObject.FindObjectsOfType<NetworkItem>().Count(i => i.currentNetworkPlayer is null)));
        Assert.True(s.StepUntil(() => c.Run(() => me.inventory!.Count) >= slots, 1200), "no fresh inventory after the restart");
        // The server keeps its own fallen flag, which may clear a little after the client has its
        // new things.
        Assert.True(s.StepUntil(() => !s.Server.Run(() => ServerCopy(s, me).fallen), 60), "the server still holds the player for fallen");
    }

    [Fact]
    public void A_thrown_item_lands_in_the_same_place_on_the_client_as_on_the_server()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        s.Step(5);
        var from = s.Server.Run(() => ServerCopy(s, me).Transform.Position) + new Vector3(0, 2.5f, 0);
        var item = DropAt(s, "Sand", from, velocity: new Vector3(4, 3, 0));
        uint id = s.Server.Run(() => item.netId);
        s.Step(10);
        // The net id is the same on both sides and finds the client's copy of this item.
        var copy = c.Find<NetworkItem>(id);
        Assert.NotNull(copy);
        var midServer = s.Server.Run(() => item.Transform.Position);
        // Guards against a pass in which the item simply stayed where it was made.
        Assert.True(Vector3.Distance(midServer, from) > 0.5f, "the item did not fly");
        s.Harness.StepSeconds(4);
        var server = s.Server.Run(() => item.Transform.Position);
        var client = c.Run(() => copy!.Transform.Position);
        Assert.True(Vector3.Distance(server, client) < 0.05f, $"server {server}, client {client}");
    }
}
