namespace Brinefolk.Net.Transport;

/// <summary>Single place where the network layer writes log lines, so the sink can follow the engine.</summary>
internal static class NetLog
{
    public static void Info(string line) => Console.WriteLine(line);
    public static void Warn(string line) => Console.WriteLine("WARN " + line);
    public static void Error(string line) => Console.WriteLine("ERROR " + line);
}
