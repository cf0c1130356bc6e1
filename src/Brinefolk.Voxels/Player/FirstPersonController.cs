using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>Yaw on the character, pitch on its camera, and the cursor lock that goes with looking around.</summary>
public sealed class MouseLook
{
    public float minimumPitch = -89f;
    public float maximumPitch = 89f;
    public float yaw;
    public float pitch;

    /// <summary>
    /// Whether this controller locks the cursor while it is in play (enabled, and no window holds the
    /// input). The controller keeps the lock in step with that every frame.
    /// </summary>
    public bool lockCursor = true;

    /// <summary>Locks (true) or frees the cursor now and remembers the wish; a locked cursor is hidden and turns the view.</summary>
    public void SetCursorLock(bool locked)
    {
        lockCursor = locked;
        Apply(locked);
    }

    internal static void Apply(bool locked)
    {
        Input.CursorLocked = locked;
        Input.CursorVisible = !locked;
    }
}

/// <summary>
/// The local player's first-person controller: walking, running, jumping, crouching, gravity, swimming,
/// flying, stepping up one voxel, mouse look and the crosshair. Moves a box against the voxels in
/// sub-steps; every sub-step sweeps the whole distance it covers, so no frame time lets it pass a wall.
/// Its transform's position is the character's feet; the camera is a child at eye height.
/// </summary>
public partial class FirstPersonController : Component
{
    // Template fields (the character chooser reads walk and run speed from the template).
    public float walkSpeed = 5f;
    public float runSpeed = 9f;
    public float crouchSpeed = 2.5f;
    public float swimSpeed = 3.5f;
    public float flySpeed = 10f;
    /// <summary>Flying with the run button held multiplies the flight speed by this.</summary>
    public float flyRunMultiplier = 2f;
    public float jumpSpeed = 7.2f;
    public float gravity = 20f;
    public float maxFallSpeed = 50f;
    /// <summary>Slow sinking speed in water when no button holds the character up.</summary>
    public float sinkSpeed = 1.5f;
    public float characterHeight = 1.8f;
    public float crouchHeight = 1.2f;
    public float characterRadius = 0.3f;
    /// <summary>Camera below the top of the box.</summary>
    public float eyeBelowTop = 0.18f;
    /// <summary>Tallest ledge walked onto without jumping: one voxel.</summary>
    public float stepHeight = 1f;
    public float crosshairMaxDistance = 8f;
    /// <summary>Played when something (a placement) is refused.</summary>
    public string cancelSound = "cancel";
    /// <summary>Toggle flight on the Fly button here (off when the game handles the button itself).</summary>
    public bool manageFlight = true;

    // State read by the game.
    public bool isFlying;
    public bool isInWater;
    public bool isSwimming;
    public bool isUnderwater;
    public bool isRunning;
    public bool isCrouched;
    public bool isGrounded;
    public Vector3 velocity;
    public readonly MouseLook mouseLook = new();

    // Crosshair: the aimed voxel, its centre and the face the ray entered (voxel-world coordinates).
    public bool crosshairOnBlock;
    public VoxelHit crosshairHit;

    /// <summary>Where flight requests from outside (the game's flight buttons) are read and cleared.</summary>
    public Func<bool>? takeFlightRequest;

    private const double MaxSubStep = 1.0 / 60.0;
    private const int MaxSubSteps = 120;
    private bool _flightRequested;
    private bool _warnedBadPosition;
    private bool _warnedNoWorld;
    private Vector3 _lastGood;
    private CharacterBody? _body;
    private VoxelWorld? _world;

    public VoxelWorld? World
    {
        get => _world;
        set
        {
            _world = value;
            _body = value is null ? null : new CharacterBody(value);
            CheckCharacterController();
        }
    }

    public VoxelInputController? Input { get; set; }

    /// <summary>The camera at eye height; found as the child named "Camera" when not set.</summary>
    public Transform? CameraTransform { get; set; }

    public CharacterBody? Body => _body;

    public Vector3 CameraPosition => CameraTransform?.Position ?? Transform.Position + new Vector3(0, EyeHeight, 0);
    public Vector3 CameraForward => CameraTransform?.Forward ?? Transform.Forward;

    public float CurrentHeight => isCrouched ? crouchHeight : characterHeight;
    public float EyeHeight => Math.Max(0.1f, CurrentHeight - eyeBelowTop);

