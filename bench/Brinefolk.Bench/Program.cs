/*
 * Turns the command line into a list of suite names, checks them against the suites found, and
 * runs the chosen ones in turn with one shared BenchContext. Arguments are checked before a suite
 * runs, so a mistyped option or name costs no bench time. The exit code is 0 when every chosen
 * suite finished, 1 when at least one threw, and 2 when the arguments were refused.
 */
using System.Reflection;

namespace Brinefolk.Bench;

/// <summary>
/// brinefolk bench runner: <c>--suite NAME</c> (repeatable, "all" for every suite) and <c>--quick</c>.
/// Suites are found by reflection, so a new suite is just a new class implementing <see cref="IBenchSuite"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var wanted = new List<string>();
        bool quick = false;
        bool list = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A trailing --suite with no name after it fails this guard and lands in default,
                // which exits with 2.
                case "--suite" when i + 1 < args.Length:
                    wanted.Add(args[++i]);
                    break;
                case "--quick":
                    quick = true;
                    break;
                case "--list":
                    list = true;
                    break;
                default:
                    Console.Error.WriteLine($"bench: unknown argument \"{args[i]}\"; use --suite NAME (repeatable, or all), --quick, --list");
                    return 2;
            }
        }

        var suites = Discover();
        if (list)
        {
            foreach (var name in suites.Select(s => s.Name).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                Console.WriteLine(name);
            }

            return 0;
        }

        if (wanted.Count == 0)
        {
            wanted.Add("all");
        }

        bool all = wanted.Contains("all", StringComparer.Ordinal);
        // One unknown name refuses the whole run, even beside "all": "--suite all --suite foo"
        // exits with 2.
        var unknown = wanted.Where(w => w != "all" && suites.All(s => s.Name != w)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"bench: no suite named {string.Join(", ", unknown)}; known: {string.Join(", ", suites.Select(s => s.Name).Distinct())}");
            return 2;
        }

        var ctx = new BenchContext(quick);
        int failures = 0;
        foreach (var suite in suites.Where(s => all || wanted.Contains(s.Name, StringComparer.Ordinal)))
        {
            Console.WriteLine($"# suite {suite.Name} ({suite.GetType().Name}){(quick ? " quick" : string.Empty)}");
            try
            {
                suite.Run(ctx);
            }
            catch (Exception ex)
            {
                // A suite that throws is counted and reported, and the loop goes on, so the later
                // suites still give their figures.
                failures++;
                Console.Error.WriteLine($"bench: suite {suite.Name} ({suite.GetType().Name}) failed: {ex}");
            }
        }

        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Every suite is constructed just to read its Name, even for --list, so constructors should
    /// stay cheap. The last sort is stable, so suites sharing a name stay in order of their full
    /// type name.
    /// </summary>
    public static List<IBenchSuite> Discover() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } &&
                        t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
}
