using Engine.Scenes.Authoring;
using Engine.Scenes.Content;

namespace Engine.Scenes.Baking;

/// <summary>Everything a bake reads: the content types, the bakers, the template files and where problems go.</summary>
public sealed class ContentBaking
{
    public ContentBaking(ContentTypes types, BakerRegistry bakers, ContentReport? report = null)
    {
        Types = types;
        Bakers = bakers;
        Reader = new ContentObjectReader(types, report ?? new ContentReport());
        Templates = new TemplateLibrary(Reader);
    }

    /// <summary>The game's content and bakers; the host replaces it at start-up with the registered ones.</summary>
    public static ContentBaking Main { get; set; } = new(ContentTypes.Main, BakerRegistry.Main);

    public ContentTypes Types { get; }
    public BakerRegistry Bakers { get; }
    public ContentObjectReader Reader { get; }
    public ContentReport Report => Reader.Report;
    public TemplateLibrary Templates { get; }

    private readonly Dictionary<string, List<ContentObject>> _subScenes = new(StringComparer.Ordinal);

    /// <summary>The root objects of a sub-scene file, read once and shared by every bake of it.</summary>
    public IReadOnlyList<ContentObject> SubSceneObjects(string contentPath)
    {
        if (!_subScenes.TryGetValue(contentPath, out var roots))
            _subScenes[contentPath] = roots = ContentObjectFiles.ReadObjects(Reader, contentPath, typeof(AuthoringComponent));
        return roots;
    }
}
