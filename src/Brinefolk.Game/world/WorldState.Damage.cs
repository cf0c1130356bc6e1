using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game;

// Every hurt between players and mobs goes through here on the server: weapon hits, arrows and blasts
// pay score and show the attacker the target's bar; a mob's bite is the lighter route.
public sealed partial class WorldState
{
    private readonly List<NetworkDamageTaker> _takerScratch = new();
    private readonly List<int> _amountScratch = new();

    /// <summary>Hits routed through <see cref="CharacterGetDamage"/> (stats, bench).</summary>
    public long characterHits { get; private set; }

    public void CharacterGetDamage(NetworkDamageTaker damageTaker, ILivingEntity attacker, int damageAmount)
    {
        if (!ServerOnly(nameof(CharacterGetDamage)) || damageTaker is null || attacker is null)
            return;
        var target = damageTaker.entity;
        if (target is null || !target.isAlive)
            return;
        characterHits++;
        damageTaker.ApplyDamage(damageAmount, attacker);
        if (target.isAlive)
            attacker.IncreaseScore(target.GetScoreByHit());
        else
        {
            attacker.IncreaseScore(target.GetScoreByKill());
            if (target is NetworkPlayer)
                SendMessageToAllPlayers(target.GetScreenName() + " was killed by " + attacker.GetScreenName() + ".");
        }
        RebuildTopPlayers();
        if (attacker is NetworkPlayer shooter)
            shooter.ShowTargetLifebar(target.GetTransform(), damageTaker.damageMultiplier);
    }

    public void MobDamagesPlayer(NetworkDamageTaker damageTaker, ILivingEntity attacker, int damageAmount)
    {
        if (!ServerOnly(nameof(MobDamagesPlayer)) || damageTaker is null || attacker is null)
            return;
        var target = damageTaker.entity;
        if (target is null)
            return;
        bool wasAlive = target.isAlive;
        damageTaker.ApplyDamage(damageAmount, attacker);
        if (target.isAlive != wasAlive)
        {
            attacker.Disengage(target);
            if (target is NetworkPlayer)
                SendMessageToAllPlayers(target.GetScreenName() + " was killed by " + attacker.GetScreenName() + ".");
        }
    }

    /// <summary>
    /// One blast: full damage at the centre falling to none at <paramref name="distance"/>, on every player
    /// and mob (no cover); every living mob hears it. A radius of 0 or less hurts nobody.
    /// </summary>
    public void AreaDamage(Vector3 center, float distance, float damage, ILivingEntity attacker)
    {
        if (!ServerOnly(nameof(AreaDamage)) || attacker is null)
            return;
        bool hurts = distance > 0 && float.IsFinite(distance) && float.IsFinite(damage) && IsFinite(center);
        if (hurts)
        {
            // Damage handling must not change the registries under us; walk a copy.
            _takerScratch.Clear();
            _amountScratch.Clear();
            foreach (var p in networkPlayers)
            {
                int a = BlastAmount(center, p.Transform.Position, distance, damage);
                if (a > 0 && FirstTaker(p.SceneObject) is { } t)
                {
                    _takerScratch.Add(t);
                    _amountScratch.Add(a);
                }
            }
            for (int i = 0; i < _takerScratch.Count; i++)
                CharacterGetDamage(_takerScratch[i], attacker, _amountScratch[i]);
        }
        var mobs = networkMobs.ToArray();
        foreach (var mob in mobs)
        {
            var tr = mob.GetTransform();
            if (hurts && tr is not null && BlastAmount(center, tr.Position, distance, damage) is int a && a > 0
                && FirstTaker(tr.SceneObject) is { } taker)
                CharacterGetDamage(taker, attacker, a);
            if (mob.isAlive)
                mob.NotifyLoudSound(center, attacker);
        }
    }

    /// <summary>Damage of a blast at <paramref name="at"/>: linear falloff, truncated toward zero, never NaN.</summary>
    public static int BlastAmount(Vector3 center, Vector3 at, float distance, float damage)
    {
        if (!(distance > 0) || !float.IsFinite(distance) || !float.IsFinite(damage))
            return 0;
        float r = Vector3.Distance(center, at);
        float f = Math.Clamp(1f - r / distance, 0f, 1f);
        double amount = (double)f * damage;
        if (!double.IsFinite(amount) || amount <= 0)
            return 0;
        return (int)Math.Min(amount, NetworkDamageTaker.MaxDelivered);
    }

    private NetworkDamageTaker? FirstTaker(SceneObject root)
    {
        var list = new List<NetworkDamageTaker>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list.Count > 0 ? list[0] : null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
