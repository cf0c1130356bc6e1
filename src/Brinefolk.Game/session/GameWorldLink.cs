using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// What the menu, the survival bars and the wallet need of the voxel world and its player: the
/// input reader switch, the console, biomes, the in-memory save, the on-screen message line and the
/// inventory. The game scene fills these in from its world; a scene without one (the survival test
/// scene, unit tests) leaves them empty and each use does nothing.
/// </summary>
public sealed class GameWorldLink
{
    /// <summary>The name the in-game menus (pause, game over) hold the world's input under.</summary>
    public const string MenuHold = "menu";

    public Action<bool>? SetInputEnabled;
    public Func<bool>? IsConsoleVisible;
    public Func<Vector3, BiomeDefinition?>? BiomeAt;
    public Func<byte[]?>? SaveToBytes;
    /// <summary>Saves the island where this device runs the server; none (or a null result) elsewhere.</summary>
    public Func<SaveRequest?>? SaveWorld;
    public Action<string, float>? ShowMessage;
    public IPlayerInventory? Inventory;

    /// <summary>Whether the input reader is on, as last switched through this link.</summary>
    public bool InputEnabled { get; private set; } = true;

    public static GameWorldLink For(GameContext ctx)
    {
        var l = ctx.Services.TryGet<GameWorldLink>();
        if (l == null)
        {
            l = new GameWorldLink();
            ctx.Services.Set(l);
        }

        return l;
    }

    public static GameWorldLink Current => For(GameContext.Current);

    public void InputReader(bool on)
    {
        InputEnabled = on;
        SetInputEnabled?.Invoke(on);
    }

    public bool ConsoleVisible => IsConsoleVisible?.Invoke() ?? false;

    public void Message(string text, float seconds) => ShowMessage?.Invoke(text, seconds);
}

/// <summary>The local player's inventory as the wallet sees it: items by definition name.</summary>
public interface IPlayerInventory
{
    /// <summary>Whether an item definition of that name exists at all.</summary>
    bool HasDefinition(string itemName);

    int CountOf(string itemName);

    void Add(string itemName, int amount);

    /// <summary>Removes up to <paramref name="amount"/>; returns how many were removed.</summary>
    int Consume(string itemName, int amount);
}
