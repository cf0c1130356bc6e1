using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests.Transport;

/// <summary>
/// Fires random and mutated packets through a connected client: pure noise, valid samples with a few
/// bytes flipped, truncated or extended, and samples with a lying length. Seeded, so a failure repeats.
/// </summary>
internal sealed class PacketFuzzer
{
    private readonly Random _rng;
    private readonly List<byte[]> _samples = new();
    private readonly byte[] _buffer = new byte[4096];

    public PacketFuzzer(int seed, IEnumerable<byte[]>? validSamples = null)
    {
        _rng = new Random(seed);
        if (validSamples != null)
            _samples.AddRange(validSamples);
    }

    public int Sent { get; private set; }

    /// <summary>Sends <paramref name="count"/> bad packets; unreliable ones are kept to one datagram.</summary>
    public void Fire(ITransportClient client, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var packet = Next();
            var channel = _rng.Next(4) == 0 && packet.Length <= 900 ? Channel.Unreliable : Channel.Reliable;
            if (client.Send(channel, packet))
                Sent++;
        }
    }

    public ReadOnlySpan<byte> Next()
    {
        int mode = _samples.Count == 0 ? 0 : _rng.Next(5);
        if (mode == 0)
        {
            int len = _rng.Next(0, 2) == 0 ? _rng.Next(0, 16) : _rng.Next(0, _buffer.Length);
            _rng.NextBytes(_buffer.AsSpan(0, len));
            return _buffer.AsSpan(0, len);
        }
        var sample = _samples[_rng.Next(_samples.Count)];
        int n = Math.Min(sample.Length, _buffer.Length);
        sample.AsSpan(0, n).CopyTo(_buffer);
        switch (mode)
        {
            case 1: // flip a few bytes
                for (int k = _rng.Next(1, 4); k > 0 && n > 0; k--)
                    _buffer[_rng.Next(n)] = (byte)_rng.Next(256);
                return _buffer.AsSpan(0, n);
            case 2: // cut short
                return _buffer.AsSpan(0, n == 0 ? 0 : _rng.Next(n));
            case 3: // trailing junk
                int extra = Math.Min(_rng.Next(1, 64), _buffer.Length - n);
                _rng.NextBytes(_buffer.AsSpan(n, extra));
                return _buffer.AsSpan(0, n + extra);
            default: // a huge or negative length somewhere
                if (n >= 5)
                {
                    int at = _rng.Next(n - 4);
                    BitConverter.TryWriteBytes(_buffer.AsSpan(at), _rng.Next(2) == 0 ? int.MaxValue : -_rng.Next(1, 1000));
                }
                return _buffer.AsSpan(0, n);
        }
    }
}
