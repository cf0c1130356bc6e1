using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brinefolk.Engine.Vehicles;

/// <summary>One wheel of a <see cref="VehicleBody"/>: where its suspension hangs and what it does.</summary>
public sealed class VehicleWheel
{
    /// <summary>Top of the suspension in the body's local space; the wheel hangs below it.</summary>
    public Vector3 mount;
    public float radius = 0.45f;

    /// <summary>Longest reach of the suspension from the mount to the wheel's centre.</summary>
    public float suspensionLength = 1.2f;
    public bool steers;
    public bool drives = true;

    // What the last step found.
    public bool grounded;
    public float compression;
    public Vector3 contactPoint;
    public Vector3 contactNormal = Vector3.UnitY;
    public float steerAngle;

    /// <summary>Wheel turn in degrees, for the spinning clip.</summary>
    public float spin;

    /// <summary>How far below the mount the wheel's centre sits now.</summary>
    public float extension;

    internal float lastCompression;

    public VehicleWheel(Vector3 mount, bool steers, bool drives = true)
    {
        this.mount = mount;
        this.steers = steers;
        this.drives = drives;
    }

    public VehicleWheel()
    {
    }
}

/// <summary>
/// A car on four (or more) wheels. Each fixed step every wheel casts short rays down through the physics
/// world (terrain and colliders alike) from its mount, springs the body up where it meets the ground, and
/// its tyre grips sideways and pushes or brakes along its heading; the body's corners and bumpers push it
/// out of whatever it runs into. The body moves itself (it carries a kinematic rigid body for others to
/// meet), so it never sinks: a step it cannot spring over lifts it by its wheels or stops it by its body.
/// </summary>
public sealed class VehicleBody : Component
{
    public float mass = 900f;

    /// <summary>Size of the body's box and where its centre sits in local space.</summary>
    public Vector3 size = new(2f, 0.8f, 3.8f);
    public Vector3 center = new(0f, 1.6f, 0f);

    /// <summary>Centre of mass in local space: low, between the axles, so hard turns do not roll the car over.</summary>
    public Vector3 centerOfMass = new(0f, 0.9f, 0f);

    /// <summary>Seconds a car lying on its side or roof waits before it is set back on its wheels.</summary>
    public float rightingDelay = 1.5f;

    public float springStrength = 14000f;
    public float springDamper = 3000f;
    public float engineForce = 9000f;
    public float brakeForce = 12000f;

    /// <summary>Top speed forwards and backwards, metres per second.</summary>
    public float topSpeed = 18f;
    public float reverseSpeed = 6f;
    public float maxSteerAngle = 32f;

    /// <summary>Steering at top speed as a share of the full lock.</summary>
    public float steerAtTopSpeed = 0.35f;
    public float steerRate = 120f;

    /// <summary>Friction of the tyres against the ground (share of the load).</summary>
    public float grip = 1.2f;
    public float rollingResistance = 0.015f;

    /// <summary>Share of the tyres' side push that tips the body; lower keeps it on its wheels in turns.</summary>
    public float rollInfluence = 0.1f;
    public float angularDamping = 0.6f;
    public float bodyFriction = 0.3f;

    /// <summary>How hard the car turns itself back upright (per radian of tilt), in the air and on its wheels.</summary>
    public float airStabilizer = 5f;
    public float groundStabilizer = 1.5f;

    /// <summary>Layers the wheels and the body meet; leave out the car's own layer.</summary>
    public int groundMask = -1;
    public Vector3 gravity = new(0f, -9.81f, 0f);

    public readonly List<VehicleWheel> wheels = new();

    // Inputs: throttle -1..1 (backwards below 0), steer -1..1 (right above 0), brake 0..1.
    public float throttle;
    public float steer;
    public float brake;

    public Vector3 velocity;
    public Vector3 angularVelocity;

    /// <summary>Off: the body stands where it is and does nothing (a parked car nobody can see).</summary>
    public bool simulate = true;

