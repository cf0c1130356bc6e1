/*
 * Runs a timed demonstration of items on a host, in three one-shot stages tracked by _stage. The
 * first stage fixes _at, _fwd and _right from the player and camera, and the later two place
 * things from those same vectors even if the player has moved since. Ground turns a rough point
 * into one on top of the terrain. The chest and arrow are made by Templates.Spawn, set up, and
 * only then handed to server.Spawn.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// For screenshots of the items side (--showcase items on a host): a few seconds after the host's
/// player is in, it lays pickups out in front of the camera, puts down a chest, sticks an arrow in the
/// ground, throws a bomb and lights a TNT charge further off.
/// </summary>
public sealed class ItemShowcase : Component
{
    public static bool Requested => Showcases.Requested(GameContext.Current, "items");

    private float _t;
    private int _stage;
    private Vector3 _at, _fwd, _right;

    public override void OnUpdate()
    {
        var server = NetworkManager.singleton?.server;
        var ws = WorldState.instance;
        var world = VoxelEnvironment.Current?.World;
        // The clock stands still until all of these exist, so the stage delays count from
        // readiness and not from process start.
        if (server is not { active: true } || ws is null || world is null || ws.networkPlayers.Count == 0 || Camera.Main is not { } cam)
            return;
        _t += GameTime.DeltaTime;
        var me = ws.networkPlayers[0];
        if (_stage == 0 && _t > 4f)
        {
            _stage = 1;
            _fwd = cam.Transform.Forward;
            _fwd.Y = 0;
            // Looking straight up or down leaves almost no length once Y is zeroed, and
            // normalising that would give no usable direction, so +Z stands in.
            _fwd = _fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(_fwd) : Vector3.UnitZ;
            _right = Vector3.Cross(Vector3.UnitY, _fwd);
            _at = me.Transform.Position;
            string[] names = ["Dirt", "Stone", "Sand", "Bow", "Sword_Straight", "Potion_Big", "Pistol", "Bomb"];
            for (int i = 0; i < names.Length; i++)
            {
                if (world.Content.GetItem(names[i]) is not { } item)
                    continue;
                var p = _at + _fwd * 3.5f + _right * ((i - names.Length / 2f) * 0.7f) + new Vector3(0, 1.5f, 0);
                if (ws.DropItem(item, p, Quaternion.Identity) is { } obj)
                    server.Spawn(obj);
            }
            // The chest's front is its +z side; this yaw turns +z onto -_fwd, back towards the
            // player.
            if (Templates.Spawn(ItemTemplates.Chest, Ground(world, _at + _fwd * 6f - _right * 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-_fwd.X, -_fwd.Z))) is { } chest)
            {
                chest.GetComponent<NetworkChest>()!.loot = [new Loot(world.Content.GetItem("Stone"), 1f, 3, 3), new Loot(world.Content.GetItem("Potion_Small"), 1f, 1, 1)];
                server.Spawn(chest);
            }
            var arrowAt = Ground(world, _at + _fwd * 4.5f + _right * 3f) + new Vector3(0, 0.25f, 0);
            if (Templates.Spawn(ItemTemplates.ArrowPickup, arrowAt, NetworkArrow.LookRotation(new Vector3(0.3f, -0.8f, 0.5f), Quaternion.Identity)) is { } arrow)
            {
                // ItemModel compares against this exact name to build the plain arrow model and to
                // leave out the spin and bob.
                arrow.Name = NetworkArrow.ImpactArrowName;
                if (arrow.GetComponent<NetworkItem>() is { } ni)
                {
                    ni.stuck = true;
                    ni.itemDefinition = world.Content.GetItem("Arrow");
                }
                server.Spawn(arrow);
            }
        }
        else if (_stage == 1 && _t > 6f)
        {
            _stage = 2;
            if (world.Content.GetItem("Bomb") is { } bomb)
                new ItemActions().ThrowBomb(me, Ground(world, _at + _fwd * 9f + _right * 2.5f) + new Vector3(0, 3f, 0), Vector3.Zero, bomb);
        }
        else if (_stage == 2 && _t > 7f)
        {
            _stage = 3;
            // Ground gives the top face of a solid voxel, so half a unit lower lies inside that
            // voxel, and its cell is the one given to the TNT.
            var c = world.SceneToWorld(Ground(world, _at + _fwd * 11f - _right * 1.5f) + new Vector3(0, -0.5f, 0)).Floor();
            world.PlaceVoxel(c, world.Content.GetVoxel("TNT") ?? world.Content.DefaultVoxel);
            TntCharge.Light(world.WorldToScene(c + new Vector3d(0.5, 0.5, 0.5)));
        }
    }

    private static Vector3 Ground(VoxelWorld world, Vector3 near)
    {
        // Scans from 8 above to 8 below and takes the first voxel of opacity 6 or more. A hit at
        // p.Y = 8.3 gives floor(8.3) + 1 = 9, the top of that voxel; with no hit the point comes
        // back unchanged.
        for (int dy = 8; dy >= -8; dy--)
        {
            var p = near + new Vector3(0, dy, 0);
            if (world.TryGetVoxel(world.SceneToWorld(p), out _, out _, out var v) && !v.IsVoid
                && world.GetVoxelDefinition(v) is { Opacity: >= 6 })
                return new Vector3(near.X, MathF.Floor(p.Y) + 1f, near.Z);
        }
        return near;
    }
}
