using System.Reflection;

namespace Game.Bench;

/// <summary>dotnet run -c Release --project bench/Game.Bench -- SCENARIO [--quick]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var scenarios = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IScenario).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToDictionary(s => s.Name, StringComparer.Ordinal);

        var quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (names.Count == 0)
        {
            Console.Error.WriteLine($"usage: Game.Bench SCENARIO... [--quick]   (or 'all'); scenarios: {string.Join(", ", scenarios.Keys)}");
            return 2;
        }
        if (names is ["all"]) names = [.. scenarios.Keys];

        foreach (var name in names)
        {
            if (!scenarios.TryGetValue(name, out var scenario))
            {
                Console.Error.WriteLine($"unknown scenario '{name}'; known: {string.Join(", ", scenarios.Keys)}");
                return 2;
            }
            scenario.Run(new BenchContext(name, quick, Console.Out));
        }
        return 0;
    }
}
