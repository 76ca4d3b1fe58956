using Engine.UI;

namespace Game.core.localisation;

/// <summary>The interface toolkit's label seen as the <see cref="ITextLabel"/> that localised texts are written to.</summary>
public sealed class label_text(Label label) : ITextLabel
{
    public Label label { get; } = label;

    public string text
    {
        get => label.text;
        set => label.text = value;
    }

    public bool richText
    {
        get => label.richText;
        set => label.richText = value;
    }
}