    /// <summary>The aimed voxel's position (minimum corner) in voxel-world coordinates.</summary>
    public Vector3d crosshairVoxelPosition => crosshairHit.VoxelPosition;
    public Vector3d crosshairVoxelCenter => crosshairHit.Center;
    public Vector3 crosshairNormal => crosshairHit.Normal;

    public override void OnCreate()
    {
        _lastGood = Transform.Position;
        var e = Transform.EulerAngles;
        mouseLook.yaw = e.Y;
    }

    public override void OnStart()
    {
        CameraTransform ??= Transform.Find("Camera");
        PlaceCamera();
        AddBodyCollider();
    }

    private bool _holdsCursor;

    /// <summary>The character is in play: enabled, with an input that no window (console, menu) holds.</summary>
    public bool IsLooking => IsActiveAndEnabled && Input is { } i && i.IsActiveAndEnabled && i.inputEnabled;

    /// <summary>
    /// Locks the cursor while the character is in play and frees it as soon as it is not (a window took
    /// the input, or the controller was switched off). Runs every frame; windows call it to act at once.
    /// </summary>
    public void UpdateCursorLock()
    {
        bool want = mouseLook.lockCursor && IsLooking;
        if (want)
        {
            if (!_holdsCursor || !Engine.Input.CursorLocked)
                MouseLook.Apply(true);
            _holdsCursor = true;
        }
        else if (_holdsCursor)
        {
            // Only a lock this controller took is given back; a free cursor stays as the window left it.
            _holdsCursor = false;
            MouseLook.Apply(false);
        }
    }

    public override void OnEnable() => UpdateCursorLock();

    public override void OnDisable() => UpdateCursorLock();

    /// <summary>Asks for one flight toggle at the next update; several requests in one frame toggle once.</summary>
    public void RequestFlightToggle() => _flightRequested = true;

    /// <summary>Re-reads the box size (after a height or radius change) and lifts the box out of the ground if it grew into it.</summary>
    public void CheckCharacterController()
    {
        if (_body is null) return;
        float h = CurrentHeight, r = characterRadius;
        if (!float.IsFinite(h) || h <= 0.1f || !float.IsFinite(r) || r <= 0.05f || r > 4f || h > 16f)
        {
            Log.Warn($"FirstPersonController: size height {h}, radius {r} is not usable; kept {_body.Height:0.##} by {_body.HalfWidth:0.##}");
            return;
        }
        _body.Height = h;
        _body.HalfWidth = r;
        FitBodyCollider();
        if (SceneObject is not null) PlaceCamera();
    }

    /// <summary>Puts the character's feet at a scene position; stops its movement.</summary>
    public void MoveTo(Vector3 scenePosition)
    {
        if (!float.IsFinite(scenePosition.X) || !float.IsFinite(scenePosition.Y) || !float.IsFinite(scenePosition.Z))
        {
            Log.Warn($"FirstPersonController: cannot move to {scenePosition}; stayed where it was");
            return;
        }
        Transform.Position = scenePosition;
        _lastGood = scenePosition;
        velocity = Vector3.Zero;
        if (_body is not null && _world is not null) _body.Position = _world.SceneToWorld(scenePosition);
    }

    /// <summary>Plays the refusal sound at the character.</summary>
    public void PlayCancelSound()
    {
        if (_world is not null && !string.IsNullOrEmpty(cancelSound))
            _world.Effects?.PlaySound(cancelSound, Transform.Position);
    }

    public override void OnUpdate()
    {
        if (_world is null || _body is null)
        {
            if (!_warnedNoWorld)
            {
                _warnedNoWorld = true;
                Log.Warn("FirstPersonController: no voxel world set; the character stands still");
            }
            return;
        }
        UpdateCursorLock();
        Simulate(GameTime.DeltaTime);
    }

    /// <summary>One update of look, flight toggle, movement and crosshair over <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (_world is null || _body is null) return;
        var input = Input;

        // Flight toggles once per update however many requests came in.
        bool toggle = _flightRequested;
        _flightRequested = false;
        if (takeFlightRequest != null && takeFlightRequest()) toggle = true;
        if (manageFlight && input != null && input.GetButtonDown(InputButtonNames.Fly)) toggle = true;
        if (toggle)
        {
            isFlying = !isFlying;
            velocity.Y = 0;
        }

        if (input != null) Look(input);

