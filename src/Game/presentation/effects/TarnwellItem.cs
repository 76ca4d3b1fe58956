using Engine.Scenes;

namespace Game.presentation;

/// <summary>One pooled effect template as authored on the pool: how many copies to make and how the pool may grow.</summary>
public sealed class TarnwellItem
{
    /// <summary>The effect template's name among the pool's templates.</summary>
    public string prefabTransform = "";

    public int instancesToPreload = 1;

    /// <summary>A spawn with no free copy may make one more, up to <see cref="itemHardLimit"/> copies.</summary>
    public bool allowInstantiateMore;

    public int itemHardLimit = 10;

    /// <summary>A spawn with no free copy may take back the copy in use the longest.</summary>
    public bool allowRecycle;

    public bool enableNavMeshAgentOnSpawn;
    public int delayNavMeshEnableByFrames = 1;
    public bool logMessages;
    public string categoryName = "[Uncategorized]";
}

/// <summary>The copies of one pooled template at run time: free ones and ones in use, each in the order they joined.</summary>
public sealed class PoolItemInstanceList(SceneObject source, TarnwellItem item)
{
    public bool LogMessages = item.logMessages;
    public bool AllowInstantiateMore = item.allowInstantiateMore;

    /// <summary>The most copies there may be when more may be made; none means no limit.</summary>
    public int? ItemHardLimit = item.itemHardLimit;

    public bool EnableNavMeshAgent = item.enableNavMeshAgentOnSpawn;
    public int NavMeshAgentFrameDelay = item.delayNavMeshEnableByFrames;
    public bool AllowRecycle = item.allowRecycle;
    public string CategoryName = item.categoryName;
    public SceneObject SourceTrans = source;
    public readonly List<SceneObject> SpawnedClones = [];
    public readonly List<SceneObject> DespawnedClones = [];

    /// <summary>The most copies in use at once, and when (real seconds since start-up) that was first reached.</summary>
    public int Peak;
    public float PeakTime;

    /// <summary>Copies made so far, for the copies' names.</summary>
    internal int made;

    public int Count => SpawnedClones.Count + DespawnedClones.Count;
}
