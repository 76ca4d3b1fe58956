using Engine.Core.Collections;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities.Transforms;

/// <summary>
/// Keeps the hierarchy's bookkeeping in step with <see cref="Parent"/>: when a Parent is added, changed or
/// removed (directly, through a command buffer, or by the parent's death), the old parent's <see cref="Child"/>
/// buffer loses the entity, the new parent's gains it (the buffer is added when missing; an emptied buffer is
/// kept) and <see cref="PreviousParent"/> records the new parent. A child whose parent no longer exists loses
/// Parent and PreviousParent and becomes a root. Child entries naming dead entities, or entities that name
/// another parent now, are dropped: here for disabled parents, and by <see cref="LocalToWorldSystem"/>'s walk,
/// which reads every entry anyway, for the rest. Runs first in <see cref="TransformSystemGroup"/>.
/// </summary>
/// <remarks>
/// Determinism: changes are applied in entity order (index, then version), so a parent gaining several children
/// in one update lists them in that order after the children it already had. Disabled entities take part;
/// templates do not (their baked hierarchy is copied, and remapped, by instantiate).
/// </remarks>
[RequireMatchingQueriesForUpdate]
[UpdateInGroup(typeof(TransformSystemGroup))]
public sealed unsafe class ParentSystem : SystemBase
{
    private struct Change
    {
        public Entity Child;
        public Entity Old;
        public Entity New;
    }

    private struct ByChild : IComparer<Change>
    {
        public readonly int Compare(Change a, Change b) => a.Child.CompareTo(b.Child);
    }

    private EntityQuery _unseen = null!, _children = null!, _orphans = null!, _parents = null!;
    private NativeList<Change> _changes;
    private NativeList<Entity> _entities;
    // One slot per child of the scan, by its index in the query: whether it changed, and how; and one per chunk of
    // the scan: whether any of its children changed.
    private NativeList<byte> _changed;
    private NativeList<byte> _chunkChanged;
    private NativeList<Change> _found;

    protected override void OnCreate()
    {
        _unseen = QueryBuilder().WithAll<Parent>().WithNone<PreviousParent>().WithOptions(EntityQueryOptions.IncludeDisabled).Build(this);
        _children = QueryBuilder().WithAll<Parent, PreviousParent>().WithOptions(EntityQueryOptions.IncludeDisabled).Build(this);
        _orphans = QueryBuilder().WithAll<PreviousParent>().WithNone<Parent>().WithOptions(EntityQueryOptions.IncludeDisabled).Build(this);
        // The transform walk skips disabled trees, so their stale entries are dropped here.
        _parents = QueryBuilder().WithAll<Child, Disabled>().WithOptions(EntityQueryOptions.IncludeDisabled).Build(this);
        _changes = new NativeList<Change>(64, Allocator.Persistent);
        _entities = new NativeList<Entity>(64, Allocator.Persistent);
        _changed = new NativeList<byte>(64, Allocator.Persistent);
        _chunkChanged = new NativeList<byte>(64, Allocator.Persistent);
        _found = new NativeList<Change>(64, Allocator.Persistent);
    }

    protected override void OnDestroy()
    {
        _changes.Dispose();
        _entities.Dispose();
        _changed.Dispose();
        _chunkChanged.Dispose();
        _found.Dispose();
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        // PERF: every child is looked at every frame (a battle's units have several each), so the steady passes
        // run over the workers: each parent edits only its own Child buffer, each child writes only its own slot.
        // 20,000 roots of 9 children: 6.1 ms a frame on one thread before. Sweeping every parent's entries here
        // as well cost a second lookup of each child; the transform walk makes it already.
        if (!_parents.IsEmpty) new DropStaleChildren { Manager = em }.ScheduleParallel(_parents).Complete();

        // A Parent never seen before: give it a PreviousParent of Null, so the scan below sees it as a change.
        if (!_unseen.IsEmpty)
        {
            _entities.Clear();
            foreach (var chunk in _unseen.Chunks) _entities.AddRange(chunk.GetEntities());
            foreach (var entity in _entities) em.AddComponent<PreviousParent>(entity);
        }

        _changes.Clear();
        var count = _children.CalculateEntityCount();
        if (count > 0)
        {
            _changed.Resize(count);
            _found.Resize(count);
            _chunkChanged.Resize(_children.CalculateChunkCount());
            new ScanChildren
            {
                Manager = em, Changed = _changed.GetUnsafePtr(), ChunkChanged = _chunkChanged.GetUnsafePtr(), Found = _found.GetUnsafePtr(),
            }.ScheduleParallel(_children).Complete();
            // PERF: on the main thread only the chunks that hold a change are looked into; a battle has ~150,000
            // children and a few dozen changes a step.
            var changed = _changed.AsSpan();
            var chunkChanged = _chunkChanged.AsSpan();
            foreach (var chunk in _children.Chunks)
            {
                if (chunkChanged[chunk.ChunkIndexInQuery] == 0) continue;
                for (int i = chunk.FirstEntityIndexInQuery, end = i + chunk.Count; i < end; i++)
                    if (changed[i] != 0) _changes.Add(_found[i]);
            }
        }
        foreach (var chunk in _orphans.Chunks)
        {
            var entities = chunk.GetEntities();
            var previous = chunk.GetReadOnlySpan<PreviousParent>();
            for (int i = 0; i < entities.Length; i++) _changes.Add(new Change { Child = entities[i], Old = previous[i].Value, New = Entity.Null });
        }
        if (_changes.IsEmpty) return;

        _changes.AsSpan().IntroSort(new ByChild());
        foreach (var change in _changes) Apply(em, change);
    }

