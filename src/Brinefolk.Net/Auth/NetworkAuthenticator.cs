using System.Collections;
using Brinefolk.Engine;

namespace Brinefolk.Net;

/// <summary>
/// Decides whether a connection may play. Sits on the network manager's object. The server side
/// waits in <see cref="OnServerAuthenticate"/> for whatever the client sends and ends with
/// <see cref="ServerAccept"/> or <see cref="ServerReject"/> (which disconnects); the client side
/// starts in <see cref="OnClientAuthenticate"/> and ends with <see cref="ClientAccept"/> or
/// <see cref="ClientReject"/>. Register the messages of the exchange with
/// <c>requireAuthentication: false</c>, since they travel before the connection is accepted.
/// </summary>
public abstract class NetworkAuthenticator : Component
{
    internal NetworkManager? Manager;

    public NetworkManager? manager => Manager ?? SceneObject.GetComponent<NetworkManager>();

    public virtual void OnStartServer() { }
    public virtual void OnStopServer() { }
    public virtual void OnStartClient() { }
    public virtual void OnStopClient() { }

    /// <summary>A connection arrived at the server; accept or reject it, now or later.</summary>
    public abstract void OnServerAuthenticate(NetworkConnectionToClient conn);

    /// <summary>This client's connection is up; start the exchange.</summary>
    public abstract void OnClientAuthenticate(NetworkConnection conn);

    protected void ServerAccept(NetworkConnectionToClient conn) => manager?.ServerAccept(conn);

    /// <summary>Marks the connection unauthenticated and disconnects it.</summary>
    protected void ServerReject(NetworkConnectionToClient conn)
    {
        conn.isAuthenticated = false;
        conn.Server.DisconnectConnection(conn, "authentication rejected");
    }

    protected void ClientAccept(NetworkConnection conn) => manager?.ClientAccept(conn);

    /// <summary>Seconds a rejected client waits for the server to close before it leaves by itself.</summary>
    public float clientRejectGrace = 5f;

    /// <summary>Gives up on the server: nothing more is sent, and the server closes the connection
    /// (or, if it never does, the client leaves after <see cref="clientRejectGrace"/>).</summary>
    protected void ClientReject(NetworkConnection conn)
    {
        conn.isAuthenticated = false;
        Log.Info("Client: authentication rejected.");
        StartRoutine(LeaveIfStillThere(conn));
    }

    private IEnumerator LeaveIfStillThere(NetworkConnection conn)
    {
        yield return new WaitUnscaledSeconds(clientRejectGrace);
        var m = manager;
        if (m != null && m.client.active && m.client.connection == conn)
            m.StopClient();
    }

    /// <summary>True the first time a connection asks; later requests are logged and should be
    /// ignored, so a client cannot keep guessing during the grace time before a reject.</summary>
    protected static bool TakeFirstRequest(NetworkConnectionToClient conn)
    {
        if (conn.AuthRequestSeen)
        {
            conn.NoteRefusal("repeated requests", "only the first password counts");
            return false;
        }
        conn.AuthRequestSeen = true;
        return true;
    }
}
