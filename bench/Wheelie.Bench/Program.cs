using System.Reflection;

namespace Wheelie.Bench;

/// <summary>
/// A named whole-program benchmark. Implementations are found by reflection: add a class with a public
/// parameterless constructor anywhere in this project and it shows up in the list.
/// </summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>One line for the list.</summary>
    string Description { get; }

    /// <summary>Runs the benchmark and prints its figures to standard output.</summary>
    void Run();
}

/// <summary>
/// The short run of every benchmark that the tests make (<c>--smoke</c>): a few frames and rounds, one level, one
/// launch, so that a benchmark that no longer runs fails the suite. Its figures mean nothing and nobody reads them.
/// </summary>
public static class Smoke
{
    public static bool On { get; internal set; }

    /// <summary><paramref name="full"/> in a measuring run, <paramref name="smoke"/> in a smoke run.</summary>
    public static T Pick<T>(T full, T smoke) => On ? smoke : full;
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Discover();
        Smoke.On = args.Contains("--smoke");
        args = args.Where(a => a != "--smoke").ToArray();
        if (args.Length == 0)
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Wheelie.Bench -- [--smoke] <name>...|all");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            Console.WriteLine("  --smoke runs each one briefly (a few rounds; the figures are not worth reading): the tests run them so");
            return 0;
        }
        if (args is ["all"]) args = all.Select(b => b.Name).ToArray();
        int failures = 0;
        foreach (var name in args)
        {
            var b = all.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
            if (b == null)
            {
                Console.Error.WriteLine($"no benchmark named '{name}'; run without arguments for the list");
                failures++;
                continue;
            }
            Console.WriteLine($"== {b.Name}");
            try
            {
                b.Run();
            }
            catch (Exception e)
            {
                // A benchmark that cannot run says why and fails the run; the next one still runs.
                Console.WriteLine($"{b.Name}: FAILED: {e}");
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }

    private static List<IBenchmark> Discover() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
}
