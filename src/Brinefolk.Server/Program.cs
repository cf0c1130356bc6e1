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

        // Ctrl+C and service stops end the loop after the current frame, so the stats and stores flush.
        // Taken before anything is opened: a stop that lands while the game loads must not kill the
        // process with its files half written.
        using var stop = new CancellationTokenSource();
        HostSession? running = null;
        void OnStop(PosixSignalContext c)
        {
            c.Cancel = true;
            Volatile.Read(ref running)?.Loop.RequestStop();
            stop.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStop);

        // The server is the menu's dedicated-server path without a window: it reads server.config
        // from the working directory like the menu does, then serves whatever the file did not start.
        options.Dedicated = true;
        using var context = new GameContext("server");
        HeadlessMode.Set(context);
        GameBoot.Register(context);
        using var session = HostSession.TryOpen(context, options, out error);
        if (session is null)
        {
            Console.Error.WriteLine("brinefolk-server: " + error);
            return 2;
        }
        using (context.MakeCurrent()) SceneManager.Load(GameBoot.DefaultScene);

        Volatile.Write(ref running, session);
        if (stop.IsCancellationRequested) session.Loop.RequestStop();

        string until = options.Seconds is { } s ? $"for {s:0.###} s" : "until stopped (Ctrl+C)";
        Log.Info($"brinefolk-server: running {until}, data in {session.DataDir}");
        HeadlessRunner.Run(session.Loop, stop.Token);
        session.Context.Quit();
        Log.Info($"brinefolk-server: stopped after {session.Loop.Frames} frames");
        if (context.Services.TryGet<ServerStartFailure>(out var failure))
        {
            Console.Error.WriteLine("brinefolk-server: " + failure.Reason);
            return 1;
        }
        return 0;
    }
}
