using System.Collections;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The list of spawn positions on "spawnPoint"; the first is where players restart and the car stands.
/// When the voxel world is ready the car is spawned there (on the ground near the home point when the
/// scene gives no position), turned by <see cref="rotation"/> about the vertical.
/// </summary>
public sealed class spawPoint : Component
{
    public const string ObjectName = "spawnPoint";

    /// <summary>Where the car waits from the home point: on the flat ground the mounts leave free.</summary>
    public static readonly Vector2 CarOffset = new(6f, -6f);

    public Vector3[] transform = [];

    /// <summary>The car's template; none on a scene without a car.</summary>
    public string? cars;

    /// <summary>The car camera, hidden until somebody drives.</summary>
    public SceneObject? carCam;
    public float rotation = 90f;

    /// <summary>The car spawned here (tests, the camera).</summary>
    public SceneObject? car;

    private VoxelWorld? _world;
    private bool _subscribed;

    public static spawPoint? Find() => SceneObject.Find(ObjectName)?.GetComponent<spawPoint>();

    public override void OnStart()
    {
        rotation = 90f;
        _world = VoxelEnvironment.Current?.World;
        if (_world == null || cars == null)
            return;
        if (_world.IsInitialised)
            Init();
        else
        {
            _world.Initialised += Init;
            _subscribed = true;
        }
    }

    public override void OnDestroy()
    {
        if (_subscribed && _world != null)
            _world.Initialised -= Init;
    }

    public void Init()
    {
        if (car != null || cars == null || IsDestroyed)
            return;
        StartRoutine(SpawnWhenGroundKnown());
    }

    // The home point may lie outside the first chunks made: the car waits until the ground under it is there.
    private IEnumerator SpawnWhenGroundKnown()
    {
        while (true)
        {
            var home = MountPlaces.Home(_world);
            var at = transform.Length > 0 ? transform[0] : Ground(_world, new Vector2(home.X, home.Z) + CarOffset);
            if (at is { } p && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
            {
                if (transform.Length == 0)
                    transform = [p];
                car = Templates.Spawn(cars!, p + new Vector3(0f, 0.5f, 0f), Rotations.Euler(0f, rotation, 0f));
                if (car == null)
                    Log.Warn("car: no template \"" + cars + "\"; the island has no car");
                else
                    Log.Info("car: the " + cars + " waits at " + p.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                yield break;
            }
            yield return new WaitSeconds(0.5f);
        }
    }

    /// <summary>
    /// The top of the ground under (x, z), under any trees and tufts; null while that ground is not made yet.
    /// </summary>
    public static Vector3? Ground(VoxelWorld? world, Vector2 xz)
    {
        if (world == null || !world.RayCastScene(new Vector3(xz.X, 120f, xz.Y), -Vector3.UnitY, 200f, out var hit))
            return null;
        float top = (float)Math.Floor(world.WorldToScene(hit.Point).Y + 0.001f);
        var column = world.SceneToWorld(new Vector3(xz.X, 0f, xz.Y));
        if (world.TryGetGroundLevel(column.FloorX, column.FloorZ, out int level) && level + 1 <= top)
            top = level + 1;
        return new Vector3(xz.X, top, xz.Y);
    }
}
