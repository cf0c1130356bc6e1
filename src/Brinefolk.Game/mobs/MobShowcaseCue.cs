using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// The mobs showcase's voice on every peer: the host's scene says what everyone should look at (the
/// nearest mob of a kind, as this peer holds it) and when to take a picture. Each window turns its own
/// camera, so the second client's picture shows what that client really holds and draws. Pictures go
/// next to the --screenshot file: name-NN-what.png; a window without --screenshot takes none.
/// </summary>
public sealed class MobShowcaseCue : NetworkBehaviour
{
    internal static readonly ClientCall<MobShowcaseCue, string, string, bool, Vector3> s_rpcScene =
        new("RpcShowcaseScene", static (c, scene, kind, look, at) => c.OnScene(scene, kind, look ? at : null));

    internal static readonly ClientCall<MobShowcaseCue, string> s_rpcShot =
        new("RpcShowcaseShot", static (c, what) => c.OnShot(what));

    // A joined window says once that its player stands in the world (its loading is over), so the
    // scenes wait for it; anyone may send it, and all it does is put that connection in this set.
    internal static readonly CommandCall<MobShowcaseCue> s_cmdReady =
        new("CmdShowcaseReady", static (c, sender) => c.OnReady(sender), requiresAuthority: false);

    private readonly Dictionary<NetworkConnectionToClient, float> _ready = new();
    private bool _saidReady;

    /// <summary>Server: seconds since that connection's window said it is in the world, or null.</summary>
    public float? ReadyFor(NetworkConnectionToClient? conn) =>
        conn is not null && _ready.TryGetValue(conn, out float at) ? GameTime.Time - at : null;

    private void OnReady(NetworkConnectionToClient sender)
    {
        if (_ready.TryAdd(sender, GameTime.Time))
            Log.Info($"showcase: {sender} is in the world");
    }

    private string _kind = "";
    private Vector3? _lookAt;
    private string[] _kinds = [];
    private NetworkPlayer? _me;
    private readonly List<NetworkMob> _held = new();
    private float _refreshAt, _healAt, _loadCheckAt;
    private int _shots;

    /// <summary>The screen names (comma separated) of the kinds this peer's camera follows ("" for none).</summary>
    public string Following => _kind;

    /// <summary>Every window looks at the nearest mob of <paramref name="kind"/>, or (no kind) at <paramref name="lookAt"/>.</summary>
    public void Scene(string scene, string kind, Vector3? lookAt = null) =>
        s_rpcScene.Send(this, scene ?? "", kind ?? "", lookAt.HasValue, lookAt ?? Vector3.Zero);

    public void Shot(string what) => s_rpcShot.Send(this, what ?? "");

    private void OnScene(string scene, string kind, Vector3? at)
    {
        _kind = kind;
        _lookAt = at;
        _kinds = kind.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Log.Info($"showcase: scene '{scene}'" + (kind.Length > 0 ? $", looking at the nearest {kind}" : ""));
    }

    private void OnShot(string what)
    {
        _shots++;
        string? near = Nearest(LocalPlayer()?.Transform.Position ?? Vector3.Zero) is { } m && LocalPlayer() is { } me
            ? $"; nearest {m.screenName} {Vector3.Distance(m.Transform.Position, me.Transform.Position):0.0} away, {m.mobState}"
            : "";
        int held = SceneObject.FindObjectsOfType<NetworkMob>().Count(m => !m.IsDestroyed);
        Log.Info($"showcase: picture '{what}', {held} mobs held{near}");
        if (Context.Services.TryGet<HostOptions>() is not { Screenshot: { Length: > 0 } last })
            return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(last)) ?? ".";
        var name = Path.GetFileNameWithoutExtension(last) + "-" + _shots.ToString("00", CultureInfo.InvariantCulture) + "-" + Safe(what) + ".png";
        ScreenshotRequests.For(Context).Ask(Path.Combine(dir, name));
    }

    private static string Safe(string what)
    {
        var chars = what.Select(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-' ? ch : '-').ToArray();
        return chars.Length == 0 ? "shot" : new string(chars);
    }

    // The world state's registries are the server's; a client looks at what it holds.
    private NetworkPlayer? LocalPlayer()
    {
        if (_me is { IsDestroyed: false, isLocalPlayer: true })
            return _me;
        _me = null;
        foreach (var p in SceneObject.FindObjectsOfType<NetworkPlayer>())
            if (p.isLocalPlayer)
                _me = p;
        return _me;
    }

    // The in-game menu's loading panel covers the window for a while after the player can move.
    private bool Loading()
    {
        if (GameTime.Time < _loadCheckAt)
            return true;
        _loadCheckAt = GameTime.Time + 0.25f;
        return SceneObject.FindObjectOfType<IngameMenu>() is { loadingPanel: { ActiveInHierarchy: true } };
    }

    private NetworkMob? Nearest(Vector3 from)
    {
        if (_kind.Length == 0)
            return null;
        if (GameTime.Time >= _refreshAt)
        {
            _refreshAt = GameTime.Time + 0.25f;
            _held.Clear();
            _held.AddRange(SceneObject.FindObjectsOfType<NetworkMob>());
        }
        NetworkMob? best = null;
        float bestD = float.MaxValue;
        foreach (var m in _held)
        {
            if (m.IsDestroyed || !_kinds.Contains(m.screenName))
                continue;
            float d = Vector3.DistanceSquared(m.Transform.Position, from);
            if (d < bestD)
            {
                bestD = d;
                best = m;
            }
        }
        return best;
    }

    public override void OnLateUpdate()
    {
        if (LocalPlayer() is not { firstPersonController: { } fpc } me)
            return;
        if (!_saidReady && me.controllerEnabled && !isServer && !Loading())
        {
            _saidReady = true;
            s_cmdReady.Send(this);
        }
        // Nobody watching dies of the blows: the survival bar is this window's own.
        if (GameTime.Time >= _healAt)
        {
            _healAt = GameTime.Time + 0.25f;
            foreach (var bar in SceneObject.FindObjectsOfType<healthSystem>())
                if (bar._can is > 0f and < 80f)
                    bar._can = 100f;
        }
        Vector3 aim;
        if (Nearest(me.Transform.Position) is { } m)
            aim = m.Transform.Position + new Vector3(0, 0.6f, 0);
        else if (_kind.Length == 0 && _lookAt is { } at)
            aim = at;
        else
            return;
        var eye = Camera.Main is { IsDestroyed: false } cam ? cam.Transform.Position : fpc.Transform.Position + new Vector3(0, 1.6f, 0);
        var d = aim - eye;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat < 0.5f)
            return;
        fpc.mouseLook.yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        fpc.mouseLook.pitch = Math.Clamp(-MathF.Atan2(d.Y, flat) * 180f / MathF.PI, -60f, 60f);
    }
}