        var pos = Transform.Position;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
        {
            if (!_warnedBadPosition)
            {
                _warnedBadPosition = true;
                Log.Warn($"FirstPersonController: position {pos} is not a number; put back at {_lastGood}");
            }
            pos = _lastGood;
            velocity = Vector3.Zero;
        }
        _body.Position = _world.SceneToWorld(pos);

        if (input != null && input.GetButtonDown(InputButtonNames.Crouch)) SetCrouch(!isCrouched);

        if (float.IsFinite(dt) && dt > 0) Move(input, dt);

        UpdateWaterState();
        var moved = _world.WorldToScene(_body.Position);
        Transform.Position = moved;
        _lastGood = moved;
        PlaceCamera();
        UpdateCrosshair();
    }

    private void Look(VoxelInputController input)
    {
        mouseLook.yaw = Rotations.Wrap360(mouseLook.yaw + input.mouseX);
        mouseLook.pitch = Math.Clamp(mouseLook.pitch - input.mouseY, mouseLook.minimumPitch, mouseLook.maximumPitch);
        Transform.Rotation = Rotations.Euler(0, mouseLook.yaw, 0);
        if (CameraTransform != null) CameraTransform.LocalRotation = Rotations.Euler(mouseLook.pitch, 0, 0);
    }

    private void PlaceCamera()
    {
        if (CameraTransform != null) CameraTransform.LocalPosition = new Vector3(0, EyeHeight, 0);
    }

    private void SetCrouch(bool crouch)
    {
        if (_body is null || crouch == isCrouched) return;
        if (!crouch && _body.Overlaps(_body.Position, _body.HalfWidth, characterHeight))
            return; // no headroom to stand up
        isCrouched = crouch;
        CheckCharacterController();
    }

    private void Move(VoxelInputController? input, float dt)
    {
        var body = _body!;
        float h = input?.horizontalAxis ?? 0, v = input?.verticalAxis ?? 0;
        var wish = new Vector2(h, v);
        if (wish.LengthSquared() > 1) wish = Vector2.Normalize(wish);
        bool run = input?.GetButton(InputButtonNames.Run) ?? false;
        bool jump = input?.GetButton(InputButtonNames.Jump) ?? false;
        bool up = input?.GetButton(InputButtonNames.Up) ?? false;
        bool down = input?.GetButton(InputButtonNames.Down) ?? false;
        bool moving = wish.LengthSquared() > 1e-6f;

        float speed;
        if (isFlying) speed = flySpeed * (run ? flyRunMultiplier : 1f);
        else if (isSwimming) speed = swimSpeed * (run ? 1.3f : 1f);
        else if (isCrouched) speed = crouchSpeed;
        else speed = run ? runSpeed : walkSpeed;
        isRunning = run && moving && !isFlying && !isCrouched && !isSwimming;
        speed = Sane(speed, 0, 1000);

        float yawRad = mouseLook.yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yawRad), 0, MathF.Cos(yawRad));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var horizontal = (right * wish.X + forward * wish.Y) * speed;
        velocity.X = horizontal.X;
        velocity.Z = horizontal.Z;

        if (isFlying)
        {
            float vs = flySpeed * (run ? flyRunMultiplier : 1f);
            velocity.Y = ((up || jump) ? vs : 0) - (down ? vs : 0);
        }
        else if (isSwimming)
        {
            float target = jump || up ? swimSpeed : down ? -swimSpeed : -sinkSpeed;
            velocity.Y = Vectors.MoveTowards(velocity.Y, target, 12f * dt);
        }
        else if (jump && isGrounded)
        {
            velocity.Y = Sane(jumpSpeed, 0, 100);
            isGrounded = false;
        }

        // Long frames are cut into sub-steps; past MaxSubSteps the rest of the frame is dropped rather than
        // moving in one unchecked leap.
        int steps = (int)Math.Ceiling(dt / MaxSubStep);
        if (steps < 1) steps = 1;
        double step = dt / steps;
        if (steps > MaxSubSteps)
        {
            steps = MaxSubSteps;
            step = MaxSubStep;
        }
        float g = Sane(gravity, 0, 1000), maxFall = Sane(maxFallSpeed, 0, 1000);
        GatherColliders(dt);
        bool grounded = false;
        for (int i = 0; i < steps; i++)
        {
            if (!isFlying && !isSwimming)
                velocity.Y = Math.Max(-maxFall, velocity.Y - (float)(g * step));

            double dy = velocity.Y * step;
            MoveAxis(body, 1, dy, out bool hitY);
            if (hitY)
            {
                if (velocity.Y <= 0) grounded = true;
                velocity.Y = 0;
            }
            else if (dy < 0)
            {
                grounded = false;
            }
            else if (dy == 0)
            {
                // Resting: probe just below so standing still still counts as on the ground.
                grounded = grounded || body.Overlaps(body.Position + new Vector3d(0, -2 * CharacterBody.Skin, 0));
            }

            MoveHorizontal(body, velocity.X * step, velocity.Z * step, grounded || isInWater || isSwimming);
        }
        isGrounded = grounded;
        ReportHits();
    }

    private void MoveHorizontal(CharacterBody body, double dx, double dz, bool canStep)
    {
        if (dx == 0 && dz == 0) return;
        var start = body.Position;
        double mx = MoveAxis(body, 0, dx, out bool bx);
        double mz = MoveAxis(body, 2, dz, out bool bz);
        if (!(bx || bz) || !canStep || isFlying || stepHeight <= 0) return;

        // Blocked on the ground: try the same move one ledge higher and keep it if it gets further.
        var flat = body.Position;
        double flatProgress = mx * mx + mz * mz;
        body.Position = start;
        double rise = Math.Min(stepHeight, 2.0) + 0.01;
        double lifted = MoveAxis(body, 1, rise, out _);
        if (lifted < rise - 0.02)
        {
            body.Position = flat;
            return;
        }
        double sx = MoveAxis(body, 0, dx, out _);
        double sz = MoveAxis(body, 2, dz, out _);
        double stepProgress = sx * sx + sz * sz;
        if (stepProgress <= flatProgress + 1e-9)
        {
            body.Position = flat;
            return;
        }
        MoveAxis(body, 1, -lifted, out _);
    }

    private void UpdateWaterState()
    {
        var body = _body!;
        var p = body.Position;
        isInWater = body.IsWaterAt(p + new Vector3d(0, 0.3, 0));
        bool deep = body.IsWaterAt(p + new Vector3d(0, Math.Min(1.2, body.Height * 0.67), 0));
        isSwimming = deep && !isFlying;
        isUnderwater = body.IsWaterAt(p + new Vector3d(0, EyeHeight, 0));
    }

    private void UpdateCrosshair()
    {
        crosshairOnBlock = AimCast(_world!.SceneToWorld(CameraPosition), CameraForward, Sane(crosshairMaxDistance, 0, 64), out crosshairHit);
    }

    /// <summary>
    /// Walks the voxels along a ray face by face and reports the first one that is neither air nor water
    /// (water is looked through, so the aim reaches the sea floor). Unknown chunks stop the ray unhit.
    /// </summary>
    public bool AimCast(Vector3d o, Vector3 direction, double maxLength, out VoxelHit hit)
    {
        hit = default;
        var world = _world;
        if (world is null || !VoxelWorld.IsValidPosition(o) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y)
            || !float.IsFinite(direction.Z) || direction.LengthSquared() < 1e-12f || !double.IsFinite(maxLength))
            return false;
        var d = ((Vector3d)Vector3.Normalize(direction));
        var walk = new VoxelRayWalk(o, d);
        var normal = Vector3.Zero;
        double t = 0;
        int guard = (int)(maxLength * 3) + 4;
        while (guard-- > 0 && t <= maxLength)
        {
            var key = ChunkKey.FromVoxel(walk.X, walk.Y, walk.Z);
            var chunk = world.GetChunk(key);
            if (chunk is not null && chunk.IsGenerated)
            {
                int index = VoxelChunk.IndexOf(walk.X & 15, walk.Y & 15, walk.Z & 15);
                var v = chunk.Get(index);
                if (!v.IsVoid && world.GetVoxelDefinition(v) is { } def && def.RenderType != RenderType.Water)
                {
                    hit = walk.Hit(chunk, index, v, o, d, t, normal == Vector3.Zero ? new Vector3(-walk.StepX, 0, 0) : normal);
                    return true;
                }
            }
            else if (key.cy >= world.MinChunkY && key.cy <= world.MaxChunkY)
            {
                return false;
            }
            t = walk.Next(out normal);
        }
        return false;
    }

    private static float Sane(float value, float min, float max) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : min;
}
