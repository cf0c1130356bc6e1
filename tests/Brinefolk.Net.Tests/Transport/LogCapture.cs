namespace Brinefolk.Net.Tests.Transport;

/// <summary>Collects log lines written on this thread (no context is stepping in these tests).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Brinefolk.Engine.LogCapture _inner = Brinefolk.Engine.Log.Capture();

    public List<string> Lines => _inner.Lines.Select(l => l.Text).ToList();

    public int Count(string fragment) => _inner.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => _inner.Dispose();
}
