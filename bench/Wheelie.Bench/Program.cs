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

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Discover();
        if (args.Length == 0)
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Wheelie.Bench -- <name>...");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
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
            b.Run();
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
