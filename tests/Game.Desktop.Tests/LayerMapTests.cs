using System.Reflection;

namespace Game.Desktop.Tests;

/// <summary>The README's layer map is the rule: every assembly of ours that the executable loads has a line, and references only what its line allows.</summary>
public class LayerMapTests
{
    /// <summary>The rows of the README's "Layers" table: layer, and the layers it may reference.</summary>
    private static Dictionary<string, HashSet<string>> ReadMap()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        Assert.True(dir is not null, "the repository root (Game.slnx) is not above the test's folder");
        var map = new Dictionary<string, HashSet<string>>();
        var inLayers = false;
        foreach (var line in File.ReadLines(Path.Combine(dir!.FullName, "README.md")))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal)) inLayers = line == "## Layers";
            if (!inLayers || !line.StartsWith("| ", StringComparison.Ordinal)) continue;
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 5 || cells[1] == "layer" || cells[1].StartsWith('-')) continue;
            map[cells[1]] = cells[3] == "nothing" ? [] : [.. cells[3].Split(',', StringSplitOptions.TrimEntries)];
        }
        Assert.NotEmpty(map);
        return map;
    }

    /// <summary>Our assemblies reachable from the executable, each with the ones of ours it references.</summary>
    private static Dictionary<string, string[]> OurAssemblies()
    {
        static bool Ours(string name) => name.StartsWith("Engine.", StringComparison.Ordinal) || name is "Game" || name.StartsWith("Game.", StringComparison.Ordinal);
        var found = new Dictionary<string, string[]>();
        var pending = new Stack<Assembly>([typeof(Program).Assembly]);
        while (pending.TryPop(out var assembly))
        {
            var name = assembly.GetName().Name!;
            if (found.ContainsKey(name)) continue;
            var references = assembly.GetReferencedAssemblies().Where(r => Ours(r.Name!)).ToArray();
            found[name] = [.. references.Select(r => r.Name!)];
            foreach (var reference in references) pending.Push(Assembly.Load(reference));
        }
        return found;
    }

    [Fact]
    public void Every_assembly_of_the_game_has_a_line_in_the_layer_map_and_references_only_what_it_allows()
    {
        var map = ReadMap();
        var assemblies = OurAssemblies();

        Assert.Contains("Engine.Entities", assemblies.Keys);
        foreach (var (name, references) in assemblies)
        {
            Assert.True(map.TryGetValue(name, out var allowed), $"{name} has no line in the README's layer map");
            var forbidden = references.Where(r => !allowed!.Contains(r)).ToArray();
            Assert.True(forbidden.Length == 0, $"{name} references {string.Join(", ", forbidden)}, which its line in the layer map does not allow");
        }
    }

    [Fact]
    public void The_layer_map_points_one_way()
    {
        // A layer may only reference layers above it in the table, so no two layers can reference each other.
        var map = ReadMap();
        var order = map.Keys.ToList();
        foreach (var (layer, allowed) in map)
            foreach (var reference in allowed)
            {
                Assert.True(map.ContainsKey(reference), $"{layer} may reference {reference}, which has no line");
                Assert.True(order.IndexOf(reference) < order.IndexOf(layer), $"{layer} may reference {reference}, which comes after it");
            }
    }
}
