using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.Vehicles;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// For trying the car and the walkers in a window (--showcase car on a host): the player is set down by the
/// buggy with walkers about, gets in, drives up the nearest hill, gets out, strikes a walker down and is
/// then carried far from home, where the trip-home button shows. The stages run on game time.
/// </summary>
public sealed class CarShowcase : Component
{
    public static bool Requested => Showcases.Requested(GameContext.Current, "car") || KeysOnly;

    /// <summary>--showcase car-keys: only set down beside the car; the keys (K, W, A, D) do the rest.</summary>
    public static bool KeysOnly => Showcases.Requested(GameContext.Current, "car-keys");

    private float _t;
    private int _stage;
    private SceneObject? _car;
    private readonly List<Animal> _walkers = new();

    private static NetworkPlayer? Player()
    {
        foreach (var p in SceneObject.FindObjectsOfType<NetworkPlayer>())
            if (p.isLocalPlayer)
                return p;
        return null;
    }

    public override void OnUpdate()
    {
        var p = Player();
        var env = VoxelEnvironment.Current;
        _car ??= spawPoint.Find()?.car;
        if (p?.firstPersonController is not { } fpc || env == null || _car == null || carSystem.Local is not { } cars)
            return;
        _t += GameTime.DeltaTime;
        var world = env.World;
        int was = _stage;
        Step(fpc, cars, world, _car);
        if (_stage != was)
            Log.Info("car showcase: stage " + _stage.ToString(System.Globalization.CultureInfo.InvariantCulture) + " at " + GameTime.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
                + ", " + Vector3.Distance(fpc.Transform.Position, SceneObject.FindObjectOfType<buttoncontroller>()?.pos ?? Vector3.Zero).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " from home");
    }

