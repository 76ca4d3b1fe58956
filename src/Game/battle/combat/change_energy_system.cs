using Engine.Entities;

namespace Game.battle.combat;

/// <summary>A pending change of a unit's energy, ordered by the unique id of the unit that caused it.</summary>
public struct change_role_energy_data : IComponentData
{
    public Entity entity;
    public int energy;
    public int source_unique_id;
}

/// <summary>
/// Holds the end-of-step buffer and a query of pending energy changes for energy effects to come; no system creates
/// <see cref="change_role_energy_data"/> yet, so its step does nothing.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
[UpdateBefore(typeof(pre_buff_reaction_system))]
public sealed partial class change_energy_system : SystemBase
{
    private EntityQuery _changes = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _changes = GetEntityQuery(ComponentType.ReadOnly<change_role_energy_data>());
        RequireForUpdate(_changes);
    }

    protected override void OnUpdate() { }

    /// <summary>Ascending by <c>source_unique_id</c>, then by unit and energy: no two different changes compare equal.</summary>
    public readonly struct compare_role : IComparer<change_role_energy_data>
    {
        public int Compare(change_role_energy_data x, change_role_energy_data y)
        {
            var c = x.source_unique_id.CompareTo(y.source_unique_id);
            if (c != 0) return c;
            c = x.entity.CompareTo(y.entity);
            return c != 0 ? c : x.energy.CompareTo(y.energy);
        }
    }
}
