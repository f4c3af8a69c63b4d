/*
 * Finds the benchmarks in this assembly by reflection and runs the one named by the first
 * argument, or all of them in name order. A new benchmark needs no registration: implementing
 * IBench is enough.
 */
using System.Reflection;

namespace HollowHouse.Bench;

/// <summary>A benchmark the runner can find by name; each prints its own figures.</summary>
public interface IBench
{
    /// <summary>
    /// Matched exactly, case included, against the first argument, and used as the sort key.
    /// </summary>
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/HollowHouse.Bench -- NAME [args] | all");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-24} {b.Description}");
            return 0;
        }
        var chosen = args[0] == "all" ? benches : benches.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named \"{args[0]}\"; run with no arguments for the list");
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            // With "all", every benchmark receives the same remaining arguments.
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}
