/*
 * Runs the built executables as child processes and lets a bench wait for lines they print. Reader
 * callbacks append each line and its time to two lists under one lock, and waiting callers scan
 * those lists and sleep until a pulse or a short timeout. CPU time comes from /proc and stopping
 * goes through libc, so this relies on a Linux system. Declare a TempDir before the Proc that uses
 * it: using variables are disposed in reverse, so the process ends before its directory is
 * deleted.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brinefolk.Bench.Session;

/// <summary>The built executables, found above the bench build.</summary>
internal static class Exe
{
    /// <summary>
    /// Found once, on first use of the class; a failure there surfaces as a
    /// TypeInitializationException wrapping the message below.
    /// </summary>
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Brinefolk.slnx")))
            d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("cannot find the repository above " + AppContext.BaseDirectory);
    }

    private static string Find(string project, string name)
    {
        // Release is tried first, so a Debug build is used only when no Release one exists, even
        // if the Debug one is newer.
        foreach (var config in new[] { "Release", "Debug" })
        {
            var p = Path.Combine(Root, "src", project, "bin", config, "net10.0", name);
            if (File.Exists(p))
                return p;
        }
        throw new FileNotFoundException($"{name} is not built; build the solution first");
    }

    public static string Server => Find("Brinefolk.Server", "brinefolk-server");
    public static string Desktop => Find("Brinefolk.Desktop", "brinefolk");
}

/// <summary>A child process whose output is watched; stopped by its own PID when disposed.</summary>
internal sealed class Proc : IDisposable
{
    private readonly Process _p;
    private readonly List<string> _lines = new();
    /// <summary>
    /// Runs parallel to _lines: _at[i] is when _lines[i] was read. Both are touched under the lock
    /// on _lines, and must grow together.
    /// </summary>
    private readonly List<double> _at = new();
    /// <summary>
    /// Static, so times taken from two different processes can be subtracted from each other.
    /// </summary>
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private Proc(Process p) => _p = p;

    public static Proc Start(string exe, string[] args, string workDir, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (var (n, v) in env)
            psi.Environment[n] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        var proc = new Proc(p);
        // Handlers are attached before reading begins, so no early line is lost. Both streams are
        // drained because a child blocks once a redirected pipe nobody reads is full.
        p.OutputDataReceived += (_, e) => proc.Add(e.Data);
        p.ErrorDataReceived += (_, e) => proc.Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return proc;
    }

    private void Add(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line is null)
            return;
        lock (_lines)
        {
            _lines.Add(line);
            _at.Add(Clock.Elapsed.TotalMilliseconds);
            Monitor.PulseAll(_lines);
        }
    }

    public string WaitForLine(string contains, TimeSpan timeout) => WaitForLineAt(contains, timeout).Line;

    /// <summary>The first line containing the text, and when it was read (ms on one clock for all processes).</summary>
    public (string Line, double AtMs) WaitForLineAt(string contains, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            // Scanning starts at the first line ever read, so text printed before the call is
            // found at once. The index survives each wait, so no line is checked twice.
            int seen = 0;
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                    if (_lines[seen].Contains(contains, StringComparison.Ordinal))
                        return (_lines[seen], _at[seen]);
                var left = end - DateTime.UtcNow;
                // A child that has exited ends the wait early, with the same TimeoutException as a
                // passed deadline.
                if (left <= TimeSpan.Zero || _p.HasExited && seen >= _lines.Count)
                    throw new TimeoutException($"no line with \"{contains}\" within {timeout.TotalSeconds:0} s; last lines:\n" + string.Join('\n', _lines.TakeLast(10)));
                // Wait gives up the lock so Add can get in. It is capped at 200 ms because a
                // process exit sends no pulse and has to be polled for.
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Resident memory of the process now, in megabytes.</summary>
    public double RssMegabytes() => ProcMemory.Rss(_p.Id);

    /// <summary>User plus system CPU time of the process so far.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_p.Id.ToString(CultureInfo.InvariantCulture)}/stat");
        // The process name sits in parentheses and may itself hold spaces or brackets, so the
        // split starts two characters after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
        // Counts 100 ticks to the second: 250 ticks give 2.5 s.
        return ticks / 100.0;
    }

    public void WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit((int)timeout.TotalMilliseconds))
            Stop();
    }

    /// <summary>Asks the process to end (SIGTERM, so it writes what it writes at exit), then kills it if it must.</summary>
    public void Stop()
    {
        // Makes a second call harmless, as when Dispose follows an explicit Stop.
        if (_p.HasExited)
            return;
        Signals.Terminate(_p.Id);
        if (!_p.WaitForExit(15000))
        {
            _p.Kill();
            _p.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Stop();
        _p.Dispose();
    }
}

internal static class Signals
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// 15 is SIGTERM. The result is dropped because Stop judges success by whether the process
    /// exits.
    /// </summary>
    public static void Terminate(int pid) => _ = kill(pid, 15);
}

/// <summary>A scratch directory removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brinefolk-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name)
    {
        var p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>
    /// Only builds the path, unlike Sub, which also creates the directory; the file appears when a
    /// child writes it.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A failed cleanup leaves the directory behind rather than failing the bench or hiding an
        // earlier exception.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
