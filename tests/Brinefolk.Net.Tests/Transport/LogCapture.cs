using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests.Transport;

/// <summary>Collects the network layer's log lines written on this thread.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<string>? _previous;
    public List<string> Lines { get; } = new();

    public LogCapture()
    {
        _previous = NetLog.t_capture;
        NetLog.t_capture = Lines.Add;
    }

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => NetLog.t_capture = _previous;
}
