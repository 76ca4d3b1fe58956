namespace Engine.UI;

/// <summary>
/// What one root canvas draws, in order: quads in screen pixels (y up, origin bottom-left) and batches of
/// consecutive quads that share a texture and a clip rectangle. Rebuilt only when something under the canvas
/// changed; the arrays are kept and grown, so a rebuild of the same size allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    private UIQuad[] _quads = new UIQuad[64];
    private UIBatch[] _batches = new UIBatch[16];

    public int QuadCount { get; private set; }
    public int BatchCount { get; private set; }

    /// <summary>Incremented at every rebuild, so a backend can tell a list it has already uploaded.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<UIQuad> Quads => _quads.AsSpan(0, QuadCount);
    public ReadOnlySpan<UIBatch> Batches => _batches.AsSpan(0, BatchCount);

    internal void Clear()
    {
        QuadCount = 0;
        BatchCount = 0;
        Version++;
    }

    internal void Add(in UIQuad quad, in Rect clip, bool clipped)
    {
        if (QuadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[QuadCount] = quad;
        if (BatchCount > 0)
        {
            ref var last = ref _batches[BatchCount - 1];
            if (ReferenceEquals(last.Texture, quad.texture) && last.Clipped == clipped && (!clipped || last.Clip == clip))
            {
                last.Count++;
                QuadCount++;
                return;
            }
        }
        if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[BatchCount++] = new UIBatch(quad.texture, QuadCount, 1, clip, clipped);
        QuadCount++;
    }
}

/// <summary>Quads [<see cref="Start"/>, Start + <see cref="Count"/>) drawn with one texture, cut to <see cref="Clip"/> (screen pixels, y up) when <see cref="Clipped"/>.</summary>
public struct UIBatch
{
    public UITexture? Texture;
    public int Start;
    public int Count;
    public Rect Clip;
    public bool Clipped;

    public UIBatch(UITexture? texture, int start, int count, Rect clip, bool clipped)
    {
        Texture = texture;
        Start = start;
        Count = count;
        Clip = clip;
        Clipped = clipped;
    }
}
