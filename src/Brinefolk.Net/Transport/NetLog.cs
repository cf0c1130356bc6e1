using Brinefolk.Engine;

namespace Brinefolk.Net.Transport;

/// <summary>Single place where the transport layer writes log lines.</summary>
internal static class NetLog
{
    public static void Info(string line) => Log.Info(line);
    public static void Warn(string line) => Log.Warn(line);
    public static void Error(string line) => Log.Error(line);
}
