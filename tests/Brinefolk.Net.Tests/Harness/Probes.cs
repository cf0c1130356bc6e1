/*
 * Supplies the networked behaviours that tests spawn, with the helpers that register, spawn and
 * address them. SyncProbe and DerivedProbe declare synchronised fields and log hooks and start
 * callbacks into plain lists, while CallProbe logs the calls it receives, so a test can ask a
 * given peer's copy what it saw. Probes.Register has to run for a peer before its templates can be
 * instantiated there. Probes.Spawn then runs in the server's context and returns the net id by
 * which the copies on other peers are looked up.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net.Harness;

namespace Brinefolk.Net.Tests;

/// <summary>A behaviour with the player's seven synchronised fields, in the player's order.</summary>
public class SyncProbe : NetworkBehaviour
{
    public readonly SyncVar<string> lastUsedItemName = new();
    public readonly SyncVar<string> playerName = new("");
    public readonly SyncVar<int> health = new(100);
    public readonly SyncVar<int> currentItemCategory = new(0);
    public readonly SyncVar<string> currentItemName = new();
    public readonly SyncVar<int> score = new(-1);
    public readonly SyncVar<string> topPlayers = new();

    /// <summary>
    /// Filled by the hooks of health, score and topPlayers only; the other four fields are declared
    /// without a hook and leave no trace here.
    /// </summary>
    public readonly List<string> Hooks = new();

    /// <summary>When set, the health hook writes this value back into health (re-entry probe).</summary>
    public int? HealthHookWritesBack;

    public List<string> StartOrder = new();

    /// <summary>
    /// The order of the Add calls decides which bit a field takes, from lastUsedItemName at bit 0
    /// to topPlayers at bit 6. Inserting or moving a line renumbers the fields after it.
    /// </summary>
    protected override void DeclareSyncVars(SyncVarList fields)
    {
        base.DeclareSyncVars(fields);
        fields.Add(lastUsedItemName);
        fields.Add(playerName);
        fields.Add(health, OnHealthChanged);
        fields.Add(currentItemCategory);
        fields.Add(currentItemName);
        // Records health as it stands while the score hook runs, and the health hook records score
        // likewise. When both change together, the entries reveal which values were already in
        // place as each hook fired.
        fields.Add(score, (o, n) => Hooks.Add($"score {o}->{n} (health {health.Value})"));
        fields.Add(topPlayers, (o, n) => Hooks.Add($"top {o}->{n}"));
    }

    private void OnHealthChanged(int previous, int now)
    {
        Hooks.Add($"health {previous}->{now} (score {score.Value})");
        // The write-back comes after the log entry, so an entry caused by the nested change
        // follows the one that triggered it.
        if (HealthHookWritesBack is int v)
            health.Value = v;
    }

    public override void OnStartServer() => StartOrder.Add("server");
    public override void OnStartClient() => StartOrder.Add("client");
    public override void OnStartLocalPlayer() => StartOrder.Add("local");
    public override void OnStartAuthority() => StartOrder.Add("authority");
}

/// <summary>Adds one field after the base's seven: it takes bit 7.</summary>
public sealed class DerivedProbe : SyncProbe
{
    public readonly SyncVar<float> extra = new(0.5f);

    protected override void DeclareSyncVars(SyncVarList fields)
    {
        // The base has to go first. Calling it after the Add would give extra bit 0 and push the
        // inherited fields up by one.
        base.DeclareSyncVars(fields);
        fields.Add(extra);
    }
}

/// <summary>Every kind of call, recording what ran where.</summary>
public sealed class CallProbe : NetworkBehaviour
{
    public readonly List<string> Seen = new();

    /// <summary>
    /// Static, so one call object serves every CallProbe; the lambda captures nothing and reaches
    /// the receiving copy through self. The authority requirement stays at its default here, while
    /// cmdAny and cmdRef switch it off.
    /// </summary>
    private static readonly CommandCall<CallProbe, int, string> cmdOwned =
        new("CmdOwned", static (self, sender, n, s) => self.Seen.Add($"CmdOwned {n} {s} from {sender.connectionId}"));

    private static readonly CommandCall<CallProbe, Vector3> cmdAny =
        new("CmdAny", static (self, sender, v) => self.Seen.Add($"CmdAny {v.X} from {sender.connectionId}"), requiresAuthority: false);

    private static readonly CommandCall<CallProbe, NetworkIdentity?> cmdRef =
        new("CmdRef", static (self, sender, r) => self.Seen.Add($"CmdRef {(r == null ? "none" : r.SceneObject.Name)}"), requiresAuthority: false);

    private static readonly TargetCall<CallProbe, int> targetPong =
        new("TargetPong", static (self, n) => self.Seen.Add($"TargetPong {n}"));

    /// <summary>
    /// Runs on the server's copy and answers the connection that asked. The counter is read before
    /// it is incremented, so the first ping is answered with "TargetPong 0" and the second with
    /// "TargetPong 1".
    /// </summary>
    private static readonly CommandCall<CallProbe> cmdPing =
        new("CmdPing", static (self, sender) => targetPong.Send(self, sender, self.pongCount++));

    private static readonly ClientCall<CallProbe, string> rpcAll =
        new("RpcAll", static (self, s) => self.Seen.Add($"RpcAll {s}"));

    private static readonly ClientCall<CallProbe, string> rpcOthers =
        new("RpcOthers", static (self, s) => self.Seen.Add($"RpcOthers {s}"), excludeOwner: true);

    private static readonly ClientCall<CallProbe, Transform?, float> rpcTransform =
        new("RpcTransform", static (self, t, m) => self.Seen.Add($"RpcTransform {(t == null ? "none" : t.SceneObject.Name)} {m}"));

    /// <summary>
    /// Logs length and checksum instead of the bytes, so a large payload can be compared through
    /// one short string.
    /// </summary>
    private static readonly ClientCall<CallProbe, byte[], int> rpcBytes =
        new("RpcBytes", static (self, b, n) => self.Seen.Add($"RpcBytes {b.Length} {n} {Checksum(b)}"));

    private int pongCount;

    /// <summary>
    /// Depends on byte order as well as content: {1, 2} gives 17 * 31 + 1 = 528, then 528 * 31 + 2
    /// = 16370. An empty array gives 17.
    /// </summary>
    public static long Checksum(byte[] b)
    {
        long h = 17;
        foreach (var x in b)
            h = h * 31 + x;
        return h;
    }

    public void CmdOwned(int n, string s) => cmdOwned.Send(this, n, s);
    public void CmdAny(Vector3 v) => cmdAny.Send(this, v);
    public void CmdRef(NetworkIdentity? r) => cmdRef.Send(this, r);
    public void CmdPing() => cmdPing.Send(this);
    public void RpcAll(string s) => rpcAll.Send(this, s);
    public void RpcOthers(string s) => rpcOthers.Send(this, s);
    public void RpcTransform(Transform? t, float m) => rpcTransform.Send(this, t, m);
    public void RpcBytes(byte[] b, int n) => rpcBytes.Send(this, b, n);
    public void TargetPong(NetworkConnection conn, int n) => targetPong.Send(this, conn, n);

    /// <summary>
    /// Lets tests reach the ids of the private call objects. A name that is not listed, such as
    /// "CmdPing", yields 0 and not an exception.
    /// </summary>
    internal static uint IdOf(string name) => name switch
    {
        "CmdOwned" => cmdOwned.Id,
        "CmdAny" => cmdAny.Id,
        "RpcAll" => rpcAll.Id,
        "TargetPong" => targetPong.Id,
        _ => 0,
    };
}

/// <summary>
/// ConnectionOf pairs peers by position: the client at index n gets the n-th non-local connection
/// in connectionId order. That holds only while clients have connected in index order and none
/// before it has left.
/// </summary>
public static class Probes
{
    public const string Template = "Probe";

    /// <summary>Registers the probe templates in the peer's context.</summary>
    public static void Register(NetPeer peer)
    {
        Templates.Register(Template, () =>
        {
            var o = new SceneObject("Probe");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<SyncProbe>();
            o.AddComponent<CallProbe>();
            return o;
        });
        Templates.Register("Derived", () =>
        {
            var o = new SceneObject("Derived");
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<DerivedProbe>();
            return o;
        });
    }

    /// <summary>Spawns a probe on the server, owned by <paramref name="owner"/>, and returns its net id.</summary>
    public static uint Spawn(NetPeer server, NetworkConnectionToClient? owner = null, string template = Template, Action<SceneObject>? configure = null, bool asPlayer = false) =>
        server.Run(() =>
        {
            var o = Templates.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
            // Runs before the object is spawned, so values set here belong to its initial state
            // and are not later changes.
            configure?.Invoke(o);
            // Without an owner, asPlayer has no effect and the object is spawned as an ordinary
            // one.
            if (asPlayer && owner != null)
                server.Server.AddPlayerForConnection(owner, o);
            else
                server.Server.Spawn(o, owner);
            return o.GetComponent<NetworkIdentity>()!.netId;
        });

    /// <summary>The server's connection for the given client peer.</summary>
    public static NetworkConnectionToClient ConnectionOf(NetHarness h, NetPeer client) =>
        h.Server.Server.connections.Values.Where(c => !c.IsLocal).OrderBy(c => c.connectionId).ElementAt(h.Clients.ToList().IndexOf(client));
}
