using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>Pairs of the chunk of moving bodies a worker is on; scratch, reused for its next chunk.</summary>
internal sealed class PairBuffer
{
    public (int a, int b)[] Items = new (int, int)[64];
    public int Count;
    /// <summary>The world's scratch highs, set when the world makes the buffer.</summary>
    public ScratchHighs? Highs;

    /// <summary>Empties a worker's scratch, first catching up with the largest chunk any worker met.</summary>
    public void Clear()
    {
        Count = 0;
        if (Items.Length < Highs!.Pair) Items = new (int, int)[Highs.Pair];
    }

    public void Add(int a, int b)
    {
        if (Count == Items.Length) Array.Resize(ref Items, StepBuffer.Grown(ref Highs!.Pair, Items.Length, Count + 1));
        Items[Count++] = (a, b);
    }
}

/// <summary>Manifolds, points and triggers: one chunk's in a worker's scratch, or every chunk's in the shared batch they are joined from.</summary>
internal sealed class ContactBatch
{
    public Manifold[] Manifolds = new Manifold[32];
    public SolverPoint[] Points = new SolverPoint[64];
    public int ManifoldCount, PointCount;
    public readonly List<TriggerEvent> Triggers = [];
    /// <summary>The world's scratch highs (none for the shared batch, which grows on its own).</summary>
    public ScratchHighs? Highs;

    /// <summary>Empties a worker's scratch, first catching up with the largest chunk any worker met.</summary>
    public void Clear()
    {
        ManifoldCount = PointCount = 0;
        Triggers.Clear();
        if (Manifolds.Length < Highs!.Manifold) Manifolds = new Manifold[Highs.Manifold];
        if (Points.Length < Highs.Point) Points = new SolverPoint[Highs.Point];
        if (Triggers.Capacity < Highs.Trigger) Triggers.Capacity = Highs.Trigger;
    }

    /// <summary>
    /// Empties the shared batch, with room for <paramref name="manifolds"/>, <paramref name="points"/> and
    /// <paramref name="triggers"/>, and once it has to grow, for the floors.
    /// </summary>
    public void Reset(int manifolds, int points, int triggers, int manifoldFloor = 0, int pointFloor = 0)
    {
        ManifoldCount = PointCount = 0;
        Triggers.Clear();
        Triggers.EnsureCapacity(triggers);
        if (Manifolds.Length < manifolds) Manifolds = new Manifold[Math.Max(manifolds, manifoldFloor)];
        if (Points.Length < points) Points = new SolverPoint[Math.Max(points, pointFloor)];
    }

    /// <summary>
    /// Copies <paramref name="from"/>'s manifolds and points into room taken without a lock; false when the room
    /// is used up (the counts still grow, so they end at what the step needed).
    /// </summary>
    // PERF: the chunks were copied into the shared batch under one lock, and at 20,000 units the workers spent
    // more time queued on it than making contacts (6.5 of 11.6 ms of worker time on a busy machine).
    public bool TryAppendShared(ContactBatch from, ref ChunkContacts at)
    {
        var manifold = Interlocked.Add(ref ManifoldCount, from.ManifoldCount) - from.ManifoldCount;
        var point = Interlocked.Add(ref PointCount, from.PointCount) - from.PointCount;
        if (manifold + from.ManifoldCount > Manifolds.Length || point + from.PointCount > Points.Length) return false;
        Array.Copy(from.Manifolds, 0, Manifolds, manifold, from.ManifoldCount);
        Array.Copy(from.Points, 0, Points, point, from.PointCount);
        at.FirstManifold = manifold;
        at.ManifoldCount = from.ManifoldCount;
        at.FirstPoint = point;
        at.PointCount = from.PointCount;
        return true;
    }

    /// <summary>Copies <paramref name="from"/>'s contents to the end; returns where they went. Callers hold a lock.</summary>
    public ChunkContacts Append(ContactBatch from)
    {
        var at = new ChunkContacts
        {
            FirstManifold = ManifoldCount, ManifoldCount = from.ManifoldCount,
            FirstPoint = PointCount, PointCount = from.PointCount,
        };
        // Geometric growth: the batch holds the whole step, whose size changes little from step to step.
        if (ManifoldCount + from.ManifoldCount > Manifolds.Length) Array.Resize(ref Manifolds, Math.Max(ManifoldCount + from.ManifoldCount, Manifolds.Length * 2));
        if (PointCount + from.PointCount > Points.Length) Array.Resize(ref Points, Math.Max(PointCount + from.PointCount, Points.Length * 2));
        Array.Copy(from.Manifolds, 0, Manifolds, ManifoldCount, from.ManifoldCount);
        Array.Copy(from.Points, 0, Points, PointCount, from.PointCount);
        ManifoldCount += from.ManifoldCount;
        PointCount += from.PointCount;
        return at;
    }

