/*
 * Plays a timed riding scene on the local player, with numbered steps that each run once, and asks
 * for pictures at chosen moments. OnUpdate picks the role each frame: with an active server it
 * runs Ride, otherwise Watch. Ride waits out an eight-second countdown, then works through its
 * times, handing over to KeysOnlyScene or WatchHorse in those modes. The roles share the clock _t,
 * the set _done and the picture counter, so step numbers must not collide within one run.
 * RiderLink reads fireHeld to know that the scene is holding the dragon's fire.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// For trying the mounts in a window (--showcase riding). On a host, the own player walks into a horse,
/// rides it and gets off, calls the dragon, flies over the island breathing fire, lands, and the dragon
/// flies home. On a joiner, the player stays near the host's rider and watches it. Pictures of each moment
/// go to riding-NN-what.png in the working directory.
/// </summary>
public sealed class RidingShowcase : Component
{
    /// <summary>
    /// WalkIn already covers "riding-keys", so this is true for all four scene names.
    /// </summary>
    public static bool Requested => Showcases.Requested(GameContext.Current, "riding") || WalkIn || HorseWalk;

    /// <summary>"horse-walk": a short ride, then the player stands back and watches the horse walk its route.</summary>
    public static bool HorseWalk => Showcases.Requested(GameContext.Current, "horse-walk");

    /// <summary>"riding-walk": the player is only put in front of the horse; walking into it is up to the keys (W).</summary>
    public static bool WalkIn => Showcases.Requested(GameContext.Current, "riding-walk") || KeysOnly;

    /// <summary>"riding-keys": the player is put by the horse, later by the dragon; everything else is the keys'.</summary>
    public static bool KeysOnly => Showcases.Requested(GameContext.Current, "riding-keys");

    /// <summary>Where the pictures go (a file name prefix).</summary>
    public static string ShotPrefix = "riding-";

    private sealed class Held
    {
        public bool on;
    }

    /// <summary>Set while the scene holds the dragon's fire down (this context's scene only).</summary>
    public static bool fireHeld
    {
        // Reads false without a context or before the first set, so RiderLink can ask when no
        // showcase has run.
        get => GameContext.CurrentOrNull?.Services.TryGet<Held>() is { on: true };
        set
        {
            var services = GameContext.Current.Services;
            if (!services.TryGet<Held>(out var h))
            {
                h = new Held();
                services.Set(h);
            }
            h.on = value;
        }
    }

    /// <summary>
    /// Scene clock in seconds. Ride restarts it at -8 and adds frame time; Watch overwrites it with
    /// _watchT.
    /// </summary>
    private float _t = -1f;
    private int _shot;
    /// <summary>
    /// Steps already run. Ride uses 0 to 18, the horse walk 200 to 258, the keys scene 100 to 105
    /// and numbers above 1000; Watch uses 8 to 80 in the other role.
    /// </summary>
    private readonly HashSet<int> _done = new();
    private Vector3 _flyDir;
    private float _watchT;
    private bool _started;
    /// <summary>
    /// Modes are read once, so a scene can't change kind halfway. This one is also true in the keys
    /// mode.
    /// </summary>
    private readonly bool _walkIn = WalkIn;
    private readonly bool _keysOnly = KeysOnly;
    private readonly bool _horseWalk = HorseWalk;

    public override void OnUpdate()
    {
        NetworkPlayer? local = null;
        foreach (var p in SceneObject.FindObjectsOfType<NetworkPlayer>())
            if (p.isLocalPlayer)
                local = p;
        // Until the local player can be controlled nothing below runs, so the scene clock stands
        // still.
        if (local is null || !local.controllerEnabled || local.firstPersonController is not { } fpc)
            return;
        if (NetworkManager.singleton?.server is { active: true })
            Ride(local, fpc);
        else
            Watch(local, fpc);
    }

    /// <summary>
    /// True once per step, on the first call at or past its time, so a slow frame delays a step but
    /// doesn't lose it. A true answer marks the step done, so in a chain of &amp;&amp; conditions
    /// this call belongs last.
    /// </summary>
    private bool At(float when, int step)
    {
        if (_t < when || _done.Contains(step))
            return false;
        _done.Add(step);
        return true;
    }

    private void Shot(string what)
    {
        // Counted before use, so names start at 01, as in riding-01-horse-in-touch.png.
        _shot++;
        var name = ShotPrefix + _shot.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-" + what + ".png";
        ScreenshotRequests.For(Context).Ask(name);
        Log.Info("riding showcase: " + what + " at " + _t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    private void Ride(NetworkPlayer me, FirstPersonController fpc)
    {
        var hm = me.GetComponent<HumanManager>();
        if (hm?.horseModel[0] is not { } horse || hm.dragon is not { } dragon)
            return;
        // The clock stays negative through the countdown; _started keeps this block from resetting
        // it each frame.
        if (_t < 0f && !_started)
        {
            // Let the horses land first.
            _started = true;
            _t = -8f;
            Log.Info("riding showcase: starting");
            // As after the first flight toggle of a device: the dragon asks for stored flight time.
            if (StoredKeys.FlyTime.GetAsStored(0f) <= 0f)
                StoredKeys.FlyTime.Set(30f);
        }
        _t += GameTime.DeltaTime;
        if (_t < 0f)
            return;
        var look = fpc.mouseLook;
        if (At(0f, 0))
        {
            var h = horse.Position;
            // In front of the horse's flank, facing it.
            var side = Vector3.Transform(Vector3.UnitX, horse.Rotation);
            var from = h + side * 3.2f + new Vector3(0, 0.2f, 0);
            fpc.MoveTo(from);
            Face(fpc, h - from, 15f);
            // The player was placed by the horse and did not walk into it, so the touch is
            // reported by hand, except where walking is left to the keys.
            if (!_walkIn)
                hm.Touched(horse.SceneObject);
        }
        if (At(1.5f, 1))
            Shot("horse-in-touch");
        if (_keysOnly)
        {
            // The return keeps the timed ride below from moving the player against the keys.
            KeysOnlyScene(hm, fpc, dragon);
            return;
        }
        if (At(2f, 2))
        {
            Log.Info("riding showcase: " + (HumanManager.buttonActiveSystem ? "the horse is within touch" : "no horse within touch"));
            // Mounts only if a touch is registered now; otherwise the later steps go on with the
            // player on foot.
            HumanManager.horseARideBool = HumanManager.buttonActiveSystem;
        }
        if (_t > 2.2f && _t < 7f)
        {
            look.pitch = 10f;
            fpc.MoveTo(fpc.Transform.Position + fpc.Transform.Forward * 4f * GameTime.DeltaTime + new Vector3(0, 0.02f, 0));
        }
        if (At(5f, 3))
            Shot("on-horseback");
        if (At(7f, 4))
            HumanManager.horseARideBool = false;
        if (At(7.6f, 5))
        {
            look.yaw += 180f;
            look.pitch = 10f;
        }
        if (At(8.5f, 6))
            Shot("got-off");
        // Horse-walk mode leaves the script here, so none of the dragon steps below run.
        if (_horseWalk && _t > 9f)
        {
            WatchHorse(fpc, horse);
            return;
        }
        if (At(10f, 7))
        {
            var d = dragon.Transform.Position;
            var from = d + new Vector3(-5f, 0.5f, -6f);
            fpc.MoveTo(from);
            Face(fpc, d - from, 10f);
            hm.Touched(dragon);
        }
        if (At(11f, 8))
            Shot("dragon-in-touch");
        if (At(12f, 9))
            hm.RideDragon();
        if (_t > 13f && _t < 26f)
        {
            if (At(13f, 10))
            {
                // Heads level for the world origin: from (30, 5, 40) the direction is (-0.6, 0,
                // -0.8). Within 1 unit of the origin +Z is used instead.
                _flyDir = new Vector3(-fpc.Transform.Position.X, 0, -fpc.Transform.Position.Z);
                _flyDir = _flyDir.LengthSquared() > 1f ? Vector3.Normalize(_flyDir) : Vector3.UnitZ;
                Face(fpc, _flyDir, 25f);
            }
            var p = fpc.Transform.Position;
            float ground = VoxelEnvironment.Current?.TerrainHeightAt(p) ?? 0f;
            // Climbs 6 units a second until 14 above the terrain, then adds no height. Without a
            // voxel world the ground counts as 0.
            float climb = p.Y < ground + 14f ? 6f : 0f;
            fpc.MoveTo(p + _flyDir * 7f * GameTime.DeltaTime + new Vector3(0, climb * GameTime.DeltaTime, 0));
            look.pitch = _t > 16f ? 38f : 15f;
            fireHeld = _t > 16f;
        }
        if (At(15f, 11))
            Shot("flying-dragon");
        if (At(19f, 12))
            Shot("breathing-fire");
        if (At(24f, 13))
            Shot("burned-ground");
        if (At(26f, 14))
        {
            // The flight block stops writing this flag at 26 s while it is still true, so it must
            // be cleared here.
            fireHeld = false;
            me.GetComponent<FlyControl>()?.changeFLYState();
        }
        if (At(29f, 15))
        {
            // Turn to watch the dragon leave.
            if (hm.dragonInstance is { } home)
                Face(fpc, home.Transform.Position - fpc.Transform.Position, -10f);
            Shot("landed-dragon-leaves");
        }
        if (_t > 29f && hm.dragonInstance is { } flying)
            Face(fpc, flying.Transform.Position - fpc.Transform.Position, float.NaN);
        if (At(36f, 16))
            Shot("dragon-flying-home");
        // NewDragonLerp.EndLerp clears dragonInstance on landing, so this step waits for that and
        // not for a set time. Passing _t itself makes At a plain once-only latch.
        if (hm.dragonInstance == null && _t > 30f && At(_t, 17))
        {
            Face(fpc, dragon.Transform.Position - fpc.Transform.Position, float.NaN);
            Log.Info("riding showcase: the dragon is home");
        }
        if (At(60f, 18))
            Shot("dragon-home");
    }

    private void KeysOnlyScene(HumanManager hm, FirstPersonController fpc, SceneObject dragon)
    {
        if (At(6f, 100))
            Shot("keys-on-horse");
        if (At(12f, 101))
        {
            var d = dragon.Transform.Position;
            var side = Vector3.Transform(Vector3.UnitX, dragon.Transform.Rotation);
            var from = d + side * 4.5f + new Vector3(0, 0.3f, 0);
            fpc.MoveTo(from);
            Face(fpc, d - from, 5f);
        }
        if (At(14.5f, 102))
            Shot("keys-dragon-touch");
        if (At(21f, 103))
            Shot("keys-on-dragon");
        if (At(28f, 104))
            Shot("keys-landed");
        if (At(40f, 105))
            Shot("keys-dragon-home");
        // One log line every two seconds: half seconds are counted and every fourth passes. At 4.3
        // s the count is 8, so step 1008 runs with time 4. The 1 s test shuts out count 0.
        if (_t > 1f && (int)(_t * 2) % 4 == 0 && At(MathF.Floor(_t * 2) / 2, 1000 + (int)(_t * 2)))
            Log.Info(FormattableString.Invariant($"riding showcase: flying {fpc.isFlying}, horse {HumanManager.horseARideBool}, dragon {HumanManager.dragonFlighBool}, touch {HumanManager.buttonActiveSystem}, at {fpc.Transform.Position}"));
    }

    // The joiner keeps near the host's rider and looks at it.
    private void Watch(NetworkPlayer me, FirstPersonController fpc)
    {
        _watchT += GameTime.DeltaTime;
        NetworkPlayer? rider = null;
        foreach (var p in SceneObject.FindObjectsOfType<NetworkPlayer>())
            if (!p.isLocalPlayer)
                rider = p;
        if (rider == null)
            return;
        var to = rider.Transform.Position - fpc.Transform.Position;
        // Beyond 30 units it asks to be moved, but only during one tenth of a second in every
        // four, not on every frame.
        if (to.Length() > 30f && (int)(_watchT * 10) % 40 == 0)
            me.TeleportToPlayer("");
        if (to.LengthSquared() > 1f)
            Face(fpc, to, float.NaN);
        for (int at = 8; at <= 80; at += 4)
            if (At(at, at))
                Shot("watching-rider");
        // Copied last, so At and Shot above work with the time of the frame before.
        _t = _watchT;
    }

    // Stands back from the horse and follows it with the eyes while it walks its route.
    private void WatchHorse(FirstPersonController fpc, Transform horse)
    {
        var h = horse.Position;
        // Places the player on entry and again once the horse is over 18 units away: 9 units off,
        // on the side where the player already is, or along +X if they nearly coincide.
        if (At(9f, 200) || Vector3.Distance(fpc.Transform.Position, h) > 18f)
        {
            var away = fpc.Transform.Position - h;
            away.Y = 0f;
            away = away.LengthSquared() > 0.01f ? Vector3.Normalize(away) : Vector3.UnitX;
            var from = h + away * 9f;
            // Without a voxel world the spot keeps the horse's height, as away is level.
            from.Y = (VoxelEnvironment.Current?.TerrainHeightAt(from) ?? from.Y) + 0.2f;
            fpc.MoveTo(from);
        }
        Face(fpc, h + new Vector3(0f, 0.8f, 0f) - fpc.CameraPosition, float.NaN);
        for (int at = 14; at <= 58; at += 4)
            if (At(at, 200 + at))
            {
                Shot("horse-walking");
                var hc = horse.SceneObject.GetComponent<horseController>();
                var w = hc != null && hc.selectWaypoint >= 0 && hc.selectWaypoint < hc.wayPoint.Length ? hc.wayPoint[hc.selectWaypoint] : null;
                var wb = w?.SceneObject.GetComponent<RigidBody>();
                Log.Info(FormattableString.Invariant($"riding showcase: horse at {h.X:0.0}, {h.Y:0.00}, {h.Z:0.0}, walking {hc?.IsWalking}, to waypoint {hc?.selectWaypoint} at {w?.Position} (kinematic {wb?.IsKinematic}, gravity {wb?.UseGravity}, asleep {wb?.IsSleeping})"));
            }
    }

    /// <summary>
    /// Turns the view along dir, where yaw 0 is +Z and 90 is +X. A NaN pitch is worked out from
    /// dir, and looking up is negative: (0, 1, 1) gives yaw 0 and pitch -45. A nearly zero dir
    /// leaves the view as it was.
    /// </summary>
    private static void Face(FirstPersonController fpc, Vector3 dir, float pitch)
    {
        if (dir.LengthSquared() < 1e-6f)
            return;
        fpc.mouseLook.yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        float flat = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
        fpc.mouseLook.pitch = float.IsNaN(pitch) ? -MathF.Atan2(dir.Y, flat) * 180f / MathF.PI : pitch;
    }
}
