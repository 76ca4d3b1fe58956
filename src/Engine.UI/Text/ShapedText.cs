namespace Engine.UI;

/// <summary>A glyph from shaping, in ems of its run's size: id, the character it came from, advance and offsets.</summary>
public struct ShapedGlyph
{
    public uint Glyph;
    public int Cluster;
    public float Advance;
    public float OffsetX;
    public float OffsetY;
}

/// <summary>Characters [Start, End) shaped together: one face (null: no face has them, drawn as boxes), one level, one style.</summary>
public struct ShapedRun
{
    public int Start;
    public int End;
    public FontFace? Face;
    public byte Level;
    public TextStyle Style;
    public int GlyphStart;
    public int GlyphCount;

    public readonly bool RightToLeft => (Level & 1) == 1;
}

/// <summary>
/// Plain text after rich-text parsing, shaped once for every size: runs and glyphs in ems, and per character its
/// advance (the whole cluster's on the cluster's first character), whether a cluster starts there, and whether
/// a line may break before it. Laying out at a size or width reads this and shapes nothing again.
/// </summary>
public sealed class ShapedText
{
    public string Text { get; internal set; } = "";
    public List<StyleRun> Styles { get; } = [];
    public List<ShapedRun> Runs { get; } = [];
    public List<ShapedGlyph> Glyphs { get; } = [];

    /// <summary>Paragraphs [start, end) (the '\n' between them belongs to neither) and their base levels.</summary>
    public List<(int Start, int End, int BaseLevel)> Paragraphs { get; } = [];

    internal float[] CharAdvance = new float[64];
    internal bool[] ClusterStart = new bool[64];
    internal bool[] BreakBefore = new bool[64];
    internal byte[] Levels = new byte[64];
    internal int[] RunOfChar = new int[64];

    internal void EnsureCapacity(int n)
    {
        if (CharAdvance.Length >= n + 1) return;
        int size = Math.Max(n + 1, CharAdvance.Length * 2);
        CharAdvance = new float[size];
        ClusterStart = new bool[size];
        BreakBefore = new bool[size];
        Levels = new byte[size];
        RunOfChar = new int[size];
    }
}
