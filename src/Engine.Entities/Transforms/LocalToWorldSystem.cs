using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities.Collections;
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
/// Disabled subtrees are left as they stand, a disabled root's as a disabled child's: they are not drawn, and the
/// walk of the frame that enables them again brings them up to date.
/// </summary>
[RequireMatchingQueriesForUpdate]
[UpdateInGroup(typeof(TransformSystemGroup))]
[UpdateAfter(typeof(ParentSystem))] // the walk follows Child buffers, which must reflect this frame's Parent values
public sealed unsafe class LocalToWorldSystem : SystemBase
{
    private EntityQuery _roots = null!;
    private RootJob _job;
    // Where each archetype keeps the transform components, by archetype id; archetypes are never freed, so an
    // entry stays right once made.
    private NativeList<TransformColumns> _columns;

    protected override void OnCreate()
    {
        _roots = QueryBuilder().WithAny<LocalToWorld, Child>().WithNone<Parent>().Build(this);
        _columns = new NativeList<TransformColumns>(64, Allocator.Persistent);
        _job = new RootJob { Manager = EntityManager };
    }

    protected override void OnDestroy() => _columns.Dispose();

    protected override void OnUpdate()
    {
        var archetypes = EntityManager.Archetypes;
        for (int a = _columns.Length; a < archetypes.Count; a++) _columns.Add(TransformColumns.Of(archetypes[a]));
        _job.Columns = _columns.GetUnsafePtr();
        // PERF: a chunk is the unit of parallel work, so a wide forest spreads over the workers while one deep tree stays on one.
        Dependency = _job.ScheduleParallel(_roots, Dependency);
        Dependency.Complete();
    }

    /// <summary>Byte offsets of the transform components' columns in an archetype's chunks; negative when it has none.</summary>
    private struct TransformColumns
    {
        public int Parent, World, Local, Post, Children, ChildrenSize;
        public bool Disabled;

        public static TransformColumns Of(Archetype archetype) => new()
        {
            Parent = OffsetOf(archetype, TypeIndex<Parent>.Value),
            World = OffsetOf(archetype, TypeIndex<LocalToWorld>.Value),
            Local = OffsetOf(archetype, TypeIndex<LocalTransform>.Value),
            Post = OffsetOf(archetype, TypeIndex<PostTransformMatrix>.Value),
            Children = OffsetOf(archetype, TypeIndex<Child>.Value),
            ChildrenSize = TypeManager.GetInfo(TypeIndex<Child>.Value).SizeInChunk,
            Disabled = archetype.IsDisabled,
        };

        private static int OffsetOf(Archetype archetype, int typeIndex)
        {
            int column = archetype.ColumnOfType(typeIndex);
            return column >= 0 ? archetype.ColumnOffset[column] : -1;
        }
    }

    /// <summary>
    /// parent · <paramref name="local"/>.ToMatrix(), bit for bit as <see cref="math.mul(float4x4, float4x4)"/> gives it,
    /// without building the local matrix first.
    /// </summary>
    // PERF: a battle's units carry seven children each; the local matrix's build and copies were a third of the walk.
    internal static float4x4 MulPose(in float4x4 parent, in LocalTransform local)
    {
        var r = new float3x3(local.Rotation);
        var s = local.Scale;
        var p0 = Unsafe.BitCast<float4, Vector4>(parent.c0);
        var p1 = Unsafe.BitCast<float4, Vector4>(parent.c1);
        var p2 = Unsafe.BitCast<float4, Vector4>(parent.c2);
        var p3 = Unsafe.BitCast<float4, Vector4>(parent.c3);
        return new float4x4(
            Column(p0, p1, p2, p3, r.c0 * s, 0f),
            Column(p0, p1, p2, p3, r.c1 * s, 0f),
            Column(p0, p1, p2, p3, r.c2 * s, 0f),
            Column(p0, p1, p2, p3, local.Position, 1f));
    }

    // The column parent · (v, w), summed in the order and with the fused steps of the matrix product.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float4 Column(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float3 v, float w)
    {
        var column = p0 * v.x;
        column = Vector4.MultiplyAddEstimate(p1, new Vector4(v.y), column);
        column = Vector4.MultiplyAddEstimate(p2, new Vector4(v.z), column);
        column = Vector4.MultiplyAddEstimate(p3, new Vector4(w), column);
        return Unsafe.BitCast<Vector4, float4>(column);
    }

    /// <summary>
    /// Per chunk of roots. Each entity is written by exactly one worker: the walk descends only into children
    /// whose Parent names the entity it came from, so a stale Child entry can never make two roots write one child.
    /// </summary>
    private struct RootJob : IJobChunk
    {
        public EntityManager Manager;
        public TransformColumns* Columns;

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

        // PERF: a child is located once and its components found through its archetype's cached column offsets;
        // through one lookup per component every child cost six entity-record checks, and through the archetype's
        // type map five dependent loads per component.
        private readonly void Walk(Entity parent, in float4x4 parentWorld, DynamicBuffer<Child> children)
        {
            for (int c = 0; c < children.Length; c++)
            {
                var child = children[c].Value;
                if (!Manager.TryLocate(child, out var chunk, out int index)
                    || Columns[chunk.Archetype.Id] is not { Parent: >= 0 } columns
                    || ((Parent*)(chunk.Buffer + columns.Parent + (long)sizeof(Parent) * index))->Value != parent)
                {
                    // A dead child, or one that names another parent now: its entry goes, the rest keep their order.
                    children.RemoveAt(c--);
                    continue;
                }
                // A disabled child is not drawn and its subtree is left as it stands, as a disabled root's is; its
                // entry stays. Enabled again, it is brought up to date in the same frame's walk.
                if (columns.Disabled) continue;
                var data = chunk.Buffer;
                var stored = columns.World >= 0 ? (LocalToWorld*)(data + columns.World + (long)sizeof(LocalToWorld) * index) : null;
                float4x4 world;
                if (columns.Local >= 0)
                {
                    world = MulPose(parentWorld, *(LocalTransform*)(data + columns.Local + (long)sizeof(LocalTransform) * index));
                    if (stored != null)
                        stored->Value = columns.Post >= 0
                            ? math.mul(world, ((PostTransformMatrix*)(data + columns.Post + (long)sizeof(PostTransformMatrix) * index))->Value)
                            : world;
                }
                else world = stored != null ? stored->Value : parentWorld;
                if (columns.Children >= 0)
                    Walk(child, world, new DynamicBuffer<Child>((BufferHeader*)(data + columns.Children + (long)columns.ChildrenSize * index), default));
            }
        }
    }
}
