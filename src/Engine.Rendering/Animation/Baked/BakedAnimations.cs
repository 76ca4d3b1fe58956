using Engine.Core.Resources;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Every baked animation set of the process by id, and which mesh each one moves. A model's set is the baked
/// file beside its clips ("Models/rock" → "Animations/rock.vat"); a model without one is simply not animated,
/// and a file that is broken or baked for other parts is reported and left out. Thread-safe; sets never change.
/// </summary>
public static class BakedAnimations
{
    private static readonly Lock Gate = new();
    private static readonly List<BakedAnimationSet> Sets = [];
    private static readonly Dictionary<int, int> ByMesh = [];
    private static readonly Dictionary<string, int> ByModel = new(StringComparer.Ordinal);

    /// <summary>Where problems of baked files are reported (each is also logged).</summary>
    public static ContentReport Report { get; set; } = new();

    /// <summary>The content path of the baked file of a model ("Animations/f1_melee_trooper.vat").</summary>
    public static string BakedPath(string modelPath) => AnimationLoader.Folder + Path.GetFileName(modelPath) + BakedAnimationFile.Extension;

    /// <summary>The set id of the model at <paramref name="modelPath"/> (loaded as <paramref name="mesh"/>), read on first use; −1 when it has none.</summary>
    public static int LoadFor(string modelPath, int mesh)
    {
        lock (Gate)
            if (ByModel.TryGetValue(modelPath, out var known)) return known;
        var id = -1;
        var path = BakedPath(modelPath);
        if (ContentResources.Exists(path) && ContentResources.TryLoadBytes(path, out var bytes)
            && BakedAnimationFile.Deserialize(bytes, path, Report) is { } set)
        {
            var parts = RenderAssets.GetMesh(mesh)?.Rig?.Count ?? 0;
            if (parts == set.Parts) id = Register(set, mesh);
            else Report.Error(path, "header", $"baked for {set.Parts} parts, but \"{modelPath}\" has {parts}: bake the content again; the model is drawn unanimated");
        }
        lock (Gate)
        {
            if (ByModel.TryGetValue(modelPath, out var raced)) return raced;
            ByModel.Add(modelPath, id);
            return id;
        }
    }

    /// <summary>Keeps <paramref name="set"/> as the animation of <paramref name="mesh"/> and gives it its id.</summary>
    public static int Register(BakedAnimationSet set, int mesh)
    {
        lock (Gate)
        {
            if (set.Id < 0)
            {
                set.Id = Sets.Count;
                Sets.Add(set);
            }
            ByMesh[mesh] = set.Id;
            return set.Id;
        }
    }

    public static BakedAnimationSet? Get(int id)
    {
        lock (Gate) return (uint)id < (uint)Sets.Count ? Sets[id] : null;
    }

    /// <summary>The set that moves <paramref name="mesh"/>; null when it is not animated.</summary>
    public static BakedAnimationSet? ForMesh(int mesh)
    {
        lock (Gate) return ByMesh.TryGetValue(mesh, out var id) ? Sets[id] : null;
    }

    public static int Count
    {
        get { lock (Gate) return Sets.Count; }
    }
}
