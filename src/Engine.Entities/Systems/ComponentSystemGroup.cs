using System.Text;

namespace Engine.Entities;

/// <summary>
/// A system that updates other systems in a sorted order. The order is computed from the members' attributes
/// (see <see cref="UpdateInGroupAttribute"/>) when the world is built and again only after members change.
/// With a rate manager the group may update its members several times per update (fixed rate) or not at all.
/// </summary>
public abstract class ComponentSystemGroup : SystemBase
{
    private readonly List<SystemBase> _systems = [];
    private bool _dirty;

    /// <summary>Members in update order (after <see cref="SortSystems"/>).</summary>
    public IReadOnlyList<SystemBase> Systems => _systems;

    /// <summary>Decides how many times the members update per group update; null: exactly once, with the world's current time.</summary>
    public IRateManager? RateManager { get; set; }

    /// <summary>Replaces the rate manager; null makes the group update exactly once per update with the frame's time.</summary>
    public void SetRateManager(IRateManager? manager) => RateManager = manager;

    public void AddSystemToUpdateList(SystemBase system)
    {
        if (system == this) throw new ArgumentException("a group cannot contain itself", nameof(system));
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _dirty = true;
    }

    public void RemoveSystemFromUpdateList(SystemBase system) => _dirty |= _systems.Remove(system);

    /// <summary>Sorts the members (and member groups, recursively); throws <see cref="SystemOrderException"/> naming the systems at fault.</summary>
    public void SortSystems()
    {
        var sorted = SystemSorter.Sort(this, _systems);
        _systems.Clear();
        _systems.AddRange(sorted);
        _dirty = false;
        foreach (var system in _systems) if (system is ComponentSystemGroup group) group.SortSystems();
    }

    protected override void OnUpdate()
    {
        if (_dirty) SortSystems();
        if (RateManager is null)
        {
            UpdateAllSystems();
            return;
        }
        while (RateManager.ShouldGroupUpdate(this)) UpdateAllSystems();
    }

    private void UpdateAllSystems()
    {
        // Index loop: a system may add members while the group runs; they join at the next sort.
        for (int i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            if (!SystemTimings.Enabled)
            {
                system.Update();
                continue;
            }
            // Looked up before the clock starts: the first look-up of a type allocates its totals.
            var totals = system.TimingTotals ??= SystemTimings.For(system.GetType());
            // The pool's threads run only inside this thread's dispatches, so what they allocate meanwhile is this system's.
            var bytes = GC.GetAllocatedBytesForCurrentThread() + Jobs.JobsUtility.PoolAllocatedBytes;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            system.Update();
            var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            SystemTimings.Add(totals, ticks, GC.GetAllocatedBytesForCurrentThread() + Jobs.JobsUtility.PoolAllocatedBytes - bytes);
        }
    }

    internal void Describe(StringBuilder text, int depth)
    {
        foreach (var system in _systems)
        {
            text.Append(' ', depth * 2).Append(system.GetType().FullName).AppendLine(system.Enabled ? "" : " (disabled)");
            if (system is ComponentSystemGroup group) group.Describe(text, depth + 1);
        }
    }
}
