namespace Engine.Rendering;

/// <summary>
/// What one view draws this frame: the non-empty batches in draw order (by shader, material, mesh), with the
/// counts of what was drawn and what was culled. Filled by <see cref="DrawListBuilder"/>; the backend only reads it.
/// </summary>
public sealed class DrawList
{
    private readonly Dictionary<long, DrawBatch> _byKey = [];
    private readonly List<DrawBatch> _all = [];
    private readonly List<DrawBatch> _dropped = [];
    private DrawBatch[] _sorted = new DrawBatch[16];
    private int _sortedCount;

    /// <summary>Every batch made so far, in the order first met (empty ones included), for joining lists built in parts.</summary>
    internal List<DrawBatch> Unsorted => _all;

    /// <summary>This frame's batches in draw order.</summary>
    public ReadOnlySpan<DrawBatch> Batches => new(_sorted, 0, _sortedCount);

    /// <summary>Instances in the batches.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Renderers left out because they were outside the view.</summary>
    public int CulledCount { get; internal set; }

    /// <summary>Renderers left out because their mesh or material id named nothing.</summary>
    public int InvalidCount { get; internal set; }

    /// <summary>Batches let go of because their material was destroyed, for the backend to free; see <see cref="ForgetDropped"/>.</summary>
    public IReadOnlyList<DrawBatch> DroppedBatches => _dropped;

    /// <summary>The backend has freed what it held for <see cref="DroppedBatches"/>.</summary>
    public void ForgetDropped() => _dropped.Clear();

    internal void Begin()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
            if (_all[i].Material.IsDestroyed) Drop(_all[i]);
        foreach (var batch in _all) batch.Reset();
        _sortedCount = 0;
        InstanceCount = 0;
        CulledCount = 0;
        InvalidCount = 0;
    }

    /// <summary>The batch of a mesh and material, made on first use; null when either id names nothing.</summary>
    internal DrawBatch? Batch(int mesh, int material)
    {
        var key = (long)material << 32 | (uint)mesh;
        if (_byKey.TryGetValue(key, out var batch))
        {
            if (!batch.Material.IsDestroyed) return batch;
            Drop(batch);
            return null;
        }
        if (RenderAssets.GetMesh(mesh) is not { } m || MaterialLibrary.Get(material) is not { } mat) return null;
        batch = new DrawBatch(m, mat);
        _byKey.Add(key, batch);
        _all.Add(batch);
        return batch;
    }

    private void Drop(DrawBatch batch)
    {
        _byKey.Remove((long)batch.Material.Id << 32 | (uint)batch.Mesh.Id);
        _all.Remove(batch);
        _dropped.Add(batch);
    }

    internal void End()
    {
        foreach (var batch in _all)
        {
            if (batch.InstanceCount == 0) continue;
            if (_sortedCount == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
            // Insertion by key: a handful of batches, already nearly in order from the last frame.
            var at = _sortedCount++;
            while (at > 0 && _sorted[at - 1].SortKey > batch.SortKey)
            {
                _sorted[at] = _sorted[at - 1];
                at--;
            }
            _sorted[at] = batch;
            InstanceCount += batch.InstanceCount;
        }
    }
}
