using System.Runtime.InteropServices;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Game;

namespace Brinefolk.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptionParser.TryParse(args, HostOptionSet.Server, out var options, out var error))
        {
            Console.Error.WriteLine("brinefolk-server: " + error);
            Console.Error.WriteLine("run 'brinefolk-server --help' for the options");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(HostOptionParser.Usage("brinefolk-server", HostOptionSet.Server));
            return 0;
        }

        using var context = new GameContext("server");
        GameBoot.Register(context);
        using var session = HostSession.TryOpen(context, options, out error);
        if (session is null)
        {
            Console.Error.WriteLine("brinefolk-server: " + error);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        // Ctrl+C and service stops end the loop after the current frame, so the stats and stores flush.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; session.Loop.RequestStop(); stop.Cancel(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; session.Loop.RequestStop(); stop.Cancel(); });

        if (!BotSession.StartServer(session))
        {
            int port = options.Port ?? BotSession.DefaultPort;
            // An asked-for port that cannot be had is an error; the default one being taken (another
            // server on this machine) leaves a server that runs its world but takes no players.
            if (options.Port is not null)
            {
                Console.Error.WriteLine($"brinefolk-server: cannot listen on port {port} (in use?)");
                return 1;
            }
            Log.Error($"brinefolk-server: cannot listen on port {port} (in use?); running without players. Use --port to pick another.");
        }

        string until = options.Seconds is { } s ? $"for {s:0.###} s" : "until stopped (Ctrl+C)";
        Log.Info($"brinefolk-server: running {until}, data in {session.DataDir}");
        HeadlessRunner.Run(session.Loop, stop.Token);
        session.Context.Quit();
        Log.Info($"brinefolk-server: stopped after {session.Loop.Frames} frames");
        return 0;
    }
}
