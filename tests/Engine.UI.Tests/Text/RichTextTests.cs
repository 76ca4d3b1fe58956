/*
 * Checks the parser that splits marked-up text into plain characters and style runs. The cases
 * compare two results: the plain text, and the runs written out by Describe as short strings such
 * as "x[b] y[]", so that a whole parse fits in one line of test data. A further test covers text
 * typed by players, which must come out untouched inside other markup.
 */
using System.Text;

namespace Engine.UI.Tests.Text;

public sealed class RichTextTests
{
    // Each run written as text[style], style letters: b bold, c colour (hex), s size scale, a align, p sprite.
    [Theory]
    [InlineData("plain", "plain", "plain[]")]
    [InlineData("<b>x</b>y", "xy", "x[b] y[]")]
    [InlineData("<color=red>r</color>n", "rn", "r[c#FF0000] n[]")]
    [InlineData("<color=#e10000>r", "r", "r[c#E10000]")]
    [InlineData("<color=#5aff0080>r</color>", "r", "r[c#5AFF0080]")]
    [InlineData("<size=60%>s</size>n", "sn", "s[s0.6] n[]")]
    [InlineData("a<br>b", "a\nb", "a\nb[]")]
    [InlineData("<align=center>12:00</align>", "12:00", "12:00[a1]")]
    [InlineData("<sprite=5> 100", "\uFFFC 100", "\uFFFC[p5]  100[]")]
    // Misnested closings close the kind they name.
    [InlineData("<b><color=green>x</b>y</color>z", "xyz", "x[b c#00FF00] y[c#00FF00] z[]")]
    [InlineData("<color=red><b>x</color>y</b>", "xy", "x[b c#FF0000] y[b]")]
    // An unclosed tag stays open to the end; a stray closing is dropped.
    [InlineData("<b>open to the end", "open to the end", "open to the end[b]")]
    [InlineData("</b>x</color>", "x", "x[]")]
    // Anything that is not a well-formed known tag shows as written.
    [InlineData("a < b", "a < b", "a < b[]")]
    [InlineData("<color=nonsense>x", "<color=nonsense>x", "<color=nonsense>x[]")]
    [InlineData("<size=-5>x", "<size=-5>x", "<size=-5>x[]")]
    [InlineData("<unknown>x", "<unknown>x", "<unknown>x[]")]
    [InlineData("<b", "<b", "<b[]")]
    [InlineData("<noparse><b></noparse>", "<b>", "<b>[]")]
    public void Parses_tags_tolerating_misnesting_and_mistakes(string source, string plain, string runs)
    {
        var text = new StringBuilder();
        var list = new List<StyleRun>();
        // A sprite tag puts one character, U+FFFC, into the plain text, so its run has something
        // to cover.
        RichText.Parse(source, text, list);
        Assert.Equal(plain, text.ToString());
        Assert.Equal(runs, Describe(text.ToString(), list));
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_text()
    {
        var text = new StringBuilder();
        var list = new List<StyleRun>();
        RichText.Parse("<b>x</b>", text, list, richText: false);
        Assert.Equal("<b>x</b>", text.ToString());
    }

    [Theory]
    [InlineData("<color=red>admin</color>")]
    [InlineData("</noparse><b>x")]
    [InlineData("<sprite=9><br>")]
    [InlineData("<<noparse>>")]
    [InlineData("plain name")]
    public void Escaped_player_text_shows_exactly_as_typed(string name)
    {
        var text = new StringBuilder();
        var list = new List<StyleRun>();
        // The name sits inside bold, so a tag in it that took effect would change the text or the
        // styles checked below.
        RichText.Parse("<b>" + RichText.Escape(name) + "</b> joined", text, list);
        Assert.Equal(name + " joined", text.ToString());
        Assert.All(list, r => Assert.Equal(-1, r.Style.sprite));
        Assert.True(list[0].Style.bold);
        Assert.False(list[0].Style.hasColor);
    }

    /// <summary>
    /// Start and Length count in the plain text, not the source. A run that itself begins with a
    /// space shows two in a row, as after the sprite.
    /// </summary>
    private static string Describe(string plain, List<StyleRun> runs) =>
        string.Join(" ", runs.Select(r => plain.Substring(r.Start, r.Length) + "[" + Style(r.Style) + "]"));

    /// <summary>
    /// Writes only what differs from the default, in a fixed order, so that expected strings stay
    /// stable. The alpha is added only below 1: #5aff0080 gives 5AFF0080, while red gives FF0000.
    /// </summary>
    private static string Style(TextStyle s)
    {
        var parts = new List<string>();
        if (s.bold) parts.Add("b");
        if (s.hasColor) parts.Add("c#" + Hex(s.color.r) + Hex(s.color.g) + Hex(s.color.b) + (s.color.a < 1f ? Hex(s.color.a) : ""));
        if (s.sizeScale != 1f) parts.Add("s" + s.sizeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (s.align >= 0) parts.Add("a" + s.align);
        if (s.sprite >= 0) parts.Add("p" + s.sprite);
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Rounds, since 128 / 255 × 255 in floats may fall just under 128, and cutting it off would
    /// give 7F instead of 80.
    /// </summary>
    private static string Hex(float v) => ((int)MathF.Round(v * 255f)).ToString("X2");
}
