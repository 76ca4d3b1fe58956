using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Each fixed step, after the buffs: combines every unit's team colour and strongest buff shading into its
/// <see cref="combine_skin_state_component"/>. Each channel (body tint, rim colour, rim strength, dizziness) is
/// taken from the entry of highest order that feeds it (the later of equal orders; negative orders never), and a
/// channel nothing feeds fades to zero over time. A unit without a buff buffer keeps its buff values. Copying the
/// record on to skin renderer entities comes with those renderers.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Reads the buff entries as this step's buffs left them.
[UpdateAfter(typeof(buff_update_system))]
public sealed partial class role_skin_mr_update_system : SystemBase
{
    private EntityQuery _units = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(ComponentType.ReadOnly<team_info>(), ComponentType.ReadWrite<combine_skin_state_component>());
        RequireForUpdate(_units);
    }

    protected override void OnUpdate()
    {
        Dependency = new update_role_skin_mr_job { colors = battle_config.color_config, dt = Time.DeltaTime }.ScheduleParallel(_units, Dependency);
        Dependency.Complete();
    }

    private struct update_role_skin_mr_job : IJobChunk
    {
        public team_color_config_struct colors;
        public float dt;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var teams = chunk.GetReadOnlySpan<team_info>();
            var combines = chunk.GetSpan<combine_skin_state_component>();
            var buffs = chunk.Has<buff_component>();
            for (var i = 0; i < teams.Length; i++)
            {
                ref var c = ref combines[i];
                c.team_color = colors.get_color(teams[i].team_id - 1);
                if (!buffs) continue;
                combine(ref c, chunk.GetBuffer<buff_component>(i).AsSpan(), dt);
            }
        }
    }

    /// <summary>The four channels from the buff entries; a channel no entry feeds decays by v += (0 − v) × dt.</summary>
    public static void combine(ref combine_skin_state_component c, ReadOnlySpan<buff_component> buffs, float dt)
    {
        // Each channel keeps the best order taken so far, from 0: ties go to the later entry, negative orders never win.
        int tint = -1, rim = -1, power = -1, dizzy = -1;
        foreach (ref readonly var b in buffs)
        {
            if (b.order < 0) continue;
            if (!b.state_color.Equals(float4.zero) && b.order >= tint)
            {
                tint = b.order;
                c.buff_state_color = b.state_color;
            }
            if (!b.rim_color.Equals(float4.zero) && b.order >= rim)
            {
                rim = b.order;
                c.buff_rim_color = b.rim_color;
            }
            if (b.rim_power != 0f && b.order >= power)
            {
                power = b.order;
                c.buff_f_power = b.rim_power;
            }
            if (b.dizzy_val != 0f && b.order >= dizzy)
            {
                dizzy = b.order;
                c.dizzy_val = b.dizzy_val;
            }
        }
        if (tint < 0) c.buff_state_color -= c.buff_state_color * dt;
        if (rim < 0) c.buff_rim_color -= c.buff_rim_color * dt;
        if (power < 0) c.buff_f_power -= c.buff_f_power * dt;
        if (dizzy < 0) c.dizzy_val -= c.dizzy_val * dt;
    }
}
