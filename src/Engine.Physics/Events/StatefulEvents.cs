using System.Runtime.InteropServices;
using Engine.Entities.Collections;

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
/// The output is sorted by pair. One tracker per event stream; not thread-safe. Dispose frees its lists; the
/// finalizer does so for an owner that never does.
/// </summary>
/// <remarks>PERF: the pair lists are native: a battle's trigger count keeps meeting new highs as pickups pile
/// up, and managed lists regrew in the warm battle (about 490 B a step at 20,000 units with the system's own lists).</remarks>
public sealed class StatefulEventTracker<T> : IDisposable where T : unmanaged, IStatefulSimulationEvent<T>
{
    private NativeList<T> _previous = new(64, Allocator.Persistent);
    private NativeList<T> _current = new(64, Allocator.Persistent);

    ~StatefulEventTracker() => Free();

    /// <summary>Pairs touching in the last update (sorted). Valid until the next update.</summary>
    public ReadOnlySpan<T> Touching => _previous.AsSpan();

    /// <summary>Feeds one step's events and writes the stateful list into <paramref name="output"/> (cleared first).</summary>
    public void Update(ReadOnlySpan<T> stepEvents, NativeList<T> output)
    {
        Advance(stepEvents);
        output.Resize(_previous.Length + _current.Length);
        output.Resize(Merge(_previous.AsSpan(), _current.AsSpan(), output.AsSpan()));
        (_previous, _current) = (_current, _previous);
    }

    /// <inheritdoc cref="Update(ReadOnlySpan{T}, NativeList{T})"/>
    public void Update(ReadOnlySpan<T> stepEvents, List<T> output)
    {
        Advance(stepEvents);
        CollectionsMarshal.SetCount(output, _previous.Length + _current.Length);
        CollectionsMarshal.SetCount(output, Merge(_previous.AsSpan(), _current.AsSpan(), CollectionsMarshal.AsSpan(output)));
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>
    /// Merges two sorted, duplicate-free lists into states (previous only → Exit, both → Stay, current only → Enter)
    /// written to <paramref name="output"/>, which must hold both lists; returns how many were written.
    /// </summary>
    public static int Merge(ReadOnlySpan<T> previous, ReadOnlySpan<T> current, Span<T> output)
    {
        int i = 0, j = 0, n = 0;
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
            output[n++] = e;
        }
        return n;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    /// <summary>Puts this step's events, sorted and without duplicates, into the current list.</summary>
    private void Advance(ReadOnlySpan<T> stepEvents)
    {
        _current.Clear();
        _current.AddRange(stepEvents);
        var sorted = _current.AsSpan();
        sorted.Sort(static (a, b) => a.CompareTo(b));
        _current.Resize(Dedupe(sorted));
    }

    private static int Dedupe(Span<T> sorted)
    {
        var w = 0;
        for (var r = 0; r < sorted.Length; r++)
            if (w == 0 || sorted[w - 1].CompareTo(sorted[r]) != 0) sorted[w++] = sorted[r];
        return w;
    }

    private void Free()
    {
        _previous.Dispose();
        _current.Dispose();
    }
}
