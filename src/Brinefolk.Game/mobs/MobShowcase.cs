using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// For screenshots of the mobs (--showcase mobs on a host): a few seconds after the host's
/// player is in, a skeleton, a cannibal and some animals stand up in front of the camera, then the pig is killed.
/// </summary>
public sealed class MobShowcase : Component
{
    public static bool Requested => Showcases.Requested(GameContext.Current, "mobs");

    private float _t;
    private int _stage;
    private readonly List<NetworkMob> _mobs = new();

    public override void OnUpdate()
    {
        var server = NetworkManager.singleton?.server;
        var ws = WorldState.instance;
        var env = VoxelEnvironment.Current;
        if (server is not { active: true } || ws is null || env is null || ws.networkPlayers.Count == 0 || Camera.Main is not { } cam)
            return;
        _t += GameTime.DeltaTime;
        if (_stage == 0 && _t > 4f)
        {
            _stage = 1;
            var fwd = cam.Transform.Forward;
            fwd.Y = 0;
            fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            var at = ws.networkPlayers[0].Transform.Position;
            string[] kinds = [MobTemplates.Skeleton, MobTemplates.Cannibal, AnimalTemplates.Pig, AnimalTemplates.Crab, AnimalTemplates.Gator, AnimalTemplates.Parrot];
            float[] ahead = [13f, 13f, 8f, 7f, 9f, 8f];
            float[] side = [-2.5f, 2.5f, -4.5f, 3.5f, 6f, 0f];
            for (int i = 0; i < kinds.Length; i++)
            {
                var p = at + fwd * ahead[i] + right * side[i];
                p.Y = env.TerrainHeightAt(p) + (kinds[i] == AnimalTemplates.Parrot ? 4f : 0f);
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-fwd.X, -fwd.Z));
                if (Templates.Spawn(kinds[i], p, rot) is not { } obj)
                    continue;
                server.Spawn(obj);
                _mobs.Add(obj.GetComponent<NetworkMob>()!);
            }
        }
        else if (_stage == 1 && _t > 9f)
        {
            _stage = 2;
            if (_mobs.Count > 2 && _mobs[2] is { IsDestroyed: false } m)
                m.ReceiveDamage(10_000, ws.networkPlayers[0]);
        }
    }
}
