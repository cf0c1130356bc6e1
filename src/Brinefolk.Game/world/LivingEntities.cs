using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>Anything with health that weapons, arrows, blasts and mobs can hurt.</summary>
public interface ILivingEntity
{
    /// <summary>Server only.</summary>
    void ReceiveDamage(int damage, ILivingEntity attacker);
    bool isAlive { get; }
    float GetHealthPercentage();
    Transform GetTransform();
    /// <summary>Server only; mobs ignore it.</summary>
    void IncreaseScore(int amount);
    /// <summary>Stop fighting the target; players ignore it.</summary>
    void Disengage(ILivingEntity target);
    string GetScreenName();
    int GetScoreByHit();
    int GetScoreByKill();
}

/// <summary>
/// A hit zone (body, head) of a character: a collider carrying this forwards each hit, scaled by its
/// multiplier, to the living entity it belongs to. A multiplier above 1 marks a headshot.
/// </summary>
public sealed class NetworkDamageTaker : Component
{
    /// <summary>Largest amount one hit may deliver after the multiplier (keeps health arithmetic in range).</summary>
    public const int MaxDelivered = 1_000_000;

    public float damageMultiplier = 1f;
    public ILivingEntity? entity;

    public bool isHeadshotZone => damageMultiplier > 1f;

    public override void OnCreate() => entity ??= FindEntity();

    public override void OnStart() => entity ??= FindEntity();

    private ILivingEntity? FindEntity()
    {
        var top = Transform.Root.SceneObject;
        var list = new List<ILivingEntity>();
        top.GetComponentsInChildren(list, includeInactive: true);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>What a hit of <paramref name="damage"/> delivers here: scaled, clamped, truncated toward zero.</summary>
    public int Scale(int damage)
    {
        double d = (double)damageMultiplier * damage;
        if (!double.IsFinite(d) || d <= 0)
            return 0;
        return (int)Math.Min(d, MaxDelivered);
    }

    public void ApplyDamage(int damage, ILivingEntity attacker)
    {
        var e = entity ??= FindEntity();
        if (e is null)
        {
            Log.Warn("Hit zone " + SceneObject.Name + " belongs to nothing alive; hit ignored.");
            return;
        }
        e.ReceiveDamage(Scale(damage), attacker);
    }
}
