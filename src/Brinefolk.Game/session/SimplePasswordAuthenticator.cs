using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// Lets a connection play when the password it sends matches the server's. A wrong one is answered
/// with 200 and the connection is dropped a second later. The password is never logged or shown.
/// Each wrong password makes its address wait longer before it may try again (1, 2, 4 ... 60 s):
/// the server refuses its connection requests meanwhile, and a guess that still arrives is answered
/// 200 without being compared.
/// </summary>
public sealed class SimplePasswordAuthenticator : NetworkAuthenticator
{
    /// <summary>Longest password a request may carry; longer ones are refused without comparing.</summary>
    public const int MaxPasswordLength = 256;

    public const string AcceptedText = "PASSWORD ACCEPTED";
    public const string WrongText = "WRONG PASSWORD!";

    /// <summary>Seconds between the 200 answer and the disconnect, so the answer arrives first.</summary>
    public float rejectDelay = 1f;

    private string _password = "";

    public string password
    {
        get => _password;
        set => _password = value ?? "";
    }

    public override void OnStartServer()
    {
        manager?.server.RegisterHandler<AuthRequestMessage>(OnAuthRequestMessage, requireAuthentication: false);
        _sayPasswordIn = 2;
    }

    public const string OpenText = "Authentication: no password is set; anyone who finds the game may join.";
    public const string ClosedText = "Authentication: joining takes the game password.";

    // The command line's password is applied on the menu's first frame, which can come after a
    // server.config start: the operator line waits two frames so it tells what really holds.
    private int _sayPasswordIn = -1;

    public override void OnUpdate()
    {
        if (_sayPasswordIn < 0 || --_sayPasswordIn > 0)
            return;
        _sayPasswordIn = -1;
        if (manager?.server.active == true)
            Log.Info(_password.Length == 0 ? OpenText : ClosedText);
    }

    public override void OnStopServer() => manager?.server.UnregisterHandler<AuthRequestMessage>();

    public override void OnServerAuthenticate(NetworkConnectionToClient conn)
    {
        // The client speaks first.
    }

    public void OnAuthRequestMessage(NetworkConnectionToClient conn, AuthRequestMessage msg)
    {
        // One guess per connection: later requests would let a client keep guessing until the reject.
        if (!TakeFirstRequest(conn))
            return;
        string offered = msg.authPassword ?? "";
        var server = manager?.server;
        double now = GameContext.Current.Clock.UnscaledTime;
        string ip = conn.remoteIp;
        bool waiting = !conn.IsLocal && server != null && server.passwordBackoff.IsWaiting(ip, now, out _);
        bool ok = !waiting && offered.Length <= MaxPasswordLength && SameSecret(offered, _password);
        if (offered.Length > MaxPasswordLength)
            Log.Warn($"Authentication: {conn} sent a password longer than {MaxPasswordLength} characters; refused.");
        if (ok)
        {
            if (!conn.IsLocal)
                server?.passwordBackoff.Succeed(ip);
            conn.Send(new AuthResponseMessage { code = AuthResponseMessage.SuccessCode, message = AuthResponseMessage.SuccessText });
            ServerAccept(conn);
            return;
        }
        conn.Send(new AuthResponseMessage { code = AuthResponseMessage.InvalidCredentialsCode, message = AuthResponseMessage.InvalidCredentialsText });
        conn.isAuthenticated = false;
        if (waiting)
        {
            Log.Info($"Authentication: {conn} tried again before its wait was over; refused without comparing, closing in {rejectDelay:0.#} s.");
        }
        else
        {
            double wait = conn.IsLocal || server == null ? 0 : server.passwordBackoff.Fail(ip, now);
            Log.Info($"Authentication: wrong password from {conn}; closing in {rejectDelay:0.#} s, {ip} waits {wait:0} s before the next try.");
        }
        StartRoutine(DelayedReject(conn));
    }

    private IEnumerator DelayedReject(NetworkConnectionToClient conn)
    {
        yield return new WaitUnscaledSeconds(rejectDelay);
        var m = manager;
        if (m != null && m.server.active && m.server.connections.TryGetValue(conn.connectionId, out var c) && c == conn)
            ServerReject(conn);
    }

    /// <summary>Case-sensitive and in constant time: both sides are hashed first so the length leaks nothing either.</summary>
    public static bool SameSecret(string a, string b)
    {
        Span<byte> ha = stackalloc byte[32];
        Span<byte> hb = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(a ?? ""), ha);
        SHA256.HashData(Encoding.UTF8.GetBytes(b ?? ""), hb);
        return CryptographicOperations.FixedTimeEquals(ha, hb);
    }

    public override void OnStartClient() =>
        manager?.client.RegisterHandler<AuthResponseMessage>(OnAuthResponseMessage, requireAuthentication: false);

    public override void OnStopClient()
    {
        _askedOn = null;
        manager?.client.UnregisterHandler<AuthResponseMessage>();
    }

    private NetworkConnection? _askedOn;

    public override void OnClientAuthenticate(NetworkConnection conn)
    {
        // A host's own client can be told twice that it is up; the server takes one request only.
        if (ReferenceEquals(_askedOn, conn))
            return;
        _askedOn = conn;
        conn.Send(new AuthRequestMessage { authPassword = _password });
    }

    public void OnAuthResponseMessage(NetworkConnection conn, AuthResponseMessage msg)
    {
        bool ok = msg.code == AuthResponseMessage.SuccessCode;
        string text = ok ? AcceptedText : WrongText;
        ShowUnder("PasswordMessages", text);
        ShowUnder("ServerError", text);
        if (ok)
        {
            ClientAccept(conn);
        }
        else
        {
            Log.Info("Client: the server refused the password (" + msg.code + ").");
            ClientReject(conn);
        }
    }

    private static void ShowUnder(string objectName, string text)
    {
        var obj = SceneObject.Find(objectName);
        var label = obj?.GetComponentInChildren<UIText>(true);
        if (label != null)
            label.Text = text;
    }
}
