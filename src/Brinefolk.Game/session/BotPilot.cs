using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>Marks a context whose local player is driven by <see cref="BotPilot"/> (tests; --bot does it too).</summary>
public sealed class BotMode;

/// <summary>Input a script fills in, read by the first-person controller like keys and mouse.</summary>
public sealed class BotInputController : VoxelInputController
{
    public float forward;
    public float turn;

    public override void UpdateInputState()
    {
        verticalAxis = forward;
        horizontalAxis = 0;
        anyAxisButtonPressed = forward != 0;
        mouseX = turn;
        mouseY = 0;
        turn = 0;
    }
}

/// <summary>
/// Plays the local character by itself: walks the island (turning back at the water), and at a
/// steady pace places a voxel on the ground beside it and then breaks it again.
/// </summary>
public sealed class BotPilot : Component
{
    public float actionInterval = 0.6f;
    public float turnInterval = 3f;
    public string voxelName = "Dirt";

    private NetworkPlayer? _player;
    private Vector3 _lastPos;
    private float _movedAt;
    private float _nextWetTurn;
    private BotInputController? _input;
    private float _nextAction;
    private float _nextTurn;
    private bool _placeNext = true;
    private Vector3 _placed;
    private bool _hasPlaced;

    /// <summary>Voxels placed and hits sent so far.</summary>
    public int placed { get; private set; }
    public int hits { get; private set; }

    /// <summary>A game started with --bot (or marked so by a test) plays its local player by itself.</summary>
    public static bool IsBot(GameContext context) =>
        context.Services.TryGet<BotMode>() != null || context.Services.TryGet<Brinefolk.Engine.Hosting.HostOptions>() is { Bot: true };

    /// <summary>Puts a pilot on the local player of a bot game.</summary>
    public static void AttachIfBot(NetworkPlayer player)
    {
        if (FightPilot.IsFighter(player.Context))
        {
            if (player.SceneObject.GetComponent<FightPilot>() is null)
                player.SceneObject.AddComponent<FightPilot>();
            return;
        }
        if (IsBot(player.Context) && player.SceneObject.GetComponent<BotPilot>() is null)
            player.SceneObject.AddComponent<BotPilot>();
    }

    public override void OnStart()
    {
        _player = SceneObject.GetComponent<NetworkPlayer>();
        _input = SceneObject.AddComponent<BotInputController>();
        if (_player != null)
        {
            _player.inputController = _input;
            if (_player.firstPersonController is { } fpc)
                fpc.Input = _input;
        }
        // Bots started together should not act in lockstep.
        _nextAction = GameTime.Time + GameRandom.Range(0.5f, 1.5f);
        _nextTurn = GameTime.Time + GameRandom.Range(0f, turnInterval);
    }

    /// <summary>
    /// Plays a modified client instead (the session benchmark): every frame it claims to stand somewhere
    /// else on the island and places a voxel there. The server should follow none of it.
    /// </summary>
    public bool forgeSweep = BenchHooks.ForgeSweep;

    /// <summary>Forged poses and placements sent so far.</summary>
    public int forged { get; private set; }

    private Vector3? _forgeFrom;

    private void ForgeStep(NetworkPlayer p)
    {
        if (p.firstPersonController is { Enabled: true } fpc)
            fpc.Enabled = false;
        // Far from where it really stood each time, all over the island and the sea around it.
        _forgeFrom ??= p.Transform.Position;
        float angle = GameRandom.Range(0f, MathF.Tau), far = GameRandom.Range(100f, 300f);
        var at = _forgeFrom.Value + new Vector3(MathF.Cos(angle) * far, 0, MathF.Sin(angle) * far);
        at.Y = GameRandom.Range(20f, 60f);
        p.Transform.Position = at;
        p.PlaceVoxel(at + new Vector3(0, -1, 0), voxelName);
        forged++;
    }

    public override void OnUpdate()
    {
        var p = _player;
        var world = p?.env?.World;
        if (p is null || world is null || _input is null || !p.controllerEnabled)
            return;
        if (forgeSweep)
        {
            if (!Winding())
                ForgeStep(p);
            return;
        }
        float now = GameTime.Time;
        Walk(p, world, now);
        if (now < _nextAction || Winding())
            return;
        _nextAction = now + actionInterval;
        if (_placeNext)
            TryPlace(p, world);
        else if (_hasPlaced)
        {
            // Straight down onto it from above, so nothing else is in the way.
            var from = _placed + new Vector3(0, 2.2f, 0);
            if (p.ExecutePrimaryAttack(from, -Vector3.UnitY))
                hits++;
            _hasPlaced = false;
        }
        _placeNext = !_placeNext;
    }

    /// <summary>Seconds before a timed run ends in which the bot only walks, so its last edits reach everyone.</summary>
    public float quietBeforeEnd = 4f;

    private bool Winding() =>
        Context.Services.TryGet<Brinefolk.Engine.Hosting.HostOptions>() is { Seconds: double s } && GameTime.UnscaledTime > s - quietBeforeEnd;

    private void Walk(NetworkPlayer p, VoxelWorld world, float now)
    {
        var t = p.Transform;
        var ahead = t.Position + t.Forward * 3f;
        // Ground under the water ahead: turn back (the beach itself, at the water line, is fine).
        bool wet = world.GetTerrainHeight(world.SceneToWorld(ahead)) < world.WaterLevel;
        if (Vector3.DistanceSquared(t.Position, _lastPos) > 0.25f)
        {
            _lastPos = t.Position;
            _movedAt = now;
        }
        bool stuck = now - _movedAt > 2f;
        if ((wet || stuck) && now >= _nextWetTurn)
        {
            _input!.turn = GameRandom.Range(120f, 240f);
            _nextWetTurn = now + 1f;
            _nextTurn = now + turnInterval;
            _movedAt = now;
        }
        else if (now >= _nextTurn)
        {
            _input!.turn = GameRandom.Range(-70f, 70f);
            _nextTurn = now + turnInterval;
        }
        _input!.forward = 1f;
    }

    private void TryPlace(NetworkPlayer p, VoxelWorld world)
    {
        var t = p.Transform;
        var side = t.Position + t.Right * 2f + t.Forward * 0.5f;
        int x = (int)MathF.Floor(side.X), z = (int)MathF.Floor(side.Z);
        int y0 = (int)MathF.Floor(t.Position.Y);
        for (int y = y0 + 3; y >= y0 - 4; y--)
        {
            var at = world.SceneToWorld(new Vector3(x + 0.5f, y + 0.5f, z + 0.5f));
            if (!world.TryGetVoxel(at, out _, out _, out var v))
                return;
            if (v.IsVoid)
                continue;
            if (world.GetVoxelDefinition(v) is not { RenderType: RenderType.Opaque } || !v.IsSolid)
                return;
            _placed = new Vector3(x + 0.5f, y + 1.5f, z + 0.5f);
            p.PlaceVoxel(_placed, voxelName);
            _hasPlaced = true;
            placed++;
            return;
        }
    }
}
