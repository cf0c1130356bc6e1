using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Game.Content;
using Brinefolk.Net;
using Brinefolk.Net.Harness;

namespace Brinefolk.Game.Tests.Session;

/// <summary>
/// A server and clients with the game's authenticator and network manager, over the in-memory network,
/// switching to a tiny online scene that holds only a world state (no voxel world), and the character
/// templates registered. Each client has a "ServerError" label so the password outcome can be read.
/// </summary>
public sealed class MenuSession : IDisposable
{
    public const string OnlineScene = "TestOnline";

    public MenuSession(int clients, string serverPassword, params string[] clientPasswords)
    {
        Harness = new NetHarness(new NetHarnessOptions
        {
            Clients = clients,
            Setup = peer =>
            {
                Prefs.Install(peer.Context, PreferencesStore.CreateInMemory());
                PlayerRig.RegisterDefaultTemplate();
                Characters.Register();
                SceneRegistry.Register(OnlineScene, 1, _ =>
                {
                    var ws = new SceneObject("WorldState");
                    ws.AddComponent<NetworkIdentity>();
                    ws.AddComponent<WorldState>();
                });
                SceneRegistry.Register("TestMenu", 0, _ =>
                {
                    // Kept across the switch to the online scene so the outcome can still be read.
                    var canvas = UIBuilder.Canvas("Canvas").SceneObject;
                    SceneObject.KeepAcrossLoads(canvas);
                    var err = UIBuilder.Rect(canvas, "ServerError", default, default, default, default).SceneObject;
                    UIBuilder.Text(err, "Text", default, default, default, default, "", 10, Color.White);
                });
                SceneManager.Load("TestMenu");
            },
            CreateManager = (peer, obj) =>
            {
                var auth = obj.AddComponent<SimplePasswordAuthenticator>();
                auth.password = peer.Index == 0 ? serverPassword : clientPasswords.ElementAtOrDefault(peer.Index - 1) ?? "";
                var m = obj.AddComponent<CustomNetworkManager>();
                m.onlineScene = OnlineScene;
                m.playerPrefab = PlayerRig.DefaultTemplate;
                m.playerPrefabs = Characters.TemplateNames();
                return m;
            },
        });
    }

    public NetHarness Harness { get; }
    public NetPeer Server => Harness.Server;
    public IReadOnlyList<NetPeer> Clients => Harness.Clients;

    public static string ServerErrorText(NetPeer peer) =>
        peer.Run(() => SceneObject.Find("ServerError")?.GetComponentInChildren<UIText>(true)?.Text ?? "");

    /// <summary>Player objects the server has made, by template name.</summary>
    public List<string> ServerPlayers() => Server.Run(() =>
        WorldState.instance?.networkPlayers.Select(p => p.SceneObject.GetComponent<NetworkIdentity>()!.templateName ?? "").ToList() ?? []);

    public void Dispose() => Harness.Dispose();
}
