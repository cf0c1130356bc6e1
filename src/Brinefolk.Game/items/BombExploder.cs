/*
 * Runs a thrown bomb from its start on the server to the blast on the clients. OnStartServer sets
 * the fuse time, OnUpdate polls it and tests for contact with a character, and either one leads to
 * Explode, which deals the damage, sends s_rpcExplode and has the object destroyed a second later.
 * Contact sets off an armed bomb too, before its fuse runs out. Clients only show the blast, in
 * OnRpcExplode, while hasExploded limits the server to one.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The thrown bomb: the server runs its fuse (or waits for a character to touch an unarmed one), blasts
/// the voxels and every character around it once, and every client sees and hears the blast and feels
/// it in its camera.
/// </summary>
public sealed class BombExploder : NetworkBehaviour
{
    public SceneObject? sparks;
    public int damageRadius = 5;
    public int damage = 100;
    public string explosionSound = ItemSounds.Explosion;
    public bool isArmed;
    public float countdown = 5f;
    public ILivingEntity? owner;
    public bool hasExploded;

    /// <summary>How close a character has to come to set a bomb off.</summary>
    public const float ContactReach = 0.7f;

    /// <summary>The thrower's own body does not set the bomb off while it leaves the hand.</summary>
    public const float ThrowerGrace = 0.4f;

    /// <summary>
    /// Infinity means no fuse: the time comparison in OnUpdate is then never true, and only contact
    /// or a direct Explode call sets the bomb off.
    /// </summary>
    private float _fuseAt = float.PositiveInfinity;
    private float _startedAt;
    private bool _serverStarted;

    internal static readonly ClientCall<BombExploder, Vector3> s_rpcExplode =
        new("RpcExplode", static (b, position) => b.OnRpcExplode(position));

    public override void OnStartServer()
    {
        _serverStarted = true;
        _startedAt = GameTime.Time;
        // A countdown below zero counts as zero, so such a bomb goes off at its first server
        // update.
        if (isArmed)
            _fuseAt = GameTime.Time + Math.Max(0f, countdown);
        else if (sparks != null)
            sparks.SetActive(false);
    }

    public override void OnUpdate()
    {
        if (!_serverStarted || hasExploded || !isServer)
            return;
        if (GameTime.Time >= _fuseAt)
        {
            Explode();
            return;
        }
        if (TouchingCharacter())
        {
            // The fuse is spent with the contact: no second blast.
            _fuseAt = float.PositiveInfinity;
            Explode();
        }
    }

    private bool TouchingCharacter()
    {
        var ws = WorldState.instance;
        if (ws is null)
            return false;
        var pos = Transform.Position;
        bool grace = GameTime.Time - _startedAt < ThrowerGrace;
        foreach (var p in ws.networkPlayers)
        {
            // Destroyed or dead players don't set the bomb off; a living owner is skipped only
            // during the first 0.4 seconds.
            if (p.IsDestroyed || (grace && ReferenceEquals(p, owner)) || p.health.Value <= 0)
                continue;
            if (Touches(pos, p.Transform.Position, 1.8f))
                return true;
        }
        foreach (var m in ws.networkMobs)
        {
            if (!m.isAlive || m.GetTransform() is not { } t || (grace && ReferenceEquals(m, owner)))
                continue;
            if (Touches(pos, t.Position, 1.2f))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Treats the character as an upright cylinder standing on its feet: the bomb must be within
    /// 0.3 + 0.7 = 1 unit sideways and, for a height of 1.8, between 0.7 below the feet and 2.5
    /// above them. Comparing squared distances avoids a square root.
    /// </summary>
    private static bool Touches(Vector3 pos, Vector3 feet, float height)
    {
        float dx = pos.X - feet.X, dz = pos.Z - feet.Z;
        return dx * dx + dz * dz <= (0.3f + ContactReach) * (0.3f + ContactReach) && pos.Y >= feet.Y - ContactReach
            && pos.Y <= feet.Y + height + ContactReach;
    }

    /// <summary>Server: the blast (once).</summary>
    public void Explode()
    {
        if (!ServerOnly(nameof(Explode)))
            return;
        if (hasExploded)
            return;
        // Set before any damage is dealt, so a call that comes back in during the blast returns
        // above.
        hasExploded = true;
        ItemStats.For(Context).blasts++;
        var pos = Transform.Position;
        var world = VoxelEnvironment.Current?.World;
        if (world != null)
        {
            BlastChunks.For(Context).AreaDamage(world, world.SceneToWorld(pos), damage, damageRadius, attenuate: false, particles: false);
            s_rpcExplode.Send(this, pos);
        }
        if (owner != null)
            WorldState.instance?.AreaDamage(pos, damageRadius, damage, owner);
        if (SceneObject.GetComponentInChildren<Renderer>() is { } r)
            r.Visible = false;
        if (sparks != null)
            sparks.SetActive(false);
        if (SceneObject.GetComponent<NetworkItem>() is { } item)
            item.Enabled = false;
        // Clients play the effect through their copy of this object, so it stays for a second
        // before the server destroys it.
        Invoke(nameof(DestroyWithDelay), 1f);
    }

    public void DestroyWithDelay() => NetworkManager.singleton?.server.Destroy(SceneObject);

    private void OnRpcExplode(Vector3 position)
    {
        // One sum tests all three: a NaN or infinity in any coordinate makes the total non-finite.
        if (!float.IsFinite(position.X + position.Y + position.Z))
            return;
        var world = VoxelEnvironment.Current?.World;
        if (world is null)
            return;
        if (SceneObject.GetComponentInChildren<Renderer>() is { } r)
            r.Visible = false;
        if (sparks != null)
            sparks.SetActive(false);
        ItemSounds.PlayAt(Context, explosionSound, Transform.Position);
        world.ParticleBurst(world.SceneToWorld(position), 0, 50, 10f, new Vector4(1, 1, 0, 1), new Vector4(1, 0.5f, 0.5f, 1));
        CameraShake.Start(Context, 0.4f, position, damageRadius * 4f);
        ItemStats.For(Context).clientBlasts++;
    }
}
