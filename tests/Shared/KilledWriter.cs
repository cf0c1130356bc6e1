using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Brinefolk.Tests;

/// <summary>One "kind value" line a writer child printed, and when (seconds since it was started).</summary>
public sealed record WriterReport(string Kind, int Value, double At);

/// <summary>What a killed writer child reported before it died, and when it was killed.</summary>
public sealed record KilledRun(WriterReport[] Reports, double KilledAt)
{
    public int Ready => Reports.Single(r => r.Kind == "ready").Value;

    /// <summary>The highest value reported as <paramref name="kind"/> (only those before <paramref name="before"/> seconds), else <paramref name="none"/>.</summary>
    public int Max(string kind, int none, double before = double.PositiveInfinity) =>
        Reports.Where(r => r.Kind == kind && r.At < before).Select(r => r.Value).DefaultIfEmpty(none).Max();
}

/// <summary>Starts a writer child from a sibling test project and kills it with SIGKILL while it writes.</summary>
public static class KilledWriter
{
    /// <summary>The sibling project's dll, built in the same configuration as this test assembly.</summary>
    public static string Dll(string project)
    {
        // tests/<This>/bin/<Config>/net10.0/ -> tests/<project>/bin/<Config>/net10.0/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = baseDir.Name;
        var config = baseDir.Parent!.Name;
        var testsDir = baseDir.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsDir, project, "bin", config, tfm, project + ".dll");
        Assert.True(File.Exists(dll), project + " not built at " + dll);
        return dll;
    }

    /// <summary>
    /// Runs the child until it has reported <paramref name="commits"/> commits (30 s at most after it is ready),
    /// waits <paramref name="killAfterMs"/> more, then kills it.
    /// </summary>
    public static KilledRun Run(string dll, IEnumerable<string> args, int commits, int killAfterMs)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var reports = new ConcurrentQueue<WriterReport>();
        var clock = Stopwatch.StartNew();
        var ready = new ManualResetEventSlim(); // not disposed: late output callbacks may still touch it
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            var parts = e.Data?.Split(' ');
            if (parts is { Length: 2 } && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                reports.Enqueue(new WriterReport(parts[0], v, clock.Elapsed.TotalSeconds));
                if (parts[0] == "ready")
                    ready.Set();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "writer did not start");
            var deadline = clock.Elapsed + TimeSpan.FromSeconds(30);
            while (reports.Count(r => r.Kind == "committed") < commits && clock.Elapsed < deadline)
                Thread.Sleep(20);
            Thread.Sleep(killAfterMs);
        }
        finally
        {
            p.Kill(); // SIGKILL on Unix: no flush, no exit handlers
            Assert.True(p.WaitForExit(30_000), "writer did not die");
        }

        var killedAt = clock.Elapsed.TotalSeconds;
        return new KilledRun(reports.ToArray(), killedAt);
    }
}
