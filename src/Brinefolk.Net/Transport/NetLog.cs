namespace Brinefolk.Net.Transport;

/// <summary>Single place where the network layer writes log lines, so the sink can follow the engine.</summary>
internal static class NetLog
{
    // Tests listen on their own thread; transports raise everything on the polling thread.
    [ThreadStatic] internal static Action<string>? t_capture;

    public static void Info(string line) => Write(line);
    public static void Warn(string line) => Write("WARN " + line);
    public static void Error(string line) => Write("ERROR " + line);

    private static void Write(string line)
    {
        var capture = t_capture;
        if (capture != null)
            capture(line);
        else
            Console.WriteLine(line);
    }
}
