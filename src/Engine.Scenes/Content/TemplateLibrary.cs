using Engine.Scenes.Authoring;

namespace Engine.Scenes.Content;

/// <summary>
/// Template files by content path ("Templates/arrow"), read once and kept: baking the same template into
/// several worlds reads the same authored objects. A template that failed to load stays absent (reported once).
/// </summary>
public sealed class TemplateLibrary(ContentObjectReader reader)
{
    private readonly Dictionary<string, ContentObject?> _templates = new(StringComparer.Ordinal);

    public ContentObjectReader Reader { get; } = reader;

    public ContentObject? Get(string contentPath)
    {
        if (!_templates.TryGetValue(contentPath, out var template))
        {
            template = ContentObjectFiles.ReadTemplate(Reader, contentPath);
            _templates.Add(contentPath, template);
        }
        return template;
    }
}
