/*
 * Turns tagged label source into plain text plus a list of style runs that index into it. Parse
 * walks the source once, and at each '<' hands the text up to the next '>' to ParseState, which
 * either updates its open-tag stacks or refuses the tag, leaving it as literal text. When the
 * combined style changes, Flush closes the run in progress, so the runs are in order, non-empty
 * and without gaps. Escape works the other way, preparing raw text so that Parse gives it back
 * unchanged.
 */
using System.Globalization;
using System.Text;
using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// Reads the rich-text tags of labels: <c>&lt;b&gt;</c>, <c>&lt;color=NAME|#RGB|#RRGGBB|#RRGGBBAA&gt;</c>,
/// <c>&lt;size=N%&gt;</c> or <c>&lt;size=N&gt;</c>, <c>&lt;align=left|center|right&gt;</c> and their closing tags,
/// <c>&lt;br&gt;</c>, <c>&lt;sprite=N&gt;</c> and <c>&lt;noparse&gt;…&lt;/noparse&gt;</c>. Each kind keeps its own stack,
/// so misnested closings (<c>&lt;b&gt;&lt;color=red&gt;x&lt;/b&gt;&lt;/color&gt;</c>) close what they name; a closing tag
/// with nothing open is dropped; an unclosed tag stays open to the end; anything that is not a well-formed known tag
/// is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// A sprite takes one character in the plain text, so it has an index like a letter and can
    /// carry a style run of its own.
    /// </summary>
    private const char SpriteChar = '\uFFFC';

    /// <summary>Plain text into <paramref name="plain"/> and its styled stretches into <paramref name="runs"/> (both cleared first).</summary>
    public static void Parse(string source, StringBuilder plain, List<StyleRun> runs, bool richText = true)
    {
        plain.Clear();
        runs.Clear();
        // The state holds which tags are open; current is the style of the run in progress, which
        // began at runStart. For "a<b>b</b>" the plain text is "ab", with run (0, 1) plain and run
        // (1, 1) bold.
        var state = new ParseState(TextStyle.Plain);
        int runStart = 0;
        var current = TextStyle.Plain;
        bool noparse = false;
        for (var i = 0; i < source.Length; i++)
        {
            char ch = source[i];
            if (ch == '<' && richText)
            {
                // The nearest '>' ends the candidate, even past another '<'. In "1 < 2 <b>x" the
                // first candidate is " 2 <b", which is refused, so only that '<' is copied and the
                // scan still reaches the real tag.
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (noparse)
                    {
                        // Inside noparse just this exact closing is recognised. It is compared
                        // untrimmed, so "</noparse >" stays literal.
                        if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase))
                        {
                            noparse = false;
                            i = close;
                            continue;
                        }
                    }
                    else if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                    {
                        noparse = true;
                        i = close;
                        continue;
                    }
                    else if (state.Apply(tag, out var emit, out var sprite))
                    {
                        // Lands on the '>' so that the loop's increment moves past the whole tag.
                        i = close;
                        if (emit == '\0' && sprite < 0)
                        {
                            Flush(plain, runs, ref runStart, ref current, state.Style);
                            continue;
                        }
                        if (sprite >= 0)
                        {
                            // The sprite number is set only for this one character: the first
                            // Flush ends the text before it, and the second closes the sprite's
                            // run and returns to the surrounding style. Two equal sprites in a row
                            // therefore still give two runs.
                            var s = state.Style;
                            s.sprite = sprite;
                            Flush(plain, runs, ref runStart, ref current, s);
                            plain.Append(SpriteChar);
                            Flush(plain, runs, ref runStart, ref current, state.Style);
                            continue;
                        }
                        // A line break leaves the style alone, so the run in progress continues
                        // across the '\n' without a Flush.
                        plain.Append(emit);
                        continue;
                    }
                }
            }
            plain.Append(ch);
        }
        // Closes the last run, which covers tags left open at the end. Empty source, or tags with
        // no text after them, add nothing.
        if (plain.Length > runStart) runs.Add(new StyleRun(runStart, plain.Length - runStart, current));
    }

    /// <summary>
    /// Must be called before the first character of the next style is appended, because the run
    /// ends at the current plain length. With no text since the last change only the style is
    /// replaced: "&lt;b&gt;&lt;color=red&gt;x" yields one bold red run, not an empty bold one
    /// first.
    /// </summary>
    private static void Flush(StringBuilder plain, List<StyleRun> runs, ref int runStart, ref TextStyle current, TextStyle next)
    {
        if (current.Equals(next)) return;
        if (plain.Length > runStart) runs.Add(new StyleRun(runStart, plain.Length - runStart, current));
        runStart = plain.Length;
        current = next;
    }

    /// <summary>
    /// Makes player-supplied text show exactly as typed in a rich-text label: every '&lt;' is wrapped so it can
    /// never open a tag (a name like "&lt;color=red&gt;x" or "&lt;/noparse&gt;" stays literal).
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOf('<') < 0) return text;
        // Trace for one '<': noparse opens, then the candidate at the literal '<' is "</noparse",
        // which does not match the closing, so '<' is copied; the next '<' starts the true
        // closing. The result needs parsing with richText on, or the wrappers themselves would
        // show.
        return text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);
    }

    private sealed class ParseState(TextStyle plain)
    {
        private readonly List<LinearColor> _colors = [];
        /// <summary>
        /// Absolute is 0 when no absolute size is in force.
        /// </summary>
        private readonly List<(float Scale, float Absolute)> _sizes = [];
        private readonly List<int> _aligns = [];
        /// <summary>
        /// A depth counter is enough, since bold has no value to restore: in
        /// "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is still bold.
        /// </summary>
        private int _bold;

        /// <summary>
        /// Rebuilt from the top of each stack on every read, so closing a tag brings back the
        /// enclosing value, or the plain one when its stack is empty.
        /// </summary>
        public TextStyle Style
        {
            get
            {
                var s = plain;
                if (_colors.Count > 0)
                {
                    s.color = _colors[^1];
                    s.hasColor = true;
                }
                s.bold = _bold > 0;
                if (_sizes.Count > 0) (s.sizeScale, s.absoluteSize) = _sizes[^1];
                if (_aligns.Count > 0) s.align = _aligns[^1];
                return s;
            }
        }

        /// <summary>Applies a known tag; <paramref name="emit"/> is a character it stands for ('\n' for br), <paramref name="sprite"/> a sprite number.</summary>
        public bool Apply(ReadOnlySpan<char> tag, out char emit, out int sprite)
        {
            emit = '\0';
            sprite = -1;
            tag = tag.Trim();
            int eq = tag.IndexOf('=');
            var name = (eq >= 0 ? tag[..eq] : tag).Trim();
            var value = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;
            if (eq < 0)
            {
                if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { _bold++; return true; }
                // Returns true even with nothing open, so a stray closing tag disappears instead
                // of being shown. The pops below behave the same.
                if (name.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (_bold > 0) _bold--; return true; }
                if (name.Equals("/color", StringComparison.OrdinalIgnoreCase)) { Pop(_colors); return true; }
                if (name.Equals("/size", StringComparison.OrdinalIgnoreCase)) { Pop(_sizes); return true; }
                if (name.Equals("/align", StringComparison.OrdinalIgnoreCase)) { Pop(_aligns); return true; }
                if (name.Equals("br", StringComparison.OrdinalIgnoreCase) || name.Equals("br/", StringComparison.OrdinalIgnoreCase)) { emit = '\n'; return true; }
                return false;
            }
            // Refuses "<color=>" and "<size=''>", and guarantees the value has a first and last
            // character for the indexing below.
            if (value.IsEmpty) return false;
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryColor(value, out var c)) return false;
                _colors.Add(c);
                return true;
            }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                bool percent = value[^1] == '%';
                var number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
                // Written as !(v > 0) so that NaN is refused along with zero and negatives; the
                // upper bound also stops infinity. The invariant culture keeps '.' as the decimal
                // point on every machine.
                if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || v > 10000) return false;
                // A percentage keeps the absolute size of the enclosing tag but replaces its
                // scale: 50% inside 24 gives (0.5, 24), while 50% inside 50% gives (0.5, 0), not a
                // quarter. An absolute size resets the scale to 1.
                _sizes.Add(percent ? (v / 100f, _sizes.Count > 0 ? _sizes[^1].Absolute : 0f) : (1f, v));
                return true;
            }
            if (name.Equals("align", StringComparison.OrdinalIgnoreCase))
            {
                // These numbers are the column numbers TextLayout uses when it places a line.
                int a = value.Equals("left", StringComparison.OrdinalIgnoreCase) ? 0
                    : value.Equals("center", StringComparison.OrdinalIgnoreCase) ? 1
                    : value.Equals("right", StringComparison.OrdinalIgnoreCase) ? 2 : -1;
                if (a < 0) return false;
                _aligns.Add(a);
                return true;
            }
            if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
            {
                // Accepts digits alone, so the number cannot be negative and be mistaken for the
                // -1 that means no sprite. A value too large for int is refused.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
                sprite = n;
                return true;
            }
            return false;
        }

        /// <summary>
        /// Strips one matching pair; the length check keeps a lone quote from being sliced as both
        /// ends.
        /// </summary>
        private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
            v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

        private static void Pop<T>(List<T> stack)
        {
            if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
        }

        /// <summary>
        /// Needs a non-empty value, which Apply has checked.
        /// </summary>
        private static bool TryColor(ReadOnlySpan<char> v, out LinearColor c)
        {
            if (v[0] == '#') return Colors.TryParseHex(v, out c);
            c = v switch
            {
                _ when v.Equals("red", StringComparison.OrdinalIgnoreCase) => new LinearColor(1f, 0f, 0f),
                _ when v.Equals("green", StringComparison.OrdinalIgnoreCase) => new LinearColor(0f, 1f, 0f),
                _ when v.Equals("blue", StringComparison.OrdinalIgnoreCase) => new LinearColor(0f, 0f, 1f),
                _ when v.Equals("white", StringComparison.OrdinalIgnoreCase) => new LinearColor(1f, 1f, 1f),
                _ when v.Equals("black", StringComparison.OrdinalIgnoreCase) => new LinearColor(0f, 0f, 0f),
                _ when v.Equals("yellow", StringComparison.OrdinalIgnoreCase) => new LinearColor(1f, 0.92f, 0.016f),
                _ when v.Equals("orange", StringComparison.OrdinalIgnoreCase) => new LinearColor(1f, 0.5f, 0f),
                _ when v.Equals("purple", StringComparison.OrdinalIgnoreCase) => new LinearColor(0.63f, 0.13f, 0.94f),
                _ when v.Equals("grey", StringComparison.OrdinalIgnoreCase) || v.Equals("gray", StringComparison.OrdinalIgnoreCase) => new LinearColor(0.5f, 0.5f, 0.5f),
                _ => new LinearColor(-1f, 0f, 0f),
            };
            // An unknown name came out of the switch with red at -1, which none of the named
            // colours has.
            return c.r >= 0f;
        }
    }
}
