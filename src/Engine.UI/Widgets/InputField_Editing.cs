/*
 * Applies edit keys and typed text to the field and draws the caret and selection. Deletions and
 * insertions go through Replace, which swaps the range between _anchor and _caret for new text,
 * redraws and raises onValueChanged; MoveCaret changes only the two positions. Inserted text first
 * passes through Filter, which SetText uses too. Both positions are UTF-16 indexes from 0 to
 * _text.Length, in either order, and equal when nothing is selected. UpdateDisplay gives the label
 * its text before UpdateCaretVisual measures the glyphs.
 */
using System.Globalization;
using System.Text;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Scenes;

namespace Engine.UI;

// Editing keys, insertion with the content type's rules, and the caret and selection drawn over the text.
public sealed partial class InputField
{
    /// <summary>
    /// Several flags may be set at once, and the order of the tests decides the result: select all
    /// comes first so that copy, cut or delete act on the whole text, and copy comes before the
    /// removal that cut makes.
    /// </summary>
    private void HandleKeys(UIEditKeys keys, bool shift, BaseEventData eventData)
    {
        var clipboard = eventData.eventSystem.Clipboard;
        if ((keys & UIEditKeys.SelectAll) != 0)
        {
            _anchor = 0;
            _caret = _text.Length;
        }
        if ((keys & (UIEditKeys.Copy | UIEditKeys.Cut)) != 0 && contentType != InputContentType.Password && SelectionEnd > SelectionStart)
            clipboard.SetText(selectedText);
        // A password is neither copied nor removed by cut. Without a selection Replace does
        // nothing.
        if ((keys & UIEditKeys.Cut) != 0 && contentType != InputContentType.Password) Replace("");
        if ((keys & UIEditKeys.Paste) != 0) Insert(clipboard.GetText());
        if ((keys & UIEditKeys.Backspace) != 0)
        {
            // Without a selection, one is made over the text element before the caret, and Replace
            // removes it: in "abc" with the caret at 2 the anchor goes to 1, leaving "ac" with the
            // caret at 1.
            if (SelectionEnd == SelectionStart) _anchor = PreviousBoundary(_caret);
            Replace("");
        }
        if ((keys & UIEditKeys.Delete) != 0)
        {
            if (SelectionEnd == SelectionStart) _anchor = NextBoundary(_caret);
            Replace("");
        }
        // Without shift, a selection collapses to its near side instead of moving on: with 1 to 4
        // selected, left goes to 1 and right to 4.
        if ((keys & UIEditKeys.Left) != 0) MoveCaret(SelectionEnd > SelectionStart && !shift ? SelectionStart : PreviousBoundary(_caret), shift);
        if ((keys & UIEditKeys.Right) != 0) MoveCaret(SelectionEnd > SelectionStart && !shift ? SelectionEnd : NextBoundary(_caret), shift);
        if ((keys & UIEditKeys.Home) != 0) MoveCaret(0, shift);
        if ((keys & UIEditKeys.End) != 0) MoveCaret(_text.Length, shift);
        if ((keys & UIEditKeys.Escape) != 0)
        {
            // Restoring comes before deactivating, so onEndEdit receives the old text. The return
            // makes escape win over an Enter in the same call.
            SetText(_textAtStart, notify: true);
            eventData.used = true;
            DeactivateInputField();
            return;
        }
        if ((keys & UIEditKeys.Enter) != 0)
        {
            eventData.used = true;
            // onSubmit runs while the field is still focused, and onEndEdit follows from the
            // deactivation.
            onSubmit.Invoke(_text);
            DeactivateInputField();
        }
    }

    private void MoveCaret(int position, bool extend)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void Insert(string typed)
    {
        if (readOnly) return;
        // Selected characters are about to go, so they count as free room: limit 10, length 8 and
        // 3 selected leave 10 - (8 - 3) = 5.
        int room = characterLimit > 0 ? characterLimit - (_text.Length - (SelectionEnd - SelectionStart)) : int.MaxValue;
        var accepted = Filter(typed, room);
        // When every typed character is refused, the selection stays as it was.
        if (accepted.Length == 0 && typed.Length > 0) return;
        Replace(accepted);
    }

    private void Replace(string with)
    {
        int s = SelectionStart, e = SelectionEnd;
        if (s == e && with.Length == 0) return;
        _text = string.Concat(_text.AsSpan(0, s), with, _text.AsSpan(e));
        // The caret lands after the new text: "hello" with 1 to 3 replaced by "XY" becomes "hXYlo"
        // with the caret at 3. Listeners are called last, when text, positions and display agree.
        _caret = _anchor = s + with.Length;
        UpdateDisplay();
        onValueChanged.Invoke(_text);
    }

