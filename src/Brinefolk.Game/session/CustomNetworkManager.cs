using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// The game's network manager: the player object of a connection is made only when its client says
/// which character it chose, on a beach point facing the island centre; a client sends its choice as
/// soon as it is accepted, and a lost connection is reported to the main menu.
/// </summary>
public class CustomNetworkManager : NetworkManager
{
    /// <summary>Player templates by character index; the manager's own <see cref="NetworkManager.playerPrefab"/> is the fallback.</summary>
    public string[]? playerPrefabs;

    /// <summary>Seconds a character request may wait for the game scene before it is dropped.</summary>
    public float characterWaitSeconds = 60f;

    /// <summary>Players made per frame at most: a crowd authenticating at once joins over a few frames
    /// instead of stalling one frame for all of them.</summary>
    public int maxPlayerSpawnsPerFrame = 4;

    private readonly List<(NetworkConnectionToClient Conn, int Index, double Since)> _waiting = new();

    /// <summary>Players one address may bring in at once (a LAN party behind one router, a test's crowd)...</summary>
    public int joinBurstPerAddress = 64;

    /// <summary>...and how many a second after that. Every join is announced to everyone and builds the
    /// island around a new beach point, so a client joining and leaving in a loop is held to this.</summary>
    public double joinsPerSecondPerAddress = 1;

    private readonly Dictionary<string, (double Tokens, double At)> _joinBudget = new();

    private bool TakeJoin(NetworkConnectionToClient conn)
    {
        if (conn.IsLocal)
            return true;
        double now = GameTime.UnscaledTime;
        string ip = conn.remoteIp;
        double burst = Math.Max(1, joinBurstPerAddress);
        if (_joinBudget.Count > 10_000)
            _joinBudget.Clear();
        var (tokens, at) = _joinBudget.TryGetValue(ip, out var b) ? b : (burst, now);
        tokens = Math.Min(burst, tokens + Math.Max(0, now - at) * Math.Max(0, joinsPerSecondPerAddress));
        bool ok = tokens >= 1;
        _joinBudget[ip] = (ok ? tokens - 1 : tokens, now);
        return ok;
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        _waiting.Clear();
        server.RegisterHandler<CharacterSelectionMessage>(OnCreateCharacter, requireAuthentication: true);
    }

    public override void OnStopServer()
    {
        base.OnStopServer();
        _waiting.Clear();
    }

    public override void OnClientConnect(NetworkConnection conn)
    {
        base.OnClientConnect(conn);
        conn.Send(new CharacterSelectionMessage { characterIndex = CharacterSelect.selectedCharacter });
    }

    public override void OnClientDisconnect(NetworkConnection conn)
    {
        base.OnClientDisconnect(conn);
        var menu = SceneObject.FindObjectOfType<MainMenu>();
        if (menu != null)
        {
            menu.CallTimeout();
            return;
        }
        // Lost in the middle of a game (the host went away): back to the menu, which says why.
        if (clientConnectionLost)
        {
            Log.Info("Client: the connection to the game was lost; back to the main menu.");
            MainMenu.ShowOnReturn(MainMenu.ConnectionLostText);
            SceneManager.Load(0);
        }
    }

    public override void OnServerDisconnect(NetworkConnectionToClient conn)
    {
        _waiting.RemoveAll(w => w.Conn == conn);
        if (conn.identity?.SceneObject.GetComponent<NetworkPlayer>() is { } player)
            Log.Info($"{PlayerLabel(player, conn)} left: {conn.disconnectReason ?? "disconnected"}.");
        base.OnServerDisconnect(conn);
    }

    /// <summary>"Player2 (127.0.0.1:49082)": how the operator's log names a player.</summary>
    public static string PlayerLabel(NetworkPlayer player, NetworkConnectionToClient conn)
    {
        string name = string.IsNullOrEmpty(player.playerName.Value) ? player.SceneObject.Name : player.playerName.Value;
        return $"{LogText.Escape(name, 64)} ({conn.address})";
    }

