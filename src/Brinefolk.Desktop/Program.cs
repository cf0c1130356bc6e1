using System.Runtime.InteropServices;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Game;

namespace Brinefolk.Desktop;

public static class Program
{
    public const string NoDisplay = "brinefolk: no display found (set DISPLAY or use --headless)";

    public static int Main(string[] args)
    {
        if (!HostOptionParser.TryParse(args, HostOptionSet.Desktop, out var options, out var error))
            return Fail(error, 2);
        if (options.ShowHelp)
        {
            Console.Out.Write(HostOptionParser.Usage("brinefolk", HostOptionSet.Desktop));
            return 0;
        }
        if (options.Headless && options.Screenshot is not null)
            return Fail("--screenshot needs a window; it cannot be used with --headless", 2);
        // Opening a window without a display crashes inside the native library, so check before any of it loads.
        if (!options.Headless)
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                Console.Error.WriteLine(NoDisplay);
                return 1;
            }
            if (Platform.DisplayProbe.Problem(display) is { } problem)
                return Fail(problem + " (set DISPLAY to a running X server or use --headless)", 1);
        }

        // Ctrl+C or a stop from outside ends the run after the current frame, so preferences and stats
        // flush; taken before anything is opened so a stop during loading cannot kill us half written.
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

        using var context = new GameContext("client");
        GameBoot.Register(context);
        string scene = options.Scene ?? GameBoot.DefaultScene;
        if (!GameBoot.HasScene(scene))
            return Fail($"unknown scene '{scene}'; known scenes: {string.Join(", ", GameBoot.SceneNames)}", 2);

        using var session = HostSession.TryOpen(context, options, out error);
        if (session is null) return Fail(error, 2);

        Volatile.Write(ref running, session);
        if (stop.IsCancellationRequested) session.Loop.RequestStop();
        return options.Headless ? RunHeadless(session, scene, stop.Token) : DesktopWindow.Run(session, scene);
    }

    private static int RunHeadless(HostSession session, string scene, CancellationToken stop)
    {
        using (session.Context.MakeCurrent()) SceneManager.Load(scene);
        var ui = Brinefolk.Engine.UI.UISystem.For(session.Context);
        session.Context.FrameStarted += () => ui.Layout(session.Options.WindowWidth ?? 1280, session.Options.WindowHeight ?? 720);
        Log.Info($"brinefolk: running headless, scene '{scene}', data in {session.DataDir}");
        HeadlessRunner.Run(session.Loop, stop);
        // Components hear the end of the run: a client leaves the game instead of timing out.
        session.Context.Quit();
        return 0;
    }

    internal static int Fail(string message, int code)
    {
        Console.Error.WriteLine("brinefolk: " + message);
        if (code == 2) Console.Error.WriteLine("run 'brinefolk --help' for the options");
        return code;
    }
}
