/*
 * Checks where wrapped lines may start, by shaping a string with the default fonts and laying it
 * out in a box of a chosen width. Wrap returns the shaped text, whose per-character BreakBefore
 * and ClusterStart flags serve as reference, and the layout, whose lines hold Start and End
 * indices into the same string. Rejoining those ranges proves that no character was lost or
 * doubled at a break.
 */
namespace Engine.UI.Tests.Text;

/// <summary>Lines without spaces break between characters (Chinese) or words (Thai), never inside a cluster.</summary>
[Collection(UICollection.Name)]
public sealed class WrappingTests
{
    private static (ShapedText Shaped, TextLayout Layout) Wrap(string text, float width, float size = 20f)
    {
        var shaped = new ShapedText();
        using var shaper = new TextShaper();
        shaper.Shape(text, true, FontLibrary.Default, null, shaped);
        var layout = new TextLayout();
        layout.Layout(shaped, FontLibrary.Default, new TextSettings { FontSize = size, Wrap = true, Rect = new Rect(0, 0, width, 1000), LineSpacing = 1 });
        return (shaped, layout);
    }

    [Fact]
    public void Chinese_breaks_between_characters_and_keeps_closing_punctuation_on_its_line()
    {
        const string text = "警告：敌人正在攻击你的基地。请立即返回防守！";
        var (shaped, layout) = Wrap(text, 105f);
        Assert.True(layout.Lines.Count >= 4);
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= 105.01f, $"line {line.Start} is {line.Width} wide");
            Assert.DoesNotContain(text[line.Start], "：。！");
        }
        Assert.Equal(text, string.Concat(layout.Lines.Select(l => text[l.Start..l.End])));
        Assert.All(layout.Lines.Skip(1), l => Assert.True(shaped.BreakBefore[l.Start]));
    }

    [Fact]
    public void Thai_breaks_at_word_boundaries()
    {
        const string text = "คำเตือนศัตรูกำลังโจมตีฐานของคุณ";
        var (shaped, layout) = Wrap(text, 90f);
        // Indices where a word or word part starts: 7 begins ศัตรู and 17 begins โจมตี. Index 0 is
        // absent because the first line is skipped below.
        int[] words = [2, 7, 12, 17, 22, 25, 28];
        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines.Skip(1), l => Assert.Contains(l.Start, words));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 90.01f));
        Assert.Equal(text, string.Concat(layout.Lines.Select(l => text[l.Start..l.End])));
    }

    [Fact]
    public void A_word_wider_than_the_line_breaks_between_clusters_never_inside_one()
    {
        const string text = "โจมตีโจมตีโจมตี";
        var (shaped, layout) = Wrap(text, 40f);
        Assert.True(layout.Lines.Count > 1);
        // In โจมตี the vowel sign at index 4 belongs to the consonant at index 3, so a line
        // starting at 4 would fail here.
        Assert.All(layout.Lines, l => Assert.True(shaped.ClusterStart[l.Start], $"line starts inside a cluster at {l.Start}"));
        Assert.Equal(text, string.Concat(layout.Lines.Select(l => text[l.Start..l.End])));
    }

    [Theory]
    [InlineData("Hello world again", 70f, "Hello|world|again")]
    [InlineData("a\nb", 1000f, "a|b")]
    [InlineData("", 100f, "")]
    public void Latin_lines_break_at_spaces_and_line_breaks(string text, float width, string lines)
    {
        var (_, layout) = Wrap(text, width);
        // The space or line break at which a line ends lies outside Start..End, hence no blanks
        // around the bars.
        Assert.Equal(lines, string.Join("|", layout.Lines.Select(l => text[l.Start..l.End])));
    }
}
