using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.battle.movement;

/// <summary>Which kinds of agents an avoidance agent or blocker obstructs.</summary>
[Flags]
public enum block_layer_mask
{
    none = 1,
    same_alliance = 2,
    other_alliance = 4,
}

/// <summary>One agent of local avoidance, in the avoidance plane. Field order is part of the contract.</summary>
public struct Rvo2AgentComponent : IComponentData
{
    public block_layer_mask block_layer_mask;
    public float radius_;
    public move_type move_Type;
    public float2 position_;
    public float2 velocity_;
    /// <summary>Speed limit of the solved velocity.</summary>
    public float maxSpeed_;
    public Entity Entity;
    /// <summary>Squared distance to the agent being solved: the sort key of a neighbour list.</summary>
    public float distSq;
    public int hash_position_key;
    public int alliance_id;
}

/// <summary>One neighbour of the agent being solved.</summary>
public struct Neibor_Agent : IBufferElementData
{
    public Rvo2AgentComponent neibor_agent;
}

public struct Rvo2BlockerComponent : IComponentData
{
    public block_layer_mask block_layer_mask;
}

/// <summary>
/// A half-plane of permitted velocities: those to the left of <see cref="direction"/> through <see cref="point"/>,
/// det(direction, point − v) ≤ 0.
/// </summary>
public struct Line
{
    /// <summary>Unit length.</summary>
    public float2 direction;
    public float2 point;
}

/// <summary>Cell size and offset of a spatial hash for the neighbour search of local avoidance.</summary>
public struct PathFlockingSettings
{
    public int cell_size;
    public int z_offset;

    public static PathFlockingSettings Default => new() { cell_size = 10, z_offset = 1000 };
}

/// <summary>Neighbours by squared distance, nearest first.</summary>
public readonly struct compare_neibour : IComparer<Rvo2AgentComponent>
{
    public int Compare(Rvo2AgentComponent x, Rvo2AgentComponent y) => x.distSq.CompareTo(y.distSq);
}

/// <summary>An authored avoidance agent; it converts into nothing.</summary>
public sealed class Rvo2AgentAuthoring : AuthoringComponent
{
    public Rvo2AgentComponent rvo2Agent;
}

public sealed class Rvo2BlockerAuthoring : AuthoringComponent
{
    public Rvo2BlockerComponent Rvo2Blocker;
}

public sealed class Rvo2BlockerAuthoring_baker : Baker<Rvo2BlockerAuthoring>
{
    public override void Bake(Rvo2BlockerAuthoring authoring) => AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.Rvo2Blocker);
}
