using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Entities.Transforms;

/// <summary>
/// Writes <see cref="LocalToWorld"/> down the hierarchy: a root (no <see cref="Parent"/>) gets
/// LocalTransform · PostTransformMatrix, a child parent-world · LocalTransform · PostTransformMatrix, where
/// parent-world is the parent's matrix without its own PostTransformMatrix (which children do not inherit). An
/// entity with LocalToWorld but no LocalTransform is static: its matrix is kept and its children build on it.
/// Runs in <see cref="TransformSystemGroup"/> after <see cref="ParentSystem"/>, in parallel over roots, each root's
/// tree depth-first on one worker. On its way it drops the <see cref="Child"/> entries that name dead entities or
/// entities whose Parent names another parent now (the walk reads both anyway; each buffer is its tree's worker's).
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
        _job = new RootJob { Manager = EntityManager };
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
    private unsafe struct RootJob : IJobChunk
    {
        public EntityManager Manager;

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

        // PERF: a child is located once and its components read from its chunk; through one lookup per component
        // every child cost six entity-record checks.
        private readonly void Walk(Entity parent, in float4x4 parentWorld, DynamicBuffer<Child> children)
        {
            for (int c = 0; c < children.Length; c++)
            {
                var child = children[c].Value;
                var located = Manager.TryLocate(child, out var chunk, out int index);
                var parentOfChild = located ? (Parent*)chunk.ValueOf(TypeIndex<Parent>.Value, index) : null;
                if (parentOfChild == null || parentOfChild->Value != parent)
                {
                    // A dead child, or one that names another parent now: its entry goes, the rest keep their order.
                    children.RemoveAt(c--);
                    continue;
                }
                var stored = (LocalToWorld*)chunk.ValueOf(TypeIndex<LocalToWorld>.Value, index);
                var local = (LocalTransform*)chunk.ValueOf(TypeIndex<LocalTransform>.Value, index);
                float4x4 world;
                if (local != null)
                {
                    world = math.mul(parentWorld, local->ToMatrix());
                    if (stored != null)
                    {
                        var post = (PostTransformMatrix*)chunk.ValueOf(TypeIndex<PostTransformMatrix>.Value, index);
                        stored->Value = post != null ? math.mul(world, post->Value) : world;
                    }
                }
                else world = stored != null ? stored->Value : parentWorld;
                var grandChildren = chunk.ValueOf(TypeIndex<Child>.Value, index);
                if (grandChildren != null) Walk(child, world, new DynamicBuffer<Child>((BufferHeader*)grandChildren, default));
            }
        }
    }
}
