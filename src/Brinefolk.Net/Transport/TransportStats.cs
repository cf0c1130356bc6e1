/*
 * Adds up payload sizes and counts as the transports report them through CountIn and CountOut.
 */
namespace Brinefolk.Net.Transport;

/// <summary>Running payload counters of one transport end (payload bytes, not UDP headers).</summary>
public sealed class TransportStats
{
    public long BytesIn { get; private set; }
    public long BytesOut { get; private set; }
    public long PacketsIn { get; private set; }
    public long PacketsOut { get; private set; }

    internal void CountIn(int bytes)
    {
        BytesIn += bytes;
        PacketsIn++;
    }

    /// <summary>
    /// The UDP transports call this once per accepted Send, so the library's resends and fragments
    /// do not show up in the totals.
    /// </summary>
    internal void CountOut(int bytes)
    {
        BytesOut += bytes;
        PacketsOut++;
    }

    public void Reset()
    {
        BytesIn = BytesOut = PacketsIn = PacketsOut = 0;
    }

    public override string ToString() =>
        $"in {PacketsIn} packets / {BytesIn} B, out {PacketsOut} packets / {BytesOut} B";
}
