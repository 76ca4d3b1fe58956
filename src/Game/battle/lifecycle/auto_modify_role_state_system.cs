using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Energy income: each unit's timer runs on its own delta time (so not while frozen); when it reaches the cooldown
/// it restarts at 0 and an energy income adds its value, truncated, to the unit's energy. Other properties: nothing.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Reads this step's delta time, which the initialisation has just written.
[UpdateAfter(typeof(common_state_initialize_system))]
public sealed partial class auto_modify_role_state_system : SystemBase
{
    private EntityQuery _units = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(
            ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadWrite<role_state_component>(),
            ComponentType.ReadWrite<auto_modify_role_state>());
        RequireForUpdate(_units);
    }

    protected override void OnUpdate() => Dependency = new modify_update().ScheduleParallel(_units, Dependency);

    public struct modify_update : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var commons = chunk.GetReadOnlySpan<common_state_component>();
            var states = chunk.GetSpan<role_state_component>();
            var modifies = chunk.GetSpan<auto_modify_role_state>();
            for (var i = 0; i < modifies.Length; i++)
            {
                ref var m = ref modifies[i];
                m.modify_cooldown_timer += commons[i].delta_time;
                if (m.modify_cooldown_timer < m.modify_cooldown) continue;
                m.modify_cooldown_timer = 0;
                if (m.property_enum == property_enum.energy) states[i].energy = add_energy(states[i].energy, m.modify_value);
            }
        }
    }

    /// <summary>
    /// <paramref name="energy"/> plus <paramref name="value"/> truncated toward zero. No upper bound, but the sum
    /// saturates at the integer range instead of wrapping; a value that is not finite adds nothing.
    /// </summary>
    public static int add_energy(int energy, float value)
    {
        if (!float.IsFinite(value)) return energy;
        var sum = energy + Math.Truncate((double)value);
        return sum >= int.MaxValue ? int.MaxValue : sum <= int.MinValue ? int.MinValue : (int)sum;
    }
}
