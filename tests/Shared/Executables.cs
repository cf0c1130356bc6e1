/*
 * Locates the repository root and build configuration from the folder the test assembly runs in,
 * then builds paths to program outputs under src from those two values. Both are computed once,
 * when the type is first used, so a failed root search surfaces there. Run starts a program,
 * collects its two output streams on background callbacks and returns them with the exit code, or
 * throws on timeout.
 */
using System.Diagnostics;
using System.Text;

namespace Brinefolk.Tests;

/// <summary>Finds the built executables next to this test build and runs them with a time limit.</summary>
public static class Executables
{
    public static string RepoRoot { get; } = FindRoot();

    /// <summary>Release or Debug, whichever this test assembly was built as.</summary>
    public static string Configuration { get; } = FindConfiguration();

    private static string FindRoot()
    {
        // Climbs parent by parent until a folder holds Brinefolk.slnx; dir becomes null once the
        // filesystem root has been passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Brinefolk.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    private static string FindConfiguration()
    {
        // .../bin/<Configuration>/net10.0/
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // For .../bin/Debug/net10.0 the parent's name is "Debug".
        return tfm.Parent?.Name ?? "Release";
    }

    public static string Path_(string project, string assembly)
    {
        var p = Path.Combine(RepoRoot, "src", project, "bin", Configuration, "net10.0", assembly);
        // Either the bare file or its .dll satisfies the check, but the path returned has no
        // extension.
        if (!File.Exists(p) && !File.Exists(p + ".dll"))
            throw new FileNotFoundException($"{assembly} is not built for {Configuration}; build the solution first", p);
        return p;
    }

    public static string Desktop => Path_("Brinefolk.Desktop", "brinefolk");
    public static string Server => Path_("Brinefolk.Server", "brinefolk-server");

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>Runs an executable; kills it (by its own PID) if it outlives <paramref name="timeout"/>.</summary>
    public static Result Run(string exe, IEnumerable<string> args, TimeSpan timeout, Action<ProcessStartInfo>? configure = null,
        Action<Process>? whileRunning = null)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs after the defaults and arguments are set, so the callback can override them.
        configure?.Invoke(psi);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Callbacks arrive on other threads, hence the lock; null data marks the end of the
        // stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Runs on the calling thread before the timeout starts counting, so its own duration is
        // not limited.
        whileRunning?.Invoke(p);
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            throw new TimeoutException($"{Path.GetFileName(exe)} {string.Join(' ', args)} did not finish within {timeout}");
        }
        // The timed wait can return before the last output callbacks have run; this overload also
        // waits for both streams to end.
        p.WaitForExit();
        lock (stdout) lock (stderr) return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Creates a new uniquely named folder on each call; deleting it is left to the caller.
    /// </summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "brinefolk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
