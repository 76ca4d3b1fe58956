using System.Reflection;

namespace Engine.Entities;

/// <summary>
/// Marks a system that must update before every other member of its block (the begin-of-step playback):
/// a member that asks to update before it is a contradiction and fails the sort.
/// </summary>
internal interface IUpdatesFirstInBlock;

/// <summary>
/// Orders a group's members: three blocks (OrderFirst, unflagged, OrderLast), each sorted topologically by
/// the before/after constraints, ties broken by full type name (ordinal), so the order depends only on the
/// set of systems and their attributes.
/// </summary>
internal static class SystemSorter
{
    public static List<SystemBase> Sort(ComponentSystemGroup group, List<SystemBase> systems)
    {
        var byType = new Dictionary<Type, int>();
        for (int i = 0; i < systems.Count; i++) byType[systems[i].GetType()] = i;
        var block = new int[systems.Count];
        for (int i = 0; i < systems.Count; i++) block[i] = BlockOf(systems[i].GetType(), group.GetType());

        var after = new List<int>[systems.Count]; // after[b] holds every a that must precede b
        for (int i = 0; i < systems.Count; i++) after[i] = [];
        void Edge(int first, int second)
        {
            if (first < 0 || second < 0) return; // the other system is not in this world
            if (block[first] < block[second]) return;
            if (block[first] > block[second])
                throw new SystemOrderException($"in {Name(group)}: {Name(systems[first])} ({BlockName(block[first])}) must update before {Name(systems[second])} ({BlockName(block[second])}), which contradicts their blocks");
            if (!after[second].Contains(first)) after[second].Add(first);
        }

        for (int i = 0; i < systems.Count; i++)
        {
            var type = systems[i].GetType();
            foreach (var before in type.GetCustomAttributes<UpdateBeforeAttribute>()) Edge(i, Target(group, systems[i], before.SystemType, byType));
            foreach (var later in type.GetCustomAttributes<UpdateAfterAttribute>()) Edge(Target(group, systems[i], later.SystemType, byType), i);
            if (systems[i] is IUpdatesFirstInBlock)
            {
                for (int j = 0; j < systems.Count; j++)
                    if (j != i && block[j] == block[i]) Edge(i, j);
            }
        }
        return TopologicalOrder(group, systems, block, after);
    }

    private static List<SystemBase> TopologicalOrder(ComponentSystemGroup group, List<SystemBase> systems, int[] block, List<int>[] after)
    {
        var result = new List<SystemBase>(systems.Count);
        var done = new bool[systems.Count];
        for (int b = 0; b < 3; b++)
        {
            while (true)
            {
                int pick = -1;
                for (int i = 0; i < systems.Count; i++)
                {
                    if (done[i] || block[i] != b || !after[i].TrueForAll(p => done[p])) continue;
                    if (pick < 0 || string.CompareOrdinal(Name(systems[i]), Name(systems[pick])) < 0) pick = i;
                }
                if (pick < 0) break;
                done[pick] = true;
                result.Add(systems[pick]);
            }
            for (int i = 0; i < systems.Count; i++)
                if (!done[i] && block[i] == b) throw new SystemOrderException($"cycle in the update order of {Name(group)}: {DescribeCycle(systems, after, done, i)}");
        }
        return result;
    }

    private static string DescribeCycle(List<SystemBase> systems, List<int>[] after, bool[] done, int start)
    {
        // Walk predecessors among the unsorted systems until one repeats: that loop is a cycle.
        var path = new List<int>();
        int current = start;
        while (!path.Contains(current))
        {
            path.Add(current);
            current = after[current].First(p => !done[p]);
        }
        var cycle = path.GetRange(path.IndexOf(current), path.Count - path.IndexOf(current));
        cycle.Reverse();
        cycle.Add(cycle[0]);
        return string.Join(" -> ", cycle.Select(i => Name(systems[i])));
    }

    private static int Target(ComponentSystemGroup group, SystemBase system, Type target, Dictionary<Type, int> byType)
    {
        if (byType.TryGetValue(target, out int index)) return index;
        var elsewhere = group.World.GetExistingSystem(target);
        if (elsewhere is not null)
            throw new SystemOrderException($"{Name(system)} orders itself against {target.FullName}, which updates in another group than {Name(group)}");
        // A world built from a subset of the game's systems (tests, tools) simply lacks the other one: nothing to order.
        return -1;
    }

    internal static int BlockOf(Type system, Type group)
    {
        var attribute = system.GetCustomAttribute<UpdateInGroupAttribute>();
        if (attribute is null || attribute.GroupType != group) return 1;
        if (attribute.OrderFirst && attribute.OrderLast) throw new SystemOrderException($"{system.FullName} cannot be both OrderFirst and OrderLast");
        return attribute.OrderFirst ? 0 : attribute.OrderLast ? 2 : 1;
    }

    private static string BlockName(int block) => block switch { 0 => "OrderFirst", 2 => "OrderLast", _ => "unordered block" };

    private static string Name(SystemBase system) => system.GetType().FullName!;
}
