namespace Engine.Physics;

/// <summary>Pairs one chunk of moving bodies found; kept per chunk so the joined list does not depend on the worker count.</summary>
internal sealed class PairBuffer
{
    public (int a, int b)[] Items = new (int, int)[64];
    public int Count;

    public void Add(int a, int b)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = (a, b);
    }
}

/// <summary>Manifolds, points and triggers of one chunk's pairs, joined in chunk order once every chunk is done.</summary>
internal sealed class ContactBatch
{
    public Manifold[] Manifolds = new Manifold[32];
    public SolverPoint[] Points = new SolverPoint[64];
    public int ManifoldCount, PointCount;
    public readonly List<TriggerEvent> Triggers = [];

    public void Clear()
    {
        ManifoldCount = PointCount = 0;
        Triggers.Clear();
    }

    /// <summary>Room for one more manifold of <paramref name="points"/> points.</summary>
    public void Reserve(int points)
    {
        if (ManifoldCount == Manifolds.Length) Array.Resize(ref Manifolds, Manifolds.Length * 2);
        if (PointCount + points > Points.Length) Array.Resize(ref Points, Math.Max(Points.Length * 2, PointCount + points));
    }
}

internal static class StepBuffer
{
    /// <summary>Grows <paramref name="buffers"/> to at least <paramref name="count"/> filled slots (kept across steps).</summary>
    public static void Ensure<T>(ref T[] buffers, int count) where T : class, new()
    {
        if (buffers.Length >= count) return;
        var old = buffers.Length;
        Array.Resize(ref buffers, Math.Max(count, old * 2));
        for (var i = old; i < buffers.Length; i++) buffers[i] = new T();
    }
}
