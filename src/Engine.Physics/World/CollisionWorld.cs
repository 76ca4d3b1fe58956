using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Physics;

/// <summary>
/// The bodies of one step and the two trees over them (moving bodies, static bodies). Moving bodies — dynamic
/// and kinematic — take indices below <see cref="NumDynamicBodies"/>, static bodies the rest. Built by
/// <see cref="PhysicsWorld.Build"/>; between builds it is read-only, and every query may run on many threads at
/// once (queries keep their scratch on the caller's stack).
/// </summary>
public sealed partial class CollisionWorld
{
    internal RigidBody[] BodyArray = [];
    internal Aabb[] BodyAabbs = [];
    /// <summary>World-space query records of the bodies, by body index.</summary>
    internal BodyProxy[] Proxies = [];
    /// <summary>Each convex body's shape in world space, by body index (default for meshes).</summary>
    internal ConvexShape[] Shapes = [];
    internal readonly BoundingVolumeHierarchy DynamicTree = new();
    internal readonly BoundingVolumeHierarchy StaticTree = new();
    private int[] _bodyByEntityIndex = [];

    public int NumBodies { get; internal set; }

    /// <summary>Moving bodies (dynamic and kinematic); they come first.</summary>
    public int NumDynamicBodies { get; internal set; }

    public int NumStaticBodies => NumBodies - NumDynamicBodies;

    public ReadOnlySpan<RigidBody> Bodies => BodyArray.AsSpan(0, NumBodies);

    /// <summary>The body index of <paramref name="entity"/> in this build, or −1 if it has none.</summary>
    public int GetRigidBodyIndex(Entity entity)
    {
        if ((uint)entity.Index >= (uint)_bodyByEntityIndex.Length || entity == Entity.Null) return -1;
        var index = _bodyByEntityIndex[entity.Index] - 1;
        return index >= 0 && index < NumBodies && BodyArray[index].Entity == entity ? index : -1;
    }

    /// <summary>The filter of a body's collider; the default filter for an index outside the world.</summary>
    public CollisionFilter GetCollisionFilter(int bodyIndex) =>
        (uint)bodyIndex < (uint)NumBodies ? BodyArray[bodyIndex].Collider.Filter : CollisionFilter.Default;

    public Entity GetEntity(int bodyIndex) => (uint)bodyIndex < (uint)NumBodies ? BodyArray[bodyIndex].Entity : Entity.Null;

    public RigidTransform GetWorldFromBody(int bodyIndex) =>
        (uint)bodyIndex < (uint)NumBodies ? BodyArray[bodyIndex].WorldFromBody : RigidTransform.identity;

    public byte GetCustomTags(int bodyIndex) => (uint)bodyIndex < (uint)NumBodies ? BodyArray[bodyIndex].CustomTags : (byte)0;

    /// <summary>Bounds the broad phase keeps for a body (moving bodies include their sweep over the build's time step).</summary>
    public Aabb GetBodyAabb(int bodyIndex) => (uint)bodyIndex < (uint)NumBodies ? BodyAabbs[bodyIndex] : Aabb.Empty;

    internal void EnsureCapacity(int count)
    {
        if (BodyArray.Length >= count) return;
        var size = Math.Max(count, BodyArray.Length * 3 / 2);
        Array.Resize(ref BodyArray, size);
        Array.Resize(ref BodyAabbs, size);
        Array.Resize(ref Proxies, size);
        Array.Resize(ref Shapes, size);
    }

    /// <summary>Entity indices the entity → body map covers: every body's entity index is below it.</summary>
    internal int EntityIndexCapacity => _bodyByEntityIndex.Length;

    /// <summary>Sizes the entity → body map for entity indices below <paramref name="count"/>.</summary>
    /// <remarks>PERF: sized with the entity manager's tables, the map grows when they do, not at each new highest index a body gets (~50 KB once mid-battle at 5,000 units).</remarks>
    internal void ReserveEntityIndices(int count)
    {
        if (_bodyByEntityIndex.Length < count) Array.Resize(ref _bodyByEntityIndex, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void BuildTrees(bool staticChanged, bool parallel)
    {
        DynamicTree.Build(BodyAabbs.AsSpan(0, NumDynamicBodies), Proxies, 0, parallel);
        if (staticChanged) StaticTree.Build(BodyAabbs.AsSpan(NumDynamicBodies, NumStaticBodies), Proxies, NumDynamicBodies, parallel);
    }

    /// <summary>A body's query record.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref readonly BodyProxy Proxy(int bodyIndex) => ref Proxies[bodyIndex];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool Accepts(int bodyIndex, in CollisionFilter filter, QueryInteraction interaction)
    {
        ref readonly var proxy = ref Proxy(bodyIndex);
        if (interaction == QueryInteraction.IgnoreTriggers && proxy.IsTrigger) return false;
        return CollisionFilter.IsCollisionEnabled(filter, proxy.Filter);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsFinite(float3 v) => PhysicsMath.IsFinite(v);
}
