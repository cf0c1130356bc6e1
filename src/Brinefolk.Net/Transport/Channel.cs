namespace Brinefolk.Net.Transport;

/// <summary>Delivery lane. Reliable is also ordered: calls, messages and chunk data go there;
/// transforms go unreliable and must stay below one packet.</summary>
public enum Channel : byte
{
    Reliable = 0,
    Unreliable = 1,
}

/// <summary>Data from a client at the server. The span is valid only during the call.</summary>
public delegate void TransportDataHandler(int connectionId, ReadOnlySpan<byte> data, Channel channel);

/// <summary>Data from the server at a client. The span is valid only during the call.</summary>
public delegate void TransportClientDataHandler(ReadOnlySpan<byte> data, Channel channel);