    // Keeps the characters the content type allows, one line, at most `room` of them, whole surrogate pairs only.
    private string Filter(string input, int room)
    {
        var sb = new StringBuilder(Math.Min(input.Length, 256));
        for (var i = 0; i < input.Length && sb.Length < room; i++)
        {
            char c = input[i];
            if (char.IsHighSurrogate(c))
            {
                // A pair needs two places, so with room for only one it is left out whole.
                if (i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]) && sb.Length + 2 <= room && contentType is InputContentType.Standard or InputContentType.Password)
                {
                    sb.Append(c).Append(input[i + 1]);
                }
                i++;
                continue;
            }
            // Dropping control characters removes line breaks and tabs from pasted text, which
            // keeps it to one line.
            if (char.IsSurrogate(c) || char.IsControl(c)) continue;
            // A minus passes only as the first accepted character with the selection starting at
            // 0, so "1a-2" put into an empty integer field gives "12".
            bool ok = contentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0 && SelectionStart == 0),
                InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '.' && !_text.Contains('.') && !sb.ToString().Contains('.')) || (c == '-' && sb.Length == 0 && SelectionStart == 0),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => true,
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    // Caret steps go by whole text elements, so an accented letter or an emoji is never cut in half.
    private int PreviousBoundary(int at)
    {
        if (at <= 0) return 0;
        int last = 0;
        // Element lengths can only be read forwards, so this walks from the start and keeps the
        // last element start before `at`. For "e", a combining accent and "x", position 3 gives 2
        // and position 2 gives 0.
        for (var i = 0; i < at;)
        {
            last = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(i)));
        }
        return last;
    }

    private int NextBoundary(int at) =>
        at >= _text.Length ? _text.Length : at + Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(at)));

    private void UpdateDisplay()
    {
        if (textComponent is { IsAlive: true } label)
        {
            // Rich text must be on for the escaped form to be read back as literal characters.
            label.richText = true;
            label.text = contentType == InputContentType.Password ? new string('*', _text.Length) : RichText.Escape(_text);
        }
        if (placeholder is { IsAlive: true } p) p.Enabled = _text.Length == 0 && !_focused;
        UpdateCaretVisual();
    }

    private void UpdateCaretVisual()
    {
        if (textComponent is not { IsAlive: true } label || !IsAttached)
            return;
        bool show = _focused;
        _caretImage ??= CreateOverlay("caret", new LinearColor(1f, 1f, 1f, 1f));
        _selectionImage ??= CreateOverlay("selection", new LinearColor(0.4f, 0.6f, 1f, 0.45f));
        var layout = label.textLayout;
        float height = label.fontSize * 1.2f;
        var r = label.rectTransform.rect;
        // An empty text may have no line to take a baseline from, so one is set a font size below
        // the top edge. Positions are relative to the rectangle's centre, where CreateOverlay
        // anchors the images.
        float baseline = (layout.Lines.Count > 0 ? layout.Lines[0].Baseline : r.yMax - label.fontSize) - r.center.y;
        float x0 = XAt(layout, label, SelectionStart), x1 = XAt(layout, label, SelectionEnd), xc = XAt(layout, label, _caret);
        // Half a second on, half a second off: 0.3 s gives 0 and shows the caret, 0.7 s gives 1
        // and hides it.
        bool blinkOn = ((int)(Clock.Main.UnscaledTime * 2.0) & 1) == 0;
        Place(_caretImage, show && blinkOn, xc - 1f, baseline - label.fontSize * 0.25f, 2f, height);
        Place(_selectionImage, show && x1 > x0, x0, baseline - label.fontSize * 0.25f, x1 - x0, height);
    }

    private Image CreateOverlay(string name, LinearColor color)
    {
        var o = new SceneObject(name, textComponent!.SceneObject);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new float2(0.5f, 0.5f);
        // With the pivot at the lower left corner, Place can give that corner and the size
        // directly.
        rt.pivot = float2.zero;
        var img = o.AddComponent<Image>();
        img.color = color;
        // Keeps the overlay from taking pointer hits meant for the field beneath it.
        img.raycastTarget = false;
        return img;
    }

    private static void Place(Image img, bool visible, float x, float y, float w, float h)
    {
        img.Enabled = visible;
        if (!visible) return;
        img.rectTransform.anchoredPosition = new float2(x, y);
        img.rectTransform.sizeDelta = new float2(MathF.Max(1f, w), h);
    }

    // The x of a caret before character `index` (label space, where the label's rectangle is centred on its pivot).
    private static float XAt(TextLayout layout, Label label, int index)
    {
        float origin = label.rectTransform.rect.x + label.rectTransform.rect.width * 0.5f;
        // With no glyphs the caret stands at the line's start, or at the left edge when there is
        // no line either.
        if (layout.Glyphs.Count == 0 || layout.Lines.Count == 0) return (layout.Lines.Count > 0 ? layout.Lines[0].X : label.rectTransform.rect.xMin) - origin;
        float x = layout.Lines[0].X + layout.Lines[0].Width;
        int seen = 0;
        foreach (var g in layout.Glyphs)
        {
            if (seen == index) return g.Position.x - origin;
            seen++;
            // Remembers the right edge of the last glyph for an index past the end: glyphs at 0,
            // 10 and 20, each 10 wide, give 10 for index 1 and 30 for index 3, before the origin
            // is taken off.
            x = g.Position.x + g.Advance;
        }
        return x - origin;
    }
}
