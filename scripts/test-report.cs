// Reads the result files of one scripts/test run and explains it: every failing test with its message
// and stack trace, every skipped test with its reason, then one closing line with the totals.
// Usage: dotnet run scripts/test-report.cs -- <results directory> <exit code of the test run>
using System.Globalization;
using System.Xml.Linq;

if (args.Length != 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int runExit))
{
    Console.Error.WriteLine("usage: test-report <results directory> <exit code of the test run>");
    return 2;
}
XNamespace ns = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";
int passed = 0, failed = 0, skipped = 0;
var failures = new List<string>();
var skips = new List<string>();
var files = Directory.Exists(args[0])
    ? Directory.EnumerateFiles(args[0], "*.trx", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
    : [];

static string Indent(string text) =>
    string.Join('\n', text.TrimEnd().Split('\n').Select(l => "    " + l.TrimEnd('\r')));

foreach (var file in files)
{
    XDocument doc;
    try
    {
        doc = XDocument.Load(file);
    }
    catch (Exception e) when (e is IOException or System.Xml.XmlException)
    {
        failed++;
        failures.Add($"unreadable result file {file}: {e.Message}");
        continue;
    }
    foreach (var r in doc.Descendants(ns + "UnitTestResult"))
    {
        string name = (string?)r.Attribute("testName") ?? "(unnamed test)";
        var info = r.Element(ns + "Output")?.Element(ns + "ErrorInfo");
        string message = info?.Element(ns + "Message")?.Value ?? "";
        string stack = info?.Element(ns + "StackTrace")?.Value ?? "";
        switch ((string?)r.Attribute("outcome"))
        {
            case "Passed":
                passed++;
                break;
            case "NotExecuted":
                skipped++;
                skips.Add($"SKIPPED {name}: {message.Trim()}");
                break;
            default:
                failed++;
                string outcome = (string?)r.Attribute("outcome") ?? "no outcome";
                var text = outcome == "Failed" ? $"FAILED {name}" : $"FAILED {name} ({outcome})";
                if (message.Length > 0) text += "\n" + Indent(message);
                if (stack.Length > 0) text += "\n  stack trace:\n" + Indent(stack);
                failures.Add(text);
                break;
        }
    }
    // A test process that crashed leaves its reason here instead of a result for the test it was running.
    // (The runner also files each failing test's own error line here; those are told above.)
    foreach (var info in doc.Descendants(ns + "RunInfo").Where(i => (string?)i.Attribute("outcome") == "Error"))
    {
        var text = info.Element(ns + "Text")?.Value ?? "";
        if (text.StartsWith("[xUnit.net", StringComparison.Ordinal)) continue;
        failed++;
        var lines = text.Split('\n');
        if (lines.Length > 30) text = string.Join('\n', lines.Take(30)) + "\n...";
        failures.Add($"FAILED test run of {Path.GetFileName(Path.GetDirectoryName(file))}\n" + Indent(text));
    }
}
if (runExit != 0 && failed == 0)
{
    failed++;
    failures.Add($"FAILED test run: it ended with exit code {runExit} but no test failed; see the output above" +
        (files.Count == 0 ? " (no result files were written)" : ""));
}

foreach (var s in skips) Console.WriteLine(s);
foreach (var f in failures)
{
    Console.WriteLine();
    Console.WriteLine(f);
}
if (failures.Count > 0) Console.WriteLine();
Console.WriteLine($"tests: {passed} passed, {failed} failed, {skipped} skipped");
return failed == 0 ? 0 : 1;
