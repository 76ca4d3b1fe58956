using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Text in a rectangle: rich-text tags (see <see cref="RichText"/>), any of the fonts' languages shaped and put in
/// visual order, wrapped at break opportunities, aligned, cut or ended with "…" when it does not fit, optionally
/// sized to fit between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/>. A <c>&lt;color&gt;</c> tag replaces
/// the label's colour for its text (keeping the label's alpha). Shaping runs when the text changes; a new size
/// or width only lays the shaped text out again.
/// </summary>
public sealed partial class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private bool _richText = true;
    private float _fontSize = 36f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private TextOverflow _overflow;
    private bool _autoSize;
    private float _sizeMin = 18f, _sizeMax = 72f;
    private float _lineSpacing = 1f;
    private SpriteAtlas? _spriteAtlas;
    private FontLibrary? _fonts;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            TextChanged();
        }
    }

    public bool richText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            TextChanged();
        }
    }

    public float fontSize
    {
        get => _fontSize;
        set => SetLayout(ref _fontSize, float.IsFinite(value) ? Math.Clamp(value, 1f, 1000f) : 36f);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => SetLayout(ref _alignment, value);
    }

    public bool enableWordWrapping
    {
        get => _wrap;
        set => SetLayout(ref _wrap, value);
    }

    public TextOverflow overflowMode
    {
        get => _overflow;
        set => SetLayout(ref _overflow, value);
    }

    public bool enableAutoSizing
    {
        get => _autoSize;
        set => SetLayout(ref _autoSize, value);
    }

    public float fontSizeMin
    {
        get => _sizeMin;
        set => SetLayout(ref _sizeMin, value);
    }

    public float fontSizeMax
    {
        get => _sizeMax;
        set => SetLayout(ref _sizeMax, value);
    }

    /// <summary>Multiplies the distance between lines (1 = the font's own).</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => SetLayout(ref _lineSpacing, value);
    }

    /// <summary>The sprites <c>&lt;sprite=N&gt;</c> tags name; <see cref="SpriteAtlas.TextSprites"/> when unset.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public SpriteAtlas spriteAtlas
    {
        get => _spriteAtlas ?? SpriteAtlas.TextSprites;
        set
        {
            if (ReferenceEquals(_spriteAtlas, value)) return;
            _spriteAtlas = value;
            TextChanged();
        }
    }

    /// <summary>
    /// The font chain this label draws with (a language name such as "Japanese"), so one screen can show every
    /// language in its own shapes; null follows the library's current chain.
    /// </summary>
    public string? fontChain
    {
        get => _fontChain;
        set
        {
            if (_fontChain == value) return;
            _fontChain = value;
            TextChanged();
        }
    }

    private string? _fontChain;

    /// <summary>The fonts this label draws with; <see cref="FontLibrary.Default"/> when unset.</summary>
    public FontLibrary fonts
    {
        get => _fonts ?? FontLibrary.Default;
        set
        {
            _fonts = value;
            TextChanged();
        }
    }

    /// <summary>Whether the last layout left text out or drew it outside the rectangle.</summary>
    public bool isTextOverflowing => EnsureLayout().Overflowing;

    /// <summary>The size the last layout used (the best fit's, when sizing automatically).</summary>
    public float fontSizeUsed => EnsureLayout().FontSize;

    /// <summary>Lines and glyphs of the last layout, in the rectangle's local space.</summary>
    public TextLayout textLayout => EnsureLayout();

    /// <summary>The text without tags, as shaped.</summary>
    public string parsedText => EnsureShaped().Text;

    public void SetText(string value) => text = value;

    private void TextChanged()
    {
        _shapeDirty = true;
        _layoutDirty = true;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layoutDirty = true;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnColorChanged() => SetVerticesDirty();

    internal override LinearColor DrawColor => tint;

    protected override Behaviour Clone()
    {
        var copy = (Label)base.Clone();
        copy.ResetCaches();
        return copy;
    }
}
