using Engine.Core.Logging;
using Engine.Core.Resources;
using Engine.Scenes.Authoring;

namespace Engine.Navigation.Authoring;

/// <summary>
/// The navigation mesh of a map, as authored: which agent it is for and the content path of its baked mesh
/// file. The content build bakes the file from the walkable geometry of the surface's sub-scene; at run time the
/// baked data is read from it.
/// </summary>
public sealed class NavMeshSurface : AuthoringComponent
{
    public int agentTypeID = NavMeshBuildSettings.Ground.agentTypeID;

    /// <summary>Content path of the baked mesh ("NavMeshes/map_1.navmesh"); empty until baked.</summary>
    public string data = "";

    /// <summary>The baked mesh, read once per path; null (logged) when there is none or it does not load.</summary>
    public NavMeshData? LoadData()
    {
        if (string.IsNullOrEmpty(data)) return null;
        lock (Cache)
        {
            if (Cache.TryGetValue(data, out var known)) return known;
            NavMeshData? loaded = null;
            if (ContentResources.TryLoadBytes(data, out var bytes)) loaded = NavMeshData.Deserialize(bytes, data);
            else Log.Error($"navigation mesh file {data} is missing");
            Cache[data] = loaded;
            return loaded;
        }
    }

    private static readonly Dictionary<string, NavMeshData?> Cache = new(StringComparer.Ordinal);
}