    /// <summary>The template a character index stands for: out of range gives the default template.</summary>
    public string? TemplateFor(int characterIndex) =>
        playerPrefabs != null && characterIndex >= 0 && characterIndex < playerPrefabs.Length && !string.IsNullOrEmpty(playerPrefabs[characterIndex])
            ? playerPrefabs[characterIndex]
            : playerPrefab;

    public void OnCreateCharacter(NetworkConnectionToClient conn, CharacterSelectionMessage message)
    {
        // One player object per connection: a repeated choice would pile up players and announcements.
        if (HasPlayer(conn) || _waiting.Exists(w => w.Conn == conn))
        {
            conn.NoteRefusal("CharacterSelectionMessage", "it already has a player");
            return;
        }
        if (!TakeJoin(conn))
        {
            conn.NoteAddressRefusal("new players", $"more than {joinsPerSecondPerAddress:0.##} a second after the first {joinBurstPerAddress}; disconnected");
            conn.Disconnect();
            return;
        }
        // Made in OnUpdate, a few per frame; the choice can also arrive before this server has
        // switched to the game scene.
        _waiting.Add((conn, message.characterIndex, GameTime.UnscaledTime));
    }

    private static bool HasPlayer(NetworkConnectionToClient conn) => conn.identity != null && !conn.identity.SceneObject.IsDestroyed;

    private bool InGameScene() =>
        WorldState.instance is { } ws && ws.SceneObject.Scene == SceneManager.ActiveScene && ws.SceneObject.ActiveInHierarchy &&
        (string.IsNullOrEmpty(onlineScene) || networkSceneName == onlineScene);

    public override void OnUpdate()
    {
        if (_waiting.Count == 0 || !server.active)
            return;
        double now = GameTime.UnscaledTime;
        bool ready = InGameScene();
        int made = 0;
        // Oldest first, so nobody waits behind later arrivals.
        for (int i = 0; i < _waiting.Count; i++)
        {
            var (conn, index, since) = _waiting[i];
            if (!server.connections.TryGetValue(conn.connectionId, out var c) || c != conn)
            {
                _waiting.RemoveAt(i--);
            }
            else if (ready)
            {
                if (made >= Math.Max(1, maxPlayerSpawnsPerFrame))
                    break;
                _waiting.RemoveAt(i--);
                made++;
                CreateCharacter(conn, index);
            }
            else if (now - since > characterWaitSeconds)
            {
                _waiting.RemoveAt(i--);
                Log.Warn($"CharacterSelectionMessage from {conn} dropped: the game scene did not come up in {characterWaitSeconds:0} s.");
            }
        }
    }

    private void CreateCharacter(NetworkConnectionToClient conn, int characterIndex)
    {
        if (HasPlayer(conn))
            return;
        string? template = TemplateFor(characterIndex);
        if (string.IsNullOrEmpty(template) || !Templates.Contains(template))
        {
            Log.Error($"No player template \"{template}\" for character {characterIndex}; {conn} gets no player.");
            return;
        }
        var obj = Templates.Spawn(template, Vector3.Zero, Quaternion.Identity);
        if (obj is null)
        {
            Log.Error($"Player template \"{template}\" made nothing; {conn} gets no player.");
            return;
        }
        WorldState.instance?.PlacePlayerOnStartPosition(obj.Transform);
        if (!server.AddPlayerForConnection(conn, obj))
        {
            SceneObject.Destroy(obj);
            return;
        }
        string character = obj.GetComponent<CharacterInfo>()?.displayName is { Length: > 0 } shown ? shown : template;
        Log.Info($"Server: {conn} plays character {characterIndex} ({template}).");
        if (obj.GetComponent<NetworkPlayer>() is { } player)
            Log.Info($"{PlayerLabel(player, conn)} joined as {character}.");
    }
}