    private float _steerNow;
    private float _upsideDown;

    // The body pressed against something ahead (or behind) last step: the wheels spin instead of
    // pushing the nose up the wall.
    private bool _blockedAhead, _blockedBehind;

    // Wheel probe offsets along the heading, as shares of the radius: the front of the tyre meets a step
    // before its middle does, so the spring starts lifting early.
    private static readonly float[] ProbeShares = [0f, 0.55f, 0.92f];

    /// <summary>Signed speed along the body's heading.</summary>
    public float ForwardSpeed => Vector3.Dot(velocity, Transform.Forward);

    public int GroundedWheels
    {
        get
        {
            int n = 0;
            foreach (var w in wheels)
                if (w.grounded) n++;
            return n;
        }
    }

    /// <summary>Four wheels at the corners of a box footprint (front ones steer; all drive).</summary>
    public void AddFourWheels(float halfTrack, float front, float back, float mountHeight, float radius, float suspensionLength)
    {
        wheels.Clear();
        foreach (var (x, z, steers) in new[] { (-halfTrack, front, true), (halfTrack, front, true), (-halfTrack, back, false), (halfTrack, back, false) })
            wheels.Add(new VehicleWheel(new Vector3(x, mountHeight, z), steers) { radius = radius, suspensionLength = suspensionLength });
    }

    public override void OnFixedUpdate()
    {
        if (simulate)
            Step(GameTime.FixedDeltaTime);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
            return;
        var physics = Context.Physics;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var com = pos + Vector3.Transform(centerOfMass, rot);
        SanitiseState();

        float speed = Vector3.Dot(velocity, fwd);
        float absSpeed = MathF.Abs(speed);
        float lockShare = 1f - ((1f - steerAtTopSpeed) * Math.Clamp(absSpeed / MathF.Max(1f, topSpeed), 0f, 1f));
        float steerTarget = Math.Clamp(steer, -1f, 1f) * maxSteerAngle * lockShare;
        _steerNow = Vectors.MoveTowards(_steerNow, steerTarget, steerRate * dt);

        var force = gravity * mass;
        var torque = Vector3.Zero;
        var invInertia = InverseInertia(rot);

        int drivenOnGround = 0, onGround = 0;
        foreach (var w in wheels)
        {
            Probe(physics, w, pos, rot, up, fwd, speed);
            if (w.grounded)
            {
                onGround++;
                if (w.drives) drivenOnGround++;
            }
        }

        float throttleIn = Math.Clamp(throttle, -1f, 1f), brakeIn = Math.Clamp(brake, 0f, 1f);
        // Pressing against the way the car rolls brakes it first.
        if (throttleIn != 0f && absSpeed > 0.5f && MathF.Sign(throttleIn) != MathF.Sign(speed))
        {
            brakeIn = MathF.Max(brakeIn, MathF.Abs(throttleIn));
            throttleIn = 0f;
        }

        float share = onGround > 0 ? mass / onGround : mass;
        foreach (var w in wheels)
        {
            if (!w.grounded)
                continue;
            var r = w.contactPoint - com;
            var pointVel = velocity + Vector3.Cross(angularVelocity, r);

            // Spring and damper along the ground's normal, never pulling down. The damper reads how fast the
            // body moves at the wheel, not how fast the compression changed: a step under the tyre changes
            // that at once and would kick the car into the air.
            float compressionSpeed = -Vector3.Dot(pointVel, w.contactNormal);
            float load = MathF.Max(0f, (springStrength * w.compression) + (springDamper * compressionSpeed));
            var springF = w.contactNormal * load;
            force += springF;
            torque += Vector3.Cross(r, springF);

            // A wheel touching ground beside the car (lying on its side) only props it up.
            if (Vector3.Dot(w.contactNormal, up) < 0.5f)
                continue;
            // The tyre's own heading on the ground.
            var heading = w.steers ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathF.PI / 180f)) : fwd;
            heading -= w.contactNormal * Vector3.Dot(heading, w.contactNormal);
            if (heading.LengthSquared() < 1e-6f)
                continue;
            heading = Vector3.Normalize(heading);
            var side = Vector3.Normalize(Vector3.Cross(w.contactNormal, heading));