    private void Step(FirstPersonController fpc, carSystem cars, VoxelWorld world, SceneObject car)
    {
        _car = car;
        if (KeysOnly)
        {
            if (_stage == 0 && _t > 1f)
            {
                _stage = 1;
                // By the driver's door, in reach, looking along the car.
                var door = car.Transform.Position - (car.Transform.Right * 1.6f);
                fpc.MoveTo(Ground(world, door) + new Vector3(0f, 0.1f, 0f));
                var fwd = car.Transform.Forward;
                fpc.mouseLook.yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
                fpc.mouseLook.pitch = 10f;
            }
            return;
        }
        switch (_stage)
        {
            case 0 when _t > 1f:
                _stage = 1;
                // Beside the car, looking at it, with walkers about.
                var carAt = car.Transform.Position;
                var stand = Ground(world, carAt + new Vector3(-9f, 0f, -3f));
                fpc.MoveTo(stand + new Vector3(0f, 0.1f, 0f));
                var look = carAt - stand;
                fpc.mouseLook.yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
                fpc.mouseLook.pitch = 12f;
                // The walkers between the player and the car, in view.
                var ahead = Flat(look);
                var side = Vector3.Cross(Vector3.UnitY, ahead);
                for (int i = 0; i < 6; i++)
                {
                    var at = Ground(world, stand + (ahead * (4f + (i * 1.3f))) + (side * ((i % 3) - 1) * 2.5f));
                    if (Templates.Spawn(WalkerTemplates.All[i % (WalkerTemplates.All.Count - 1)], at + new Vector3(0f, 0.2f, 0f), Quaternion.Identity) is { } w
                        && w.GetComponent<Animal>() is { } animal)
                        _walkers.Add(animal);
                }
                break;
            case 1 when _t > 7f:
                _stage = 2;
                // Pointed up the nearest hill, and away.
                cars.GO = car;
                cars.carJoin();
                var body = car.GetComponent<VehicleBody>()!;
                car.Transform.Rotation = Rotations.Euler(0f, UphillYaw(world, car.Transform.Position), 0f);
                body.velocity = Vector3.Zero;
                car.GetComponent<CarController>()!.holdThrottle = 0.75f;
                car.GetComponent<CarController>()!.holdSteer = 0f;
                break;
            case 2 when _t > 15f:
                _stage = 3;
                car.GetComponent<CarController>()!.holdThrottle = 0f;
                break;
            case 3 when _t > 17f:
                _stage = 4;
                car.GetComponent<CarController>()!.holdThrottle = null;
                car.GetComponent<CarController>()!.holdSteer = null;
                cars.carExit();
                // A few steps back from the car, looking at it.
                var away = Flat(fpc.Transform.Position - car.Transform.Position);
                var back = Ground(world, fpc.Transform.Position + (away * 4f));
                if (MathF.Abs(back.Y - fpc.Transform.Position.Y) < 2f)
                    fpc.MoveTo(back + new Vector3(0f, 0.05f, 0f));
                var toCar = car.Transform.Position - fpc.Transform.Position;
                fpc.mouseLook.yaw = MathF.Atan2(toCar.X, toCar.Z) * 180f / MathF.PI;
                fpc.mouseLook.pitch = 15f;
                break;
            case 4 when _t > 21f:
                _stage = 5;
                // On the flat meadow at the home point, a walker brought before the player is struck ten times.
                var meadow = MountPlaces.Home(world);
                var spot = Ground(world, meadow + new Vector3(4f, 0f, -3f));
                fpc.MoveTo(spot + new Vector3(0f, 0.05f, 0f));
                fpc.mouseLook.yaw = 0f;
                if (_walkers.Find(w => !w.IsDestroyed && w is Terrestrial) is { } victim)
                {
                    // In front on ground as high as the player's, so nothing stands between.
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                        var there = Ground(world, spot + (dir * 3.5f));
                        if (MathF.Abs(there.Y - spot.Y) < 0.5f && MathF.Abs(Ground(world, spot + (dir * 1.8f)).Y - spot.Y) < 0.5f)
                        {
                            fpc.mouseLook.yaw = k * 45f;
                            victim.Transform.Position = there + new Vector3(0f, 0.1f, 0f);
                            break;
                        }
                    }
                    for (int i = 0; i < 10; i++)
                        victim.TakeDamage();
                }
                fpc.mouseLook.pitch = 25f;
                break;
            case 5 when _t > 25f:
                _stage = 6;
                // Far from home: the trip home is offered.
                // Far from home: dry ground on a ring 115 round the home point.
                var home = SceneObject.FindObjectOfType<buttoncontroller>()?.pos ?? fpc.Transform.Position;
                var far = Ground(world, home + new Vector3(0f, 0f, 115f));
                for (int k = 0; k < 36; k++)
                {
                    float a = k * 10f * MathF.PI / 180f;
                    var g = Ground(world, home + (new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 115f));
                    if (g.Y > world.WaterLevel + 1.5f && !world.IsWaterAt(world.SceneToWorld(g + new Vector3(0f, 0.5f, 0f))))
                    {
                        far = g;
                        break;
                    }
                }
                fpc.MoveTo(far + new Vector3(0f, 0.2f, 0f));
                break;
            case 6 when _t > 29f:
                _stage = 7;
                // The home button pressed: the choice of a trip home for an advert.
                SceneObject.FindObjectOfType<buttoncontroller>()?.OpenGoHomePanel();
                break;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static Vector3 Ground(VoxelWorld world, Vector3 at) =>
        spawPoint.Ground(world, new Vector2(at.X, at.Z)) is { } g ? g : at;

    // The heading whose ground rises the most within 25 (but not into a cliff).
    private static float UphillYaw(VoxelWorld world, Vector3 from)
    {
        float best = 0f, bestRise = float.NegativeInfinity;
        float baseY = Ground(world, from).Y;
        for (int k = 0; k < 24; k++)
        {
            float yaw = k * 15f, rad = yaw * MathF.PI / 180f;
            var dir = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
            float rise = Ground(world, from + (dir * 25f)).Y - baseY;
            float mid = Ground(world, from + (dir * 12f)).Y - baseY;
            if (rise > bestRise && rise < 9f && mid > 0.5f && mid < rise + 1f)
            {
                bestRise = rise;
                best = yaw;
            }
        }
        return best;
    }
}
