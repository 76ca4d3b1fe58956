namespace Engine.UI.Tests.Text;

/// <summary>The shipped fonts shaping the three complex scripts: which characters each glyph came from, and in which direction.</summary>
[Collection(UICollection.Name)]
public sealed class ShapingTests
{
    private static ShapedText Shape(string text)
    {
        var shaped = new ShapedText();
        using var shaper = new TextShaper();
        shaper.Shape(text, true, FontLibrary.Default, null, shaped);
        return shaped;
    }

    [Theory]
    // Arabic letters join right to left: glyphs come in visual order, so their characters count down; the
    // joined forms of the shipped font take some letters apart into two glyphs.
    [InlineData("تحذير", "arabic", 1, "4,3,3,2,2,1,0,0")]
    // Thai: sara am splits into nikhahit (on the consonant before) and sara aa; the marks stay with their bases.
    [InlineData("คำเตือน", "thai", 0, "0,0,0,2,3,3,5,6")]
    // Hindi: vowel signs and the conjunct join their consonants in clusters.
    [InlineData("चेतावनी", "devanagari", 0, "0,0,2,2,4,5,5")]
    public void Complex_scripts_shape_to_their_clusters_and_direction(string text, string face, int level, string clusters)
    {
        var shaped = Shape(text);
        var run = Assert.Single(shaped.Runs);
        Assert.Equal(face, run.Face?.Name);
        Assert.Equal(level, run.Level);
        Assert.Equal(clusters, string.Join(",", shaped.Glyphs.Select(g => g.Cluster)));
        Assert.DoesNotContain(shaped.Glyphs, g => g.Glyph == 0);
    }

    [Fact]
    public void A_number_in_arabic_text_keeps_its_digit_order_and_the_paragraph_reads_right_to_left()
    {
        var shaped = Shape("تحذير 123");
        Assert.Equal(1, shaped.Paragraphs[0].BaseLevel);
        var digits = shaped.Runs.Single(r => shaped.Text[r.Start] == '1');
        Assert.Equal(2, digits.Level);
        var layout = new TextLayout();
        layout.Layout(shaped, FontLibrary.Default, new TextSettings { FontSize = 20, Rect = new Rect(0, 0, 500, 100), LineSpacing = 1 });
        // Visual order, left to right: the digits in reading order, then the Arabic word from its last letter to its first.
        var clusters = layout.Glyphs.Select(g => ClusterAt(shaped, layout, g)).ToList();
        Assert.Equal([6, 7, 8], clusters.Take(3));
        Assert.Equal(0, clusters[^1]);
    }

    [Fact]
    public void Latin_text_in_a_left_to_right_paragraph_keeps_arabic_words_reversed_inside_it()
    {
        var shaped = Shape("Level تحذير go");
        Assert.Equal(0, shaped.Paragraphs[0].BaseLevel);
        Assert.All(shaped.Runs, r => Assert.Equal(shaped.Text[r.Start] is >= '\u0600' and <= '\u06FF' ? 1 : 0, r.Level));
        Assert.Contains(shaped.Runs, r => r.Level == 1);
    }

    // The character a placed glyph was shaped from: glyphs are placed in the order of the shaped glyph list per run.
    private static int ClusterAt(ShapedText shaped, TextLayout layout, PlacedGlyph g)
    {
        var index = layout.Glyphs.IndexOf(g);
        var flat = new List<int>();
        foreach (var r in ReorderedRuns(shaped)) flat.AddRange(shaped.Glyphs.Skip(r.GlyphStart).Take(r.GlyphCount).Select(x => x.Cluster));
        return flat[index];
    }

    private static IEnumerable<ShapedRun> ReorderedRuns(ShapedText shaped)
    {
        var levels = shaped.Runs.Select(r => r.Level).ToArray();
        var order = new int[levels.Length];
        Bidi.ReorderRuns(levels, order);
        return order.Select(i => shaped.Runs[i]);
    }

    [Theory]
    [InlineData("Tiếng Việt İş Тревога", "latin")]
    [InlineData("警告", "sc")]
    [InlineData("경고", "kr")]
    public void Each_script_takes_the_first_face_of_the_chain_that_has_it(string text, string face) =>
        Assert.All(Shape(text).Runs.Where(r => !char.IsWhiteSpace(text[r.Start])), r => Assert.Equal(face, r.Face?.Name));
}
