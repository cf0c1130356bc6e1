using Brinefolk.Net;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Game;

/// <summary>The character a client chose, as an index into the manager's player templates.</summary>
public struct CharacterSelectionMessage : INetMessage<CharacterSelectionMessage>
{
    public int characterIndex;

    public readonly void Write(NetWriter writer) => writer.PutInt(characterIndex);

    public static CharacterSelectionMessage Read(ref NetReader reader) => new() { characterIndex = reader.ReadInt() };
}
