/*
 * Supplies the login parts shared by the network tests: the messages, a password authenticator and
 * a manager that records what happens to it. The client sends its password when authentication
 * begins, the server answers with code 100 or 200, and that code decides whether the client
 * accepts or rejects the connection. Acceptance leads to the manager's OnClientConnect, which
 * sends a character choice that the server turns into a player object. Tests read the public lists
 * afterwards, so their contents and text formats matter.
 */
using System.Collections;
using Brinefolk.Engine;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net.Tests;

public struct PasswordRequest : INetMessage<PasswordRequest>
{
    public string authPassword;

    public readonly void Write(NetWriter writer) => writer.PutString(authPassword);

    public static PasswordRequest Read(ref NetReader reader) => new() { authPassword = reader.ReadString(256) };
}

public struct PasswordResponse : INetMessage<PasswordResponse>
{
    public byte code;
    public string message;

    /// <summary>
    /// Read must take the fields in this same order, since nothing in the data names them.
    /// </summary>
    public readonly void Write(NetWriter writer)
    {
        writer.PutByte(code);
        writer.PutString(message);
    }

    /// <summary>
    /// Initializers run from left to right, so code has to stay before message here.
    /// </summary>
    public static PasswordResponse Read(ref NetReader reader) => new() { code = reader.ReadByte(), message = reader.ReadString(64) };
}

/// <summary>The password exchange the game uses: accept on a match, else answer and drop 1 s later.</summary>
public sealed class PasswordAuthenticator : NetworkAuthenticator
{
    public string password = "";
    /// <summary>
    /// Filled on the client side when an answer arrives, while Rejections is filled on the server
    /// side just before it drops a connection.
    /// </summary>
    public readonly List<(double time, byte code)> Responses = new();
    public readonly List<double> Rejections = new();

    /// <summary>
    /// The request comes from a connection that isn't authenticated yet, so requiring
    /// authentication would refuse every login.
    /// </summary>
    public override void OnStartServer() =>
        manager!.server.RegisterHandler<PasswordRequest>(OnRequest, requireAuthentication: false);

    /// <summary>
    /// Nothing to do on connect: the server waits for the client's request, which arrives at
    /// OnRequest.
    /// </summary>
    public override void OnServerAuthenticate(NetworkConnectionToClient conn)
    {
    }

    private void OnRequest(NetworkConnectionToClient conn, PasswordRequest msg)
    {
        // Runs before the password is compared, so a repeated request is ignored even if its
        // password is right.
        if (!TakeFirstRequest(conn))
            return;
        if (msg.authPassword == password)
        {
            conn.Send(new PasswordResponse { code = 100, message = "Success" });
            ServerAccept(conn);
            return;
        }
        conn.Send(new PasswordResponse { code = 200, message = "Invalid Credentials" });
        conn.isAuthenticated = false;
        // The drop is delayed so that the client can still receive the answer and learn why it was
        // refused.
        StartRoutine(RejectLater(conn));
    }

    private IEnumerator RejectLater(NetworkConnectionToClient conn)
    {
        yield return new WaitSeconds(1);
        Rejections.Add(GameTime.Time);
        ServerReject(conn);
    }

    public override void OnStartClient() =>
        manager!.client.RegisterHandler<PasswordResponse>(OnResponse, requireAuthentication: false);

    public override void OnStopClient() => manager!.client.UnregisterHandler<PasswordResponse>();

    public override void OnClientAuthenticate(NetworkConnection conn) =>
        conn.Send(new PasswordRequest { authPassword = password });

    /// <summary>
    /// Any code other than 100 counts as a refusal.
    /// </summary>
    private void OnResponse(NetworkConnection conn, PasswordResponse msg)
    {
        Responses.Add((GameTime.Time, msg.code));
        if (msg.code == 100)
            ClientAccept(conn);
        else
            ClientReject(conn);
    }
}

public struct ChoiceMessage : INetMessage<ChoiceMessage>
{
    public int characterIndex;

    public readonly void Write(NetWriter writer) => writer.PutInt(characterIndex);

    public static ChoiceMessage Read(ref NetReader reader) => new() { characterIndex = reader.ReadInt() };
}

/// <summary>A manager like the game's: records its events and answers the character choice.</summary>
public sealed class RecordingManager : NetworkManager
{
    /// <summary>
    /// Tests match these entries by exact text or by prefix, so rewording one breaks them.
    /// </summary>
    public readonly List<string> Events = new();
    public int choiceToSend = 1;
    public bool sendChoiceEarly;

    public override void OnStartServer()
    {
        base.OnStartServer();
        Events.Add("OnStartServer");
        // A choice from a connection that isn't accepted is stopped before OnChoice and leaves no
        // event.
        server.RegisterHandler<ChoiceMessage>(OnChoice, requireAuthentication: true);
    }

    private void OnChoice(NetworkConnectionToClient conn, ChoiceMessage msg)
    {
        Events.Add($"choice {msg.characterIndex} from {conn.connectionId}");
        var o = Templates.Spawn(Probes.Template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        // The object is spawned before it is known whether the connection may have it. On refusal
        // it must be destroyed here, or it would be left in the scene without an owner.
        if (!server.AddPlayerForConnection(conn, o))
            SceneObject.Destroy(o);
    }

    public override void OnServerConnect(NetworkConnectionToClient conn)
    {
        base.OnServerConnect(conn);
        Events.Add("OnServerConnect");
    }

    public override void OnServerDisconnect(NetworkConnectionToClient conn)
    {
        base.OnServerDisconnect(conn);
        Events.Add("OnServerDisconnect");
    }

    public override void OnClientConnect(NetworkConnection conn)
    {
        base.OnClientConnect(conn);
        Events.Add("OnClientConnect");
        // Sent only after acceptance, because the server refuses this message from an
        // unauthenticated connection.
        conn.Send(new ChoiceMessage { characterIndex = choiceToSend });
    }

    public override void OnClientDisconnect(NetworkConnection conn)
    {
        base.OnClientDisconnect(conn);
        Events.Add($"OnClientDisconnect at {GameTime.Time:0.00}");
    }
}
