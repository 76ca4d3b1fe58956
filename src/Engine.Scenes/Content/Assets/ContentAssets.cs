using Engine.Scenes.Content.Json;

namespace Engine.Scenes.Content.Assets;

/// <summary>
/// Asset files by content path: each is read on first use and kept for the process, like any authored table.
/// A file that is missing, malformed or refers back to itself yields null and a reported problem.
/// </summary>
public static class ContentAssets
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, ContentAsset?> Loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);

    /// <summary>Where asset problems are reported (each is also logged).</summary>
    public static ContentReport Report { get; set; } = new();

    public static T? Load<T>(string contentPath) where T : ContentAsset => Load(typeof(T), contentPath) as T;

    public static ContentAsset? Load(Type type, string contentPath)
    {
        lock (Gate)
        {
            if (Loaded.TryGetValue(contentPath, out var known))
            {
                if (known is null || type.IsInstanceOfType(known)) return known;
                Report.Error(contentPath, "$", $"asset is a {known.GetType().Name}, not the {type.Name} asked for");
                return null;
            }
            if (!Loading.Add(contentPath))
            {
                Report.Error(contentPath, "$", "asset refers to itself");
                return null;
            }
            try
            {
                var asset = Read(type, contentPath);
                Loaded[contentPath] = asset;
                return asset;
            }
            finally
            {
                Loading.Remove(contentPath);
            }
        }
    }

    /// <summary>True when the asset file has been read (whether or not it loaded).</summary>
    public static bool IsLoaded(string contentPath)
    {
        lock (Gate) return Loaded.ContainsKey(contentPath);
    }

    /// <summary>Forgets every loaded asset (tests switch content roots).</summary>
    public static void Clear()
    {
        lock (Gate) Loaded.Clear();
    }

    private static ContentAsset? Read(Type type, string contentPath)
    {
        using var document = ContentJsonFile.Parse(contentPath, Report, $"asset file missing ({type.Name})");
        if (document is null
            || ContentComponentReader.Deserialize(type, document.RootElement, contentPath, "$", Report) is not ContentAsset asset)
            return null;
        asset.AssetPath = contentPath;
        return asset;
    }
}
