using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Every mesh of the process by id, and the models of content paths, each read once and kept. A model that cannot
/// be read is reported and stands in as <see cref="Placeholder"/>, a plain grey block, so the renderer still
/// shows where it is. Thread-safe; meshes never change once registered.
/// </summary>
public static class RenderAssets
{
    private static readonly Lock Gate = new();
    private static readonly List<Mesh> Meshes = [];
    private static readonly Dictionary<string, int> Models = new(StringComparer.Ordinal);
    private static Mesh? _placeholder;

    /// <summary>Where model problems are reported (each is also logged).</summary>
    public static ContentReport Report { get; set; } = new();

    public static int MeshCount
    {
        get { lock (Gate) return Meshes.Count; }
    }

    /// <summary>The stand-in for a model that could not be read: a grey block of one metre standing on the origin.</summary>
    public static Mesh Placeholder
    {
        get
        {
            lock (Gate)
            {
                if (_placeholder is not null) return _placeholder;
                var builder = new MeshBuilder
                {
                    Color = MeshBuilder.PackColor(ModelLoader.FallbackColor, 0f),
                    Transform = float4x4.Translate(new float3(0f, 0.5f, 0f)),
                };
                builder.AddBox(new float3(1f));
                _placeholder = builder.ToMesh("placeholder");
                RegisterLocked(_placeholder);
                return _placeholder;
            }
        }
    }

    /// <summary>
    /// The mesh of ground decals: a flat square one metre across in the ground plane (x and z from −0.5 to 0.5),
    /// a hair above the ground so it is not lost in it.
    /// </summary>
    public static Mesh DecalQuad
    {
        get
        {
            lock (Gate)
            {
                if (_decalQuad is not null) return _decalQuad;
                var builder = new MeshBuilder { Transform = float4x4.Translate(new float3(0f, 0.03f, 0f)) };
                builder.AddBox(new float3(1f, 0.01f, 1f));
                _decalQuad = builder.ToMesh("decal quad");
                RegisterLocked(_decalQuad);
                return _decalQuad;
            }
        }
    }

    private static Mesh? _decalQuad;

    /// <summary>Keeps <paramref name="mesh"/> and gives it its id (the same id when it is already kept).</summary>
    public static int Register(Mesh mesh)
    {
        lock (Gate) return RegisterLocked(mesh);
    }

    public static Mesh? GetMesh(int id)
    {
        lock (Gate) return (uint)id < (uint)Meshes.Count ? Meshes[id] : null;
    }

    /// <summary>The mesh id of the model at <paramref name="contentPath"/> ("Models/rock"), read on first use; the placeholder's when it cannot be read.</summary>
    public static int LoadModel(string contentPath)
    {
        lock (Gate)
            if (Models.TryGetValue(contentPath, out var known)) return known;
        // Read outside the lock: a model file is small but the disk is slow, and nothing else waits on it.
        var mesh = ModelLoader.Load(contentPath, Report);
        var id = mesh is { VertexCount: > 0 } ? Register(mesh) : Placeholder.Id;
        lock (Gate)
        {
            if (Models.TryGetValue(contentPath, out var raced)) return raced;
            Models.Add(contentPath, id);
            return id;
        }
    }

    /// <summary>Forgets which content paths were read (the meshes stay), for tests that change the content root.</summary>
    public static void ForgetModels()
    {
        lock (Gate) Models.Clear();
    }

    private static int RegisterLocked(Mesh mesh)
    {
        if (mesh.Id >= 0) return mesh.Id;
        mesh.Id = Meshes.Count;
        Meshes.Add(mesh);
        return mesh.Id;
    }
}
