/*
 * Carries one password string between client and server; a null password is written as empty, so a
 * default struct can still be sent.
 */
using Brinefolk.Net;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Game;

/// <summary>The password a client offers when it connects.</summary>
public struct AuthRequestMessage : INetMessage<AuthRequestMessage>
{
    public string authPassword;

    public readonly void Write(NetWriter writer) => writer.PutString(authPassword ?? "");

    public static AuthRequestMessage Read(ref NetReader reader) => new() { authPassword = reader.ReadString() };
}
