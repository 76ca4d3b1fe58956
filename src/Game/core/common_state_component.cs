using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.core;

/// <summary>A free value set by the create entry that made the entity.</summary>
public struct custom_data
{
    public float custom_1;
}

/// <summary>The creator's position and the aimed point when the entity was created.</summary>
public struct inherit_position_info
{
    public float3 start_point;
    public float3 end_point;
}

/// <summary>
/// The shared state every unit and created object carries: who made it, this step's length, the damage it deals
/// and its own random stream. Field order is part of the contract. <see cref="random"/> state 0 means "not seeded";
/// the initialisation seeds it in the entity's first step.
/// </summary>
public struct common_state_component : IComponentData
{
    public double targets_count;
    public custom_data custom_data;
    public bool debug;
    public damage_data damage;
    public int max_hp;
    /// <summary>Root of the creation chain; a unit is its own.</summary>
    public Entity source_creator;
    /// <summary>Direct creator; a unit is its own.</summary>
    public Entity source;
    /// <summary>Seconds of the current fixed step for this entity; 0 under <see cref="time_freeze"/>.</summary>
    public float delta_time;
    public int source_creator_unique_id;
    public inherit_position_info inherit_position_info;
    /// <summary>Metres.</summary>
    public float inherit_range;
    public random_generator random;

    /// <summary>Seed for a further generator, drawn from this entity's stream; 123456789 (state untouched) when unseeded.</summary>
    public uint get_random_seed() => random.state == 0 ? 123456789u : random.next_uint(10000u, 4294967295u);
}

/// <summary>The entity's shared state has been initialised; added once, never removed.</summary>
public struct initialized : IComponentData;

/// <summary>The entity's linked entities have received its shared state and team.</summary>
public struct child_set : IComponentData;

/// <summary>A non-unit whose linked entities shall still receive its shared state and team.</summary>
public struct add_cs_to_child : IComponentData;

/// <summary>The unit belongs to the local alliance.</summary>
public struct same_alliance_sign : IComponentData;

/// <summary>The entity's time stands still: <c>delta_time</c> 0 every step. Nothing in the game adds it.</summary>
public struct time_freeze : IComponentData;
