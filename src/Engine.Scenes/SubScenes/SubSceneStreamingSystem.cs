using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Engine.Scenes.SubScenes;

/// <summary>
/// Streams requested sub-scenes into its world: on the first update after a request every entity of the file is
/// made, then at most <see cref="ObjectsPerUpdate"/> objects are baked per update; when all are baked the bake is
/// finished and the scene entity gets <see cref="IsSceneLoaded"/>. A file that cannot be read loads empty (the
/// problem is logged), so waiting code is not left hanging.
/// </summary>
[UpdateInGroup(typeof(InitializationSystemGroup))]
public sealed partial class SubSceneStreamingSystem : SystemBase
{
    /// <summary>Objects baked per update; enough that small maps stream in one frame, big ones over a few.</summary>
    public static int ObjectsPerUpdate { get; set; } = 512;

    private readonly Dictionary<Entity, Stream> _streams = [];
    private readonly List<Entity> _finished = [];

    internal EntityQuery Scenes { get; private set; } = null!;
    internal EntityQuery Sections { get; private set; } = null!;
    private EntityQuery _requested = null!;

    protected override void OnCreate()
    {
        Scenes = GetEntityQuery(ComponentType.ReadOnly<SceneReference>());
        Sections = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<SceneSection>()],
            Options = EntityQueryOptions.IncludePrefab | EntityQueryOptions.IncludeDisabled,
        });
        _requested = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<SceneReference>(), ComponentType.ReadOnly<RequestSceneLoaded>()],
            None = [ComponentType.ReadOnly<IsSceneLoaded>()],
        });
        RequireForUpdate(_requested);
    }

    protected override void OnUpdate()
    {
        using var requested = _requested.ToEntityArray(Allocator.Temp);
        var budget = ObjectsPerUpdate;
        foreach (var scene in requested)
        {
            if (!_streams.TryGetValue(scene, out var stream)) _streams[scene] = stream = Begin(scene);
            budget = stream.Bake(budget);
            if (!stream.Done) break;
            stream.Session.Finish();
            EntityManager.AddComponent<IsSceneLoaded>(scene);
            _finished.Add(scene);
            Log.Debug($"sub-scene {stream.Path} loaded: {stream.Session.BakedEntities.Count} entities");
        }
        foreach (var scene in _finished) _streams.Remove(scene);
        _finished.Clear();
    }

    protected override void OnDestroy() => _streams.Clear();

    internal void Forget(Entity scene) => _streams.Remove(scene);

    private Stream Begin(Entity scene)
    {
        var path = EntityManager.GetComponent<SceneReference>(scene).Value.ToString();
        var content = ContentBaking.Main;
        var roots = content.SubSceneObjects(path);
        var em = EntityManager;
        var session = new BakeSession(World, content, e => em.AddComponent(e, new SceneSection { SceneEntity = scene }));
        session.Prepare(roots);
        return new Stream(path, session, roots);
    }

    private sealed class Stream(string path, BakeSession session, IReadOnlyList<ContentObject> roots)
    {
        private int _next;

        public string Path { get; } = path;
        public BakeSession Session { get; } = session;
        public bool Done => _next >= roots.Count;

        /// <summary>Bakes whole root trees while the budget lasts (at least one per call); returns what is left.</summary>
        public int Bake(int budget)
        {
            while (!Done && budget > 0)
            {
                var root = roots[_next++];
                Session.BakeTree(root);
                budget -= root.SelfAndDescendants().Count();
            }
            return budget;
        }
    }
}