    /// <summary>Marks, in each child's own slot, a Parent that differs from the one last seen or no longer exists.</summary>
    private unsafe struct ScanChildren : IJobChunk
    {
        public EntityManager Manager;
        public byte* Changed;
        public byte* ChunkChanged;
        public Change* Found;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var parents = chunk.GetReadOnlySpan<Parent>();
            var previous = chunk.GetReadOnlySpan<PreviousParent>();
            var first = chunk.FirstEntityIndexInQuery;
            // Siblings often sit side by side in a chunk: their parent is looked up once.
            Entity checkedParent = Entity.Null;
            var checkedExists = false;
            var any = false;
            for (int i = 0; i < entities.Length; i++)
            {
                var parent = parents[i].Value;
                if (parent != checkedParent)
                {
                    checkedParent = parent;
                    checkedExists = Manager.Exists(parent);
                }
                var changed = parent != previous[i].Value || !checkedExists;
                Changed[first + i] = changed ? (byte)1 : (byte)0;
                if (changed) Found[first + i] = new Change { Child = entities[i], Old = previous[i].Value, New = parent };
                any |= changed;
            }
            ChunkChanged[chunk.ChunkIndexInQuery] = any ? (byte)1 : (byte)0;
        }
    }

    /// <summary>Drops entries naming dead entities or entities whose Parent names someone else; keeps the order of the rest.</summary>
    private struct DropStaleChildren : IJobChunk
    {
        public EntityManager Manager;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            for (int i = 0; i < entities.Length; i++)
            {
                var children = chunk.GetBuffer<Child>(i);
                for (int c = children.Length - 1; c >= 0; c--)
                {
                    var child = children[c].Value;
                    if (!Manager.TryGetComponent<Parent>(child, out var parent) || parent.Value != entities[i]) children.RemoveAt(c);
                }
            }
        }
    }

    private static void Apply(EntityManager em, in Change change)
    {
        if (change.Old != change.New && em.HasBuffer<Child>(change.Old)) Remove(em.GetBuffer<Child>(change.Old), change.Child);
        bool hasParent = em.HasComponent<Parent>(change.Child);
        if (!hasParent)
        {
            em.RemoveComponent<PreviousParent>(change.Child);
            return;
        }
        if (change.New == change.Child || !em.Exists(change.New))
        {
            // The parent is gone (or never was): the child becomes a root.
            if (em.HasBuffer<Child>(change.New)) Remove(em.GetBuffer<Child>(change.New), change.Child);
            em.RemoveComponent<Parent>(change.Child);
            em.RemoveComponent<PreviousParent>(change.Child);
            return;
        }
        em.AddComponent<Child>(change.New);
        var children = em.GetBuffer<Child>(change.New);
        if (IndexOf(children, change.Child) < 0) children.Add(new Child { Value = change.Child });
        em.SetComponent(change.Child, new PreviousParent { Value = change.New });
    }

    private static void Remove(DynamicBuffer<Child> children, Entity child)
    {
        for (int c = children.Length - 1; c >= 0; c--)
            if (children[c].Value == child) children.RemoveAt(c);
    }

    private static int IndexOf(DynamicBuffer<Child> children, Entity child)
    {
        for (int c = 0; c < children.Length; c++)
            if (children[c].Value == child) return c;
        return -1;
    }
}