            float lateral = Vector3.Dot(pointVel, side);
            float along = Vector3.Dot(pointVel, heading);
            float sideF = -lateral * share / dt;
            float alongF = -along * rollingResistance * share;
            if (brakeIn > 0f)
                alongF = -MathF.Sign(along) * MathF.Min(brakeForce * brakeIn / wheels.Count, MathF.Abs(along) * share / dt);
            else if (w.drives && throttleIn != 0f && drivenOnGround > 0 && !(throttleIn > 0f ? _blockedAhead : _blockedBehind))
            {
                float limit = throttleIn > 0f ? topSpeed : reverseSpeed;
                // Full push until near the limit, none at it.
                float room = Math.Clamp((limit - (speed * MathF.Sign(throttleIn))) / MathF.Max(0.5f, limit * 0.1f), 0f, 1f);
                alongF += throttleIn * engineForce * room / drivenOnGround;
            }

            // What the tyre can hold: its load times its grip.
            float most = grip * load;
            float total = MathF.Sqrt((sideF * sideF) + (alongF * alongF));
            if (total > most && total > 0f)
            {
                sideF *= most / total;
                alongF *= most / total;
            }
            var tyreF = (side * sideF) + (heading * alongF);
            force += tyreF;
            // Applied nearer the centre of mass, so corners do not roll the body over.
            var lever = r + (up * (Vector3.Dot(com - w.contactPoint, up) * (1f - rollInfluence)));
            torque += Vector3.Cross(lever, tyreF);

