/*
 * Turns the command line into scenario runs. Main finds the scenarios by reflection and reads
 * every argument before running anything, then runs the named ones in the order given, each with
 * its own BenchContext over the same options. It returns 0 once they have run and 2 on a bad
 * argument.
 */
using System.Reflection;

namespace Game.Bench;

/// <summary>dotnet run -c Release --project bench/Game.Bench -- SCENARIO [--quick] [--NAME VALUE]...</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A new scenario needs no registration, only a public parameterless constructor for
        // Activator.
        var scenarios = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IScenario).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToDictionary(s => s.Name, StringComparer.Ordinal);

        var quick = false;
        var names = new List<string>();
        var options = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            // Tested first because it takes no value: "--units 5000" stores 5000 under "units" and
            // skips the number, and a repeated option keeps its last value.
            if (args[i] == "--quick") quick = true;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) names.Add(args[i]);
            else if (i + 1 < args.Length && int.TryParse(args[i + 1], out var value) && value >= 0) { options[args[i][2..]] = value; i++; }
            else
            {
                Console.Error.WriteLine($"option {args[i]} needs a whole number of 0 or more");
                return 2;
            }
        }
        if (names.Count == 0)
        {
            Console.Error.WriteLine($"usage: Game.Bench SCENARIO... [--quick] [--NAME NUMBER]...   (or 'all'); scenarios: {string.Join(", ", scenarios.Keys)}");
            return 2;
        }
        // "all" expands only as the sole name; beside others it is looked up like a scenario name.
        if (names is ["all"]) names = [.. scenarios.Keys];

        foreach (var name in names)
        {
            // Names are checked as they are reached, so scenarios before an unknown one have
            // already run and reported.
            if (!scenarios.TryGetValue(name, out var scenario))
            {
                Console.Error.WriteLine($"unknown scenario '{name}'; known: {string.Join(", ", scenarios.Keys)}");
                return 2;
            }
            scenario.Run(new BenchContext(name, quick, Console.Out, options));
        }
        return 0;
    }
}
