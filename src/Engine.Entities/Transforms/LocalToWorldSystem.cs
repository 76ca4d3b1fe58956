using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Entities.Transforms;

/// <summary>
/// Writes <see cref="LocalToWorld"/> down the hierarchy: a root (no <see cref="Parent"/>) gets
/// LocalTransform · PostTransformMatrix, a child parent-world · LocalTransform · PostTransformMatrix, where
/// parent-world is the parent's matrix without its own PostTransformMatrix (which children do not inherit). An
/// entity with LocalToWorld but no LocalTransform is static: its matrix is kept and its children build on it.
/// Runs in <see cref="TransformSystemGroup"/> after <see cref="ParentSystem"/>, in parallel over roots, each root's
/// tree depth-first on one worker.
/// </summary>
[RequireMatchingQueriesForUpdate]
[UpdateInGroup(typeof(TransformSystemGroup))]
[UpdateAfter(typeof(ParentSystem))] // the walk follows Child buffers, which must reflect this frame's Parent values
public sealed class LocalToWorldSystem : SystemBase
{
    private EntityQuery _roots = null!;
    private RootJob _job;

    protected override void OnCreate()
    {
        _roots = QueryBuilder().WithAny<LocalToWorld, Child>().WithNone<Parent>().Build(this);
        _job = new RootJob
        {
            LocalToWorlds = GetComponentLookup<LocalToWorld>(),
            LocalTransforms = GetComponentLookup<LocalTransform>(isReadOnly: true),
            PostTransforms = GetComponentLookup<PostTransformMatrix>(isReadOnly: true),
            Parents = GetComponentLookup<Parent>(isReadOnly: true),
            Children = GetBufferLookup<Child>(isReadOnly: true),
        };
    }

    protected override void OnUpdate()
    {
        // PERF: a chunk is the unit of parallel work, so a wide forest spreads over the workers while one deep tree stays on one.
        Dependency = _job.ScheduleParallel(_roots, Dependency);
        Dependency.Complete();
    }

    /// <summary>
    /// Per chunk of roots. Each entity is written by exactly one worker: the walk descends only into children
    /// whose Parent names the entity it came from, so a stale Child entry can never make two roots write one child.
    /// </summary>
    private struct RootJob : IJobChunk
    {
        public ComponentLookup<LocalToWorld> LocalToWorlds;
        public ComponentLookup<LocalTransform> LocalTransforms;
        public ComponentLookup<PostTransformMatrix> PostTransforms;
        public ComponentLookup<Parent> Parents;
        public BufferLookup<Child> Children;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            bool hasLocal = chunk.Has<LocalTransform>(), hasChildren = chunk.Has<Child>();
            if (!hasLocal && !hasChildren) return; // static roots without children: nothing to do
            bool hasWorld = chunk.Has<LocalToWorld>(), hasPost = chunk.Has<PostTransformMatrix>();
            var entities = chunk.GetEntities();
            var locals = hasLocal ? chunk.GetReadOnlySpan<LocalTransform>() : default;
            var worlds = hasWorld ? chunk.GetSpan<LocalToWorld>() : default;
            var posts = hasPost ? chunk.GetReadOnlySpan<PostTransformMatrix>() : default;
            for (int i = 0; i < entities.Length; i++)
            {
                float4x4 world;
                if (hasLocal)
                {
                    world = locals[i].ToMatrix();
                    if (hasWorld) worlds[i].Value = hasPost ? math.mul(world, posts[i].Value) : world;
                }
                else world = hasWorld ? worlds[i].Value : float4x4.identity;
                if (hasChildren) Walk(entities[i], world, chunk.GetBuffer<Child>(i));
            }
        }

        private readonly void Walk(Entity parent, in float4x4 parentWorld, DynamicBuffer<Child> children)
        {
            for (int c = 0; c < children.Length; c++)
            {
                var child = children[c].Value;
                if (!Parents.TryGetComponent(child, out var parentOfChild) || parentOfChild.Value != parent) continue;
                float4x4 world;
                if (LocalTransforms.TryGetComponent(child, out var local))
                {
                    world = math.mul(parentWorld, local.ToMatrix());
                    if (LocalToWorlds.HasComponent(child))
                        LocalToWorlds[child] = new LocalToWorld { Value = PostTransforms.TryGetComponent(child, out var post) ? math.mul(world, post.Value) : world };
                }
                else world = LocalToWorlds.TryGetComponent(child, out var stored) ? stored.Value : parentWorld;
                if (Children.TryGetBuffer(child, out var grandChildren)) Walk(child, world, grandChildren);
            }
        }
    }
}