            w.spin = Rotations.Wrap360(w.spin + (along * dt / MathF.Max(0.05f, w.radius) * 180f / MathF.PI));
        }
        // Integrate.
        velocity += force / mass * dt;
        angularVelocity += Vector3.Transform(torque, invInertia) * dt;
        // A steadying hand: tilt is worked back towards upright, hardest in the air, so bumps and jumps
        // seldom end on the roof.
        var tilt = Vector3.Cross(up, Vector3.UnitY);
        float steady = onGround == 0 ? airStabilizer : groundStabilizer;
        angularVelocity += tilt * (steady * dt);
        var rollPitch = angularVelocity - (Vector3.UnitY * angularVelocity.Y);
        angularVelocity -= rollPitch * MathF.Min(1f, (onGround == 0 ? 1.5f : 0.5f) * dt);
        angularVelocity *= MathF.Max(0f, 1f - (angularDamping * dt));

        // Past the top speed (downhill) the car is held back.
        float flat = new Vector2(velocity.X, velocity.Z).Length();
        float cap = topSpeed * 1.05f;
        if (flat > cap)
        {
            float k = cap / flat;
            velocity = new Vector3(velocity.X * k, velocity.Y, velocity.Z * k);
        }

        // The body's middle never passes through anything, however fast it goes.
        var middle = pos + Vector3.Transform(center, rot);
        var travel = velocity * dt;
        float dist = travel.Length();
        if (dist > 1e-5f && physics.RayCast(middle, travel / dist, out var sweep, dist + 0.3f, groundMask, TriggerQuery.Ignore))
        {
            travel = travel / dist * MathF.Max(0f, sweep.Distance - 0.3f);
            float into = Vector3.Dot(velocity, sweep.Normal);
            if (into < 0f)
                velocity -= sweep.Normal * into;
        }

        // Turn about the centre of mass, then move.
        float angle = angularVelocity.Length() * dt;
        if (angle > 1e-7f)
        {
            var newRot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angularVelocity / angularVelocity.Length(), angle) * rot);
            pos = com - Vector3.Transform(centerOfMass, newRot);
            rot = newRot;
        }
        pos += travel;
        Right(ref pos, ref rot, up, onGround, dt);

        ResolveBody(physics, ref pos, rot);
        t.SetPositionAndRotation(pos, rot);
    }

    // The wheel's centre can hang at most suspensionLength below its mount; wherever a probe meets the
    // ground the tyre's round bottom holds it higher.
    private void Probe(PhysicsWorld physics, VehicleWheel w, Vector3 pos, Quaternion rot, Vector3 up, Vector3 fwd, float speed)
    {
        w.lastCompression = w.grounded ? w.compression : 0f;
        var mountW = pos + Vector3.Transform(w.mount, rot);
        w.steerAngle = w.steers ? _steerNow : 0f;
        var heading = w.steers ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathF.PI / 180f)) : fwd;
        float dir = speed < -0.2f ? -1f : 1f;
        float reach = w.suspensionLength + w.radius;
        float best = w.suspensionLength;
        bool hitAny = false;
        var normal = up;
        var point = mountW - (up * reach);
        foreach (float s in ProbeShares)
        {
            float a = s * w.radius;
            var origin = mountW + (heading * (a * dir));
            if (!physics.RayCast(origin, -up, out var hit, reach, groundMask, TriggerQuery.Ignore))
                continue;
            // A probe that starts inside something, or meets a steep face, found a wall, not ground to
            // stand on: springing off walls would walk the car up them.
            if (hit.Distance < 1e-3f || hit.Normal.Y < 0.5f)
                continue;
            float centreAt = hit.Distance - MathF.Sqrt(MathF.Max(0f, (w.radius * w.radius) - (a * a)));
            if (centreAt < best)
            {
                best = centreAt;
                hitAny = true;
                normal = hit.Normal;
                point = hit.Point;
            }
        }
        w.grounded = hitAny;
        if (!hitAny)
        {
            w.compression = 0f;
            w.extension = w.suspensionLength;
            w.contactNormal = up;
            w.contactPoint = point;
            return;
        }
        // Beyond full compression the wheel bottoms out: the spring keeps pushing at its stiffest.
        w.extension = MathF.Max(0f, best);
        w.compression = w.suspensionLength - best;
        w.contactNormal = normal;
        w.contactPoint = point;
    }

    // Body points pushed out of what they meet, and the body's motion into it taken away.
    private static readonly Vector3[] BodyPoints = BuildBodyPoints();

    private static Vector3[] BuildBodyPoints()
    {
        var list = new List<Vector3>();
        // Corners of the box (as shares of the half size), the middle of the bumpers and the bottom edges.
        foreach (float y in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                foreach (float x in new[] { -1f, 1f })
                    list.Add(new Vector3(x, y, z));
        list.Add(new Vector3(0, -0.4f, 1.05f));
        list.Add(new Vector3(0, -0.4f, -1.05f));
        list.Add(new Vector3(-1f, -1f, 0f));
        list.Add(new Vector3(1f, -1f, 0f));
        list.Add(new Vector3(0f, 1f, 0f));
        return list.ToArray();
    }

    private void ResolveBody(PhysicsWorld physics, ref Vector3 pos, Quaternion rot)
    {
        var half = size * 0.5f;
        var invInertia = InverseInertia(rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        _blockedAhead = _blockedBehind = false;
        for (int pass = 0; pass < 2; pass++)
        {
            // Rays from the middle of the box; the pushes turn about the centre of mass.
            var middle = pos + Vector3.Transform(center, rot);
            var com = pos + Vector3.Transform(centerOfMass, rot);
            var push = Vector3.Zero;
            bool touched = false;
            foreach (var share in BodyPoints)
            {
                var p = pos + Vector3.Transform(center + (share * half), rot);
                var d = p - middle;
                float len = d.Length();
                if (len < 1e-4f || !physics.RayCast(middle, d / len, out var hit, len, groundMask, TriggerQuery.Ignore))
                    continue;
                var n = hit.Normal;
                float depth = Vector3.Dot(hit.Point - p, n);
                if (depth <= 0f)
                    continue;
                touched = true;
                float facing = Vector3.Dot(n, fwd);
                _blockedAhead |= facing < -0.5f;
                _blockedBehind |= facing > 0.5f;
                float already = Vector3.Dot(push, n);
                if (depth > already)
                    push += n * (depth - already);
                // Knocks on the body act as if at the height of the centre of mass: a car hitting a wall
                // stops and swings round instead of standing up on its tail.
                var r = p - com;
                var bodyUp = Vector3.Transform(Vector3.UnitY, rot);
                Collide(r - (bodyUp * (Vector3.Dot(r, bodyUp) * 0.9f)), n, invInertia);
            }
            if (!touched)
                break;
            pos += push;
        }
    }

    // A car on its side or roof, or hung up tilted on a ledge with its wheels in the air, is put back on
    // its wheels where it lies.
    private void Right(ref Vector3 pos, ref Quaternion rot, Vector3 up, int onGround, float dt)
    {
        bool hungUp = up.Y < 0.85f && onGround < 3 && velocity.LengthSquared() < 0.25f;
        if (up.Y > 0.5f && !hungUp)
        {
            _upsideDown = 0f;
            return;
        }
        _upsideDown += dt;
        if (_upsideDown < rightingDelay)
            return;
        _upsideDown = 0f;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // Lifted clear of the ground, but not through a roof above it.
        float lift = size.Y + 1f;
        var middle = pos + Vector3.Transform(center, rot);
        if (Context.Physics.RayCast(middle, Vector3.UnitY, out var above, lift + size.Y, groundMask, TriggerQuery.Ignore))
            lift = MathF.Max(0f, above.Distance - size.Y);
        pos += new Vector3(0f, lift, 0f);
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    // Takes away the motion of a body point into a surface (no bounce), with some friction along it.
    private void Collide(Vector3 r, Vector3 n, Matrix4x4 invInertia)
    {
        var v = velocity + Vector3.Cross(angularVelocity, r);
        float into = Vector3.Dot(v, n);
        if (into >= 0f)
            return;
        var rn = Vector3.Cross(r, n);
        float denom = (1f / mass) + Vector3.Dot(Vector3.Cross(Vector3.Transform(rn, invInertia), r), n);
        float j = -into / denom;
        var impulse = n * j;
        var tangent = v - (n * into);
        float tl = tangent.Length();
        if (tl > 1e-4f)
            impulse -= tangent / tl * MathF.Min(j * bodyFriction, tl * mass);
        velocity += impulse / mass;
        angularVelocity += Vector3.Transform(Vector3.Cross(r, impulse), invInertia);
    }

    // The body's inertia as a solid box, turned into world space.
    private Matrix4x4 InverseInertia(Quaternion rot)
    {
        float m = mass / 12f * 1.5f;
        var s = size;
        var local = new Vector3(1f / (m * ((s.Y * s.Y) + (s.Z * s.Z))), 1f / (m * ((s.X * s.X) + (s.Z * s.Z))), 1f / (m * ((s.X * s.X) + (s.Y * s.Y))));
        var r = Matrix4x4.CreateFromQuaternion(rot);
        var d = Matrix4x4.CreateScale(local);
        // R * D * R^T (System.Numerics multiplies row vectors, so the order reads backwards).
        return Matrix4x4.Transpose(r) * d * r;
    }

    private void SanitiseState()
    {
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z))
            velocity = Vector3.Zero;
        if (!float.IsFinite(angularVelocity.X) || !float.IsFinite(angularVelocity.Y) || !float.IsFinite(angularVelocity.Z))
            angularVelocity = Vector3.Zero;
        if (!float.IsFinite(mass) || mass <= 0f)
            mass = 1f;
    }
}
