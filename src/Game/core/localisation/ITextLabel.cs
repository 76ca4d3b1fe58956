namespace Game.core.localisation;

/// <summary>
/// A rich-text label on a scene object, as <see cref="LanguagePitch"/> sees it. <see cref="LanguagePitch"/> finds it
/// with GetComponent on its own object, or wraps the interface toolkit's label there in a <see cref="label_text"/>.
/// </summary>
/// <remarks>
/// Implementers show <see cref="text"/> as given (with rich-text tags interpreted while <see cref="richText"/> is on)
/// and must accept any string, the line breaks of translated texts included. Setting either member must not raise
/// a language change or touch the localisation table.
/// </remarks>
public interface ITextLabel
{
    string text { get; set; }

    bool richText { get; set; }
}
