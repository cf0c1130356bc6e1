using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The walkers' own character controller: a box with its feet at the object's position, moved against
/// the voxels one axis at a time. <see cref="isGrounded"/> tells whether the last move's fall was stopped.
/// Switched off, it neither moves nor changes its grounded state.
/// </summary>
public sealed class WalkerController : Component
{
    public float radius = 0.35f;
    public float height = 1f;
    public bool isGrounded;

    private CharacterBody? _body;
    private VoxelWorld? _world;

    /// <summary>The voxel world walked on; the game's own one when none is given.</summary>
    public VoxelWorld? World
    {
        get => _world ??= WalkerGround.Of(Context);
        set
        {
            _world = value;
            _body = null;
        }
    }

    /// <summary>Moves by <paramref name="motion"/> (scene units); walls and ground stop it.</summary>
    public void Move(Vector3 motion)
    {
        if (!Enabled || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            return;
        var world = World;
        if (world == null)
        {
            // Nothing to stand on is known: move freely and never land.
            Transform.Position += motion;
            isGrounded = false;
            return;
        }
        _body ??= new CharacterBody(world);
        _body.HalfWidth = radius;
        _body.Height = height;
        _body.Position = world.SceneToWorld(Transform.Position);
        _body.MoveAxis(0, motion.X, out _);
        _body.MoveAxis(2, motion.Z, out _);
        _body.MoveAxis(1, motion.Y, out bool blocked);
        isGrounded = blocked && motion.Y < 0;
        Transform.Position = world.WorldToScene(_body.Position);
    }
}

/// <summary>
/// The voxel world the walkers of a context walk on: the game scene's own, or one a gallery, test or bench
/// sets up without the game's environment.
/// </summary>
public sealed class WalkerGround
{
    public VoxelWorld? World { get; set; }

    public static VoxelWorld? Of(GameContext? ctx) =>
        VoxelEnvironment.Current?.World ?? (ctx != null && ctx.Services.TryGet<WalkerGround>(out var g) ? g.World : null);

    public static void Set(GameContext ctx, VoxelWorld world) => ctx.Services.Set(new WalkerGround { World = world });
}
