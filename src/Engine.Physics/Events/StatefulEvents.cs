namespace Engine.Physics;

/// <summary>Where a touching pair is in its life: first step, later steps, the first step it no longer touches.</summary>
public enum StatefulEventState : byte
{
    Undefined = 0,
    Enter = 1,
    Stay = 2,
    Exit = 3,
}

/// <summary>
/// An event that can be tracked across steps. Two events are the same pair when their entities and collider keys
/// match; <see cref="IComparable{T}.CompareTo"/> orders by exactly that key (see <see cref="StatefulEventKey"/>).
/// </summary>
public interface IStatefulSimulationEvent<T> : IComparable<T> where T : struct
{
    Engine.Entities.Entity EntityA { get; }
    Engine.Entities.Entity EntityB { get; }
    int BodyIndexA { get; }
    int BodyIndexB { get; }
    ColliderKey ColliderKeyA { get; }
    ColliderKey ColliderKeyB { get; }
    StatefulEventState State { get; set; }
}

public static class StatefulEventKey
{
    /// <summary>Pair order: entity A, entity B, key A, key B. Body indices are not part of it (they change between builds).</summary>
    public static int Compare<T>(in T a, in T b) where T : struct, IStatefulSimulationEvent<T>
    {
        var c = a.EntityA.CompareTo(b.EntityA);
        if (c != 0) return c;
        c = a.EntityB.CompareTo(b.EntityB);
        if (c != 0) return c;
        c = a.ColliderKeyA.CompareTo(b.ColliderKeyA);
        return c != 0 ? c : a.ColliderKeyB.CompareTo(b.ColliderKeyB);
    }
}

/// <summary>
/// Turns the events of each step into stateful events: a pair new this step is Enter, one seen last step too is
/// Stay (carrying this step's data), and one seen last step but not now is Exit (carrying last step's data), once.
/// The output is sorted by pair. One tracker per event stream; not thread-safe.
/// </summary>
public sealed class StatefulEventTracker<T> where T : struct, IStatefulSimulationEvent<T>
{
    private List<T> _previous = [];
    private List<T> _current = [];

    /// <summary>Pairs touching in the last update (sorted).</summary>
    public IReadOnlyList<T> Touching => _previous;

    /// <summary>Feeds one step's events and writes the stateful list into <paramref name="output"/> (cleared first).</summary>
    public void Update(ReadOnlySpan<T> stepEvents, List<T> output)
    {
        _current.Clear();
        foreach (var e in stepEvents) _current.Add(e);
        _current.Sort(static (a, b) => a.CompareTo(b));
        Dedupe(_current);
        output.Clear();
        Merge(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_previous), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_current), output);
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>Merges two sorted, duplicate-free lists into states (previous only → Exit, both → Stay, current only → Enter).</summary>
    public static void Merge(ReadOnlySpan<T> previous, ReadOnlySpan<T> current, List<T> output)
    {
        int i = 0, j = 0;
        while (i < previous.Length || j < current.Length)
        {
            var c = i >= previous.Length ? 1 : j >= current.Length ? -1 : previous[i].CompareTo(current[j]);
            T e;
            if (c < 0)
            {
                e = previous[i++];
                e.State = StatefulEventState.Exit;
            }
            else if (c > 0)
            {
                e = current[j++];
                e.State = StatefulEventState.Enter;
            }
            else
            {
                e = current[j++];
                i++;
                e.State = StatefulEventState.Stay;
            }
            output.Add(e);
        }
    }

    private static void Dedupe(List<T> sorted)
    {
        var w = 0;
        for (var r = 0; r < sorted.Count; r++)
            if (w == 0 || sorted[w - 1].CompareTo(sorted[r]) != 0) sorted[w++] = sorted[r];
        sorted.RemoveRange(w, sorted.Count - w);
    }
}