    /// <summary>Copies <paramref name="from"/>'s triggers to the end and notes where they went in <paramref name="at"/>. Callers hold a lock.</summary>
    public void AppendTriggers(ContactBatch from, ref ChunkContacts at)
    {
        at.FirstTrigger = Triggers.Count;
        at.TriggerCount = from.Triggers.Count;
        Triggers.AddRange(from.Triggers);
    }

    /// <summary>Room for one more manifold of <paramref name="points"/> points.</summary>
    public void Reserve(int points)
    {
        if (ManifoldCount == Manifolds.Length) Array.Resize(ref Manifolds, StepBuffer.Grown(ref Highs!.Manifold, Manifolds.Length, ManifoldCount + 1));
        if (PointCount + points > Points.Length) Array.Resize(ref Points, StepBuffer.Grown(ref Highs!.Point, Points.Length, PointCount + points));
    }

    public void AddTrigger(in TriggerEvent e)
    {
        if (Triggers.Count == Triggers.Capacity) Triggers.Capacity = StepBuffer.Grown(ref Highs!.Trigger, Triggers.Capacity, Triggers.Count + 1);
        Triggers.Add(e);
    }
}

/// <summary>Where one chunk's results sit in the shared <see cref="ContactBatch"/>, and where the join puts its manifolds and points.</summary>
internal struct ChunkContacts
{
    /// <summary>The chunk's manifolds and points did not fit the shared batch's room and went to the overflow batch.</summary>
    public bool Overflowed;
    /// <summary>Set by the join: some of the chunk's manifolds raise collision events.</summary>
    public bool RaisesEvents;
    public int FirstManifold, ManifoldCount, FirstPoint, PointCount, FirstTrigger, TriggerCount;
    public int ManifoldOffset, PointOffset;
}

/// <summary>Largest capacity any of a world's worker scratch buffers of each kind has grown to.</summary>
/// <remarks>
/// PERF: chunks differ a lot (a crowd at the front against a few stragglers), so with each worker's scratch
/// growing on its own, fifteen workers kept meeting a chunk larger than any they had had (~800 B a step).
/// </remarks>
internal sealed class ScratchHighs
{
    // PERF: a worker's scratch starts with room for eight pairs a body of a chunk (a unit pressed in a crowd has
    // four to six): each new high is paid by every worker as it catches up, and at 20,000 units the highs of 128
    // manifolds a chunk cost about 700 B a step once spread over fifteen workers.
    public int Pair = 256, Manifold = 256, Point = 512;
    /// <summary>Trigger lists start with room for a few per body of a chunk, so a chunk's first triggers do not regrow them one by one.</summary>
    // PERF: with room for 16, a chunk of 64 triggers mid-battle regrew every worker's list (35 KB in one step at 20,000 units).
    public int Trigger = 256;
}

internal static class StepBuffer
{
    /// <summary>
    /// The length an array sized by a step's count (bodies, pairs, manifolds, points) takes once
    /// <paramref name="needed"/> passes its <paramref name="capacity"/>: half as much again as needed, and at least double.
    /// </summary>
    // PERF: a fight's counts climb for minutes as the armies close in; grown to just past each new high (or by a
    // half), the step's arrays met a new high every few dozen steps at 20,000 units and reallocated megabytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Room(int needed, int capacity) => Math.Max(needed + needed / 2, capacity * 2);

    /// <summary>
    /// Makes <paramref name="array"/> hold at least <paramref name="needed"/> items, and once it has to grow, at
    /// least <paramref name="floor"/>; its contents are not kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fit<T>(ref T[] array, int needed, int floor = 0)
    {
        if (array.Length < needed) array = new T[Math.Max(floor, Room(needed, array.Length))];
    }

    /// <summary><see cref="Fit{T}"/> that keeps the contents.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void FitKeeping<T>(ref T[] array, int needed, int floor = 0)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(floor, Room(needed, array.Length)));
    }

    /// <summary>The capacity a full buffer grows to: double, at least what it needs now, and the common high.</summary>
    public static int Grown(ref int high, int capacity, int needed)
    {
        var size = Math.Max(Math.Max(needed, capacity * 2), Volatile.Read(ref high));
        int seen;
        while ((seen = Volatile.Read(ref high)) < size && Interlocked.CompareExchange(ref high, size, seen) != seen) { }
        return size;
    }

    /// <summary>Grows <paramref name="buffers"/> to at least <paramref name="count"/> filled slots (kept across steps).</summary>
    public static void Ensure<T>(ref T[] buffers, int count) where T : class, new()
    {
        if (buffers.Length >= count) return;
        var old = buffers.Length;
        Array.Resize(ref buffers, Math.Max(count, old * 2));
        for (var i = old; i < buffers.Length; i++) buffers[i] = new T();
    }
}
