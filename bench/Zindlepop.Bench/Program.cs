/*
 * Finds the suites by reflection, runs the one whose name equals the first argument with the
 * remaining arguments, and returns its result as the exit code.
 */
using System.Reflection;

namespace Zindlepop.Bench;

/// <summary>One benchmark suite, picked by its name on the command line.</summary>
public interface IBenchSuite
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A new suite needs no registration, only a parameterless constructor; without one
        // CreateInstance throws on every run, whichever suite was asked for.
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchSuite)Activator.CreateInstance(t))
            .OrderBy(s => s.Name)
            .ToList();
        var suite = args.Length > 0 ? suites.FirstOrDefault(s => s.Name == args[0]) : null;
        if (suite == null)
        {
            Console.Error.WriteLine("usage: bench <suite> [options]");
            foreach (var s in suites) Console.Error.WriteLine($"  {s.Name,-10} {s.Description}");
            return 2;
        }
        return suite.Run(args.Skip(1).ToArray());
    }
}
