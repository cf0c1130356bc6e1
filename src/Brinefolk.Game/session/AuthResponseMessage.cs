/*
 * Carries a status byte and a text, which Write and Read must handle in the same order: code
 * first, then message.
 */
using Brinefolk.Net;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Game;

/// <summary>The server's answer to a password: 100 "Success" or 200 "Invalid Credentials".</summary>
public struct AuthResponseMessage : INetMessage<AuthResponseMessage>
{
    public const byte SuccessCode = 100;
    public const byte InvalidCredentialsCode = 200;
    public const string SuccessText = "Success";
    public const string InvalidCredentialsText = "Invalid Credentials";

    public byte code;
    public string message;

    public readonly void Write(NetWriter writer)
    {
        writer.PutByte(code);
        // A default struct has a null message, which goes out as an empty string.
        writer.PutString(message ?? "");
    }

    public static AuthResponseMessage Read(ref NetReader reader)
    {
        byte code = reader.ReadByte();
        return new AuthResponseMessage { code = code, message = reader.ReadString(256) };
    }
}
