using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// A walker of this device alone: the creatures and figures tagged "animal" that roam around the player.
/// Nothing here is networked; each walker finds the player and the voxel world itself.
/// </summary>
public abstract class Animal : Component
{
    public const string AnimalTag = "animal";

    // Animator bools shared by every walker template.
    public static readonly int IsWalking = Animator.StringToHash("isWalking");
    public static readonly int IsRunning = Animator.StringToHash("isRunning");
    public static readonly int IsEating = Animator.StringToHash("isEating");
    public static readonly int IsDead = Animator.StringToHash("isDead");

    public AudioClip? ses;
    public bool sesCal = true;
    public WalkerController? movementMotor;
    public Transform? oyuncu;
    public Animator? anim;
    public Transform? rayPoint;
    public Transform? player;
    public SceneObject? playerGo;
    public float mesafe;
    public Transform? _et;
    public float _enerji = 3f;
    public float _soundTime;
    public float _can = 10f;
    public Renderer[] _renders = [];
    public VoxelWorld? env;
    public bool _isJump;
    public Vector3 moveDirection = Vector3.Zero;
    public float jumpSpeed = 8f;
    public float gravity = 40f;
    public bool _oldu;
    public float durability;
    public bool isAlive = true;
    public float speed;

    public override void OnCreate()
    {
        movementMotor = SceneObject.GetComponent<WalkerController>();
        oyuncu = FindPlayer();
        env = WalkerGround.Of(Context);
        if (movementMotor != null && env != null)
            movementMotor.World = env;
    }

    public override void OnStart() => StartWalker();

    /// <summary>A random heading, the animator and the hop speed.</summary>
    protected void StartWalker()
    {
        Transform.Rotation = Rotations.Euler(0f, GameRandom.Range(0, 360), 0f);
        anim = SceneObject.GetComponentInChildren<Animator>(true);
        jumpSpeed = 18f;
    }

    public override void OnLateUpdate()
    {
        // The player may arrive after the walker (or respawn as a new object).
        if (oyuncu == null || oyuncu.IsDestroyed)
            oyuncu = FindPlayer();
        mesafe = oyuncu != null ? Vector3.Distance(Transform.Position, oyuncu.Position) : float.PositiveInfinity;
    }

    public virtual void Death()
    {
    }

    public virtual void TakeDamage()
    {
    }

    /// <summary>The object tagged "Player"; in a network game the local player's character.</summary>
    public static Transform? FindPlayer()
    {
        var tagged = SceneObject.FindWithTag("Player");
        if (tagged != null)
            return tagged.Transform;
        return VoxelEnvironment.Current?.World.OwnPlayer is SceneObject own && !own.IsDestroyed ? own.Transform : null;
    }

    protected bool Grounded => movementMotor != null && movementMotor.isGrounded;

    /// <summary>Falls under gravity three times over (the walkers were tuned that way) and moves.</summary>
    protected void Fall(float dt)
    {
        moveDirection.Y -= gravity * 3f * dt;
        movementMotor?.Move(moveDirection * dt);
    }

    protected void SetMoving(bool on)
    {
        if (anim != null)
            anim.Enabled = on;
        if (movementMotor != null)
            movementMotor.Enabled = on;
    }

    protected bool AnimatorOn => anim == null || anim.Enabled;

    private static readonly string[] BareDirt = ["VoxelForestDirt", "VoxelGrasslandDirt", "Dirt"];

    /// <summary>Turns, walks on, hops at a solid block in the way, turns to the player's heading, veers from bare dirt.</summary>
    protected void WalkStep(bool beSave, float dt)
    {
        if (!Grounded)
            return;
        Gait(beSave);
        Transform.Rotate(Vector3.UnitY, 0.1f, world: true);
        moveDirection = Transform.Forward * speed;

        var origin = rayPoint != null ? rayPoint.Position : Transform.Position + new Vector3(0, 0.5f, 0);
        if (env != null && env.RayCastScene(origin, Transform.Forward, 0.5f, out var hit, mode: ColliderMode.All))
        {
            if (!hit.IsCollider && hit.Voxel.IsSolid)
            {
                _isJump = true;
                Transform.Rotate(Vector3.UnitY, 10f, world: true);
            }
        }
        else
        {
            _isJump = false;
            if (beSave && oyuncu != null)
            {
                sesCal = true;
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotations.Euler(oyuncu.EulerAngles), 2f * dt);
            }
        }

