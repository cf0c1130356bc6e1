using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>
/// The device game's class-wide values (the wallet's coin count, the death flag, the registered
/// menus). They live per context so a server and its clients in one process, or parallel tests,
/// never see each other's.
/// </summary>
internal sealed class LocalState
{
    public int coinCount = 100;
    public bool isDeath;
    public IngameMenu? menu;
    public XpManager? xpManager;
    public MaxManager? maxManager;
    public healthSystem? localHealth;
    /// <summary>The command line's starting online-gift count has been applied (once a run).</summary>
    public bool onlineSecondsApplied;

    public static LocalState Current
    {
        get
        {
            var services = GameContext.Current.Services;
            if (!services.TryGet<LocalState>(out var s))
            {
                s = new LocalState();
                services.Set(s);
            }

            return s;
        }
    }
}

/// <summary>Coins earned and spent go through here: the class-wide count first, then the stored "MYCOIN".</summary>
public static class Wallet
{
    public static int Coins => pocketMainMenu.coinCount;

    /// <summary>Adds (or with a negative amount spends) coins and stores the new count.</summary>
    public static void Add(int amount)
    {
        long next = (long)pocketMainMenu.coinCount + amount;
        pocketMainMenu.coinCount = (int)Math.Clamp(next, 0, int.MaxValue);
        StoredKeys.Coins.Set(pocketMainMenu.coinCount);
    }

    /// <summary>Spends when the wallet holds enough; false (and nothing changed) otherwise.</summary>
    public static bool TrySpend(int amount)
    {
        if (amount < 0 || pocketMainMenu.coinCount < amount)
            return false;
        Add(-amount);
        return true;
    }

    /// <summary>The stored TNT stock plus <paramref name="amount"/>, read with <paramref name="readDefault"/> when missing.</summary>
    public static void AddTnt(int amount, int readDefault = 5)
    {
        long next = (long)StoredKeys.TntCount.Get(readDefault) + amount;
        StoredKeys.TntCount.Set((int)Math.Clamp(next, 0, int.MaxValue));
    }

    public static void AddFlyTime(float seconds, float readDefault = 30f) =>
        StoredKeys.FlyTime.Set(StoredKeys.FlyTime.Get(readDefault) + seconds);
}