        if (env != null && env.RayCastScene(origin, -Vector3.UnitY, 20f, out var ground) && !ground.IsCollider
            && env.GetVoxelDefinition(ground.Voxel) is { } def && Array.IndexOf(BareDirt, def.Name) >= 0)
            Transform.Rotate(Vector3.UnitY, 45f, world: true);
    }

    protected virtual void Gait(bool beSave)
    {
        if (anim == null)
        {
            speed = beSave ? 3f : 1.5f;
            return;
        }
        bool w = anim.GetBool(IsWalking);
        if (beSave && !w)
        {
            anim.SetBool(IsRunning, false);
            speed = 3f;
            anim.SetBool(IsWalking, true);
        }
        else if (!beSave && w)
        {
            anim.SetBool(IsRunning, false);
            speed = 1.5f;
            anim.SetBool(IsWalking, true);
        }
    }
}

/// <summary>The walker in full: freezes far from the player, hops, walks, runs near the player and dies of hits.</summary>
public class Terrestrial : Animal
{
    public const float FreezeDistance = 40f;
    public const float NearDistance = 20f;

    public override void OnUpdate()
    {
        if (Transform.Position.Y < -10f)
        {
            Destroy(SceneObject);
            return;
        }
        if (isAlive)
            MovementStep(GameTime.DeltaTime);
    }

    private void MovementStep(float dt)
    {
        if (mesafe > FreezeDistance && Grounded)
        {
            SetMoving(false);
            return;
        }
        if (!AnimatorOn)
            SetMoving(true);
        if (_isJump && Grounded)
        {
            _isJump = false;
            moveDirection.Y = jumpSpeed;
        }
        Fall(dt);
        WalkStep(mesafe <= NearDistance, dt);
    }

    public override void TakeDamage()
    {
        if (_can <= 1f)
        {
            _isJump = false;
            if (anim != null)
            {
                anim.SetBool(IsEating, false);
                anim.SetBool(IsWalking, false);
                anim.SetBool(IsDead, true);
                anim.SetBool(IsRunning, false);
            }
            moveDirection = Vector3.Zero;
            if (!_oldu)
                Death();
            return;
        }
        _can -= 1f;
        SceneObject.GetComponent<Brinefolk.Game.Content.WalkerCry>()?.Cry();
        if (Grounded)
        {
            if (_can > 2f)
                _isJump = true;
            Transform.Position += new Vector3(0, 0.3f, 0);
        }
    }
}

#pragma warning disable CS8981 // the authors' own names
/// <summary>A human walker that is a <see cref="Terrestrial"/> with nothing of its own.</summary>
public sealed class humanscrpt : Terrestrial
{
}

/// <summary>
/// A figure that wanders only while the player is near (within 20), never hops, and freezes beyond 80.
/// Hits do nothing to it.
/// </summary>
public sealed class humanterrestrial : Animal
{
    public const float FreezeDistance = 80f;

    // Its own start step has nothing of its own; the base step still gives it its animator and heading.
    public override void OnStart() => StartWalker();

    public override void OnUpdate()
    {
        if (Transform.Position.Y < -10f)
        {
            Destroy(SceneObject);
            return;
        }
        if (!isAlive)
            return;
        float dt = GameTime.DeltaTime;
        if (mesafe > FreezeDistance && Grounded)
        {
            SetMoving(false);
            return;
        }
        if (!AnimatorOn)
            SetMoving(true);
        if (_isJump && Grounded)
        {
            _isJump = false;
            Log.Info("Zıpladı");
        }
        Fall(dt);
        if (mesafe <= Terrestrial.NearDistance)
            WalkStep(false, dt);
    }

    protected override void Gait(bool beSave)
    {
        if (anim == null)
        {
            speed = beSave ? 3f : 1.5f;
            return;
        }
        anim.SetBool(IsEating, false);
        if (beSave)
        {
            anim.SetBool(IsWalking, false);
            anim.SetBool(IsRunning, true);
            speed = 3f;
        }
        else
        {
            anim.SetBool(IsWalking, true);
            anim.SetBool(IsRunning, false);
            speed = 1.5f;
        }
    }
}

#pragma warning restore CS8981

/// <summary>Lists of scene objects kept for the editor's sake; no behaviour reads them.</summary>
public sealed class AnimalsManager : Component
{
    public static AnimalsManager? instance;
    public SceneObject[] panter = [];
    public SceneObject[] canibal = [];
    public SceneObject[] pig = [];
    public SceneObject[] other = [];

    public override void OnCreate() => instance ??= this;

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
