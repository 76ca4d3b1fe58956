using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Each step: combines every unit's team colour and strongest buff shading into its
/// <see cref="combine_skin_state_component"/>, then copies that record to each skin linked to the unit; a skin whose
/// unit is gone (a corpse) fades instead: its tint goes to opaque black, rim and dizziness to nothing, and it turns
/// transparent. Two jobs over the workers, in place, no structural change.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Shows the buffs as this step's buff update left them.
[UpdateAfter(typeof(buff_update_system))]
public sealed partial class role_skin_mr_update_system : SystemBase
{
    /// <summary>Rate, per second, of a dead unit's skin tint toward opaque black: three times that of rim and dizziness.</summary>
    public const float orphan_tint_rate = 3f;

    /// <summary>Rate, per second, of a dead unit's skin toward full transparency.</summary>
    public const float orphan_fade_rate = 0.8f;

    private EntityQuery _units = null!;
    private EntityQuery _skins = null!;

    protected override void OnCreate()
    {
        _units = GetEntityQuery(ComponentType.ReadOnly<team_info>(), ComponentType.ReadWrite<combine_skin_state_component>());
        _skins = GetEntityQuery(
            ComponentType.ReadOnly<skin_link_role_entity>(), ComponentType.ReadWrite<team_color>(), ComponentType.ReadWrite<buff_state_color>(),
            ComponentType.ReadWrite<buff_rim_color>(), ComponentType.ReadWrite<buff_f_power>(), ComponentType.ReadWrite<dizzy_val>(),
            ComponentType.ReadWrite<role_transparent>());
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (!_units.IsEmpty)
            Dependency = new update_role_skin_mr_job { palette = battle_config.color_config, dt = dt }.ScheduleParallel(_units, Dependency);
        // Each skin reads its unit's record of this same step.
        if (!_skins.IsEmpty)
            Dependency = new update_role_skin_mr_refers_job
            {
                combined = GetComponentLookup<combine_skin_state_component>(isReadOnly: true),
                dt = dt,
            }.ScheduleParallel(_skins, Dependency);
    }

    private struct update_role_skin_mr_job : IJobChunk
    {
        public team_color_config_struct palette;
        public float dt;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var teams = chunk.GetReadOnlySpan<team_info>();
            var records = chunk.GetSpan<combine_skin_state_component>();
            var has_buffs = chunk.Has<buff_component>();
            for (var i = 0; i < records.Length; i++)
            {
                ref var c = ref records[i];
                c.team_color = palette.get_color(teams[i].team_id - 1);
                // Without a buff list the buff channels keep whatever they hold.
                if (has_buffs) combine(ref c, chunk.GetBuffer<buff_component>(i).AsSpan(), dt);
            }
        }
    }

    /// <summary>
    /// Picks each of the four buff channels on its own: among the entries that feed it, the one of highest order
    /// (never a negative order; on a tie the later entry) gives its value; a channel no entry feeds decays toward 0.
    /// </summary>
    public static void combine(ref combine_skin_state_component c, ReadOnlySpan<buff_component> buffs, float dt)
    {
        int tint_order = 0, rim_order = 0, power_order = 0, dizzy_order = 0;
        bool tint = false, rim = false, power = false, dizzy = false;
        for (var k = 0; k < buffs.Length; k++)
        {
            ref readonly var b = ref buffs[k];
            if (feeds(b.state_color) && b.order >= tint_order)
            {
                tint_order = b.order;
                c.buff_state_color = b.state_color;
                tint = true;
            }
            if (feeds(b.rim_color) && b.order >= rim_order)
            {
                rim_order = b.order;
                c.buff_rim_color = b.rim_color;
                rim = true;
            }
            if (b.rim_power != 0 && b.order >= power_order)
            {
                power_order = b.order;
                c.buff_f_power = b.rim_power;
                power = true;
            }
            if (b.dizzy_val != 0 && b.order >= dizzy_order)
            {
                dizzy_order = b.order;
                c.dizzy_val = b.dizzy_val;
                dizzy = true;
            }
        }
        if (!tint) c.buff_state_color = approach(c.buff_state_color, float4.zero, dt);
        if (!rim) c.buff_rim_color = approach(c.buff_rim_color, float4.zero, dt);
        if (!power) c.buff_f_power = approach(c.buff_f_power, 0f, dt);
        if (!dizzy) c.dizzy_val = approach(c.dizzy_val, 0f, dt);
    }

    /// <summary>A colour feeds its channel when any component, alpha included, differs from 0.</summary>
    private static bool feeds(float4 c) => c.x != 0f || c.y != 0f || c.z != 0f || c.w != 0f;

    private static float4 approach(float4 v, float4 target, float rate) => v + (target - v) * rate;

    private static float approach(float v, float target, float rate) => v + (target - v) * rate;

    private struct update_role_skin_mr_refers_job : IJobChunk
    {
        public ComponentLookup<combine_skin_state_component> combined;
        public float dt;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var links = chunk.GetReadOnlySpan<skin_link_role_entity>();
            var teams = chunk.GetSpan<team_color>();
            var tints = chunk.GetSpan<buff_state_color>();
            var rims = chunk.GetSpan<buff_rim_color>();
            var powers = chunk.GetSpan<buff_f_power>();
            var dizzies = chunk.GetSpan<dizzy_val>();
            var fades = chunk.GetSpan<role_transparent>();
            for (var i = 0; i < links.Length; i++)
            {
                if (combined.TryGetComponent(links[i].role_e, out var c))
                {
                    teams[i].value = c.team_color;
                    tints[i].value = c.buff_state_color;
                    rims[i].value = c.buff_rim_color;
                    powers[i].value = c.buff_f_power;
                    dizzies[i].value = c.dizzy_val;
                    fades[i].value = c.role_transparent;
                    continue;
                }
                // The unit is gone: the skin keeps its team colour and fades out.
                tints[i].value = approach(tints[i].value, new float4(0f, 0f, 0f, 1f), orphan_tint_rate * dt);
                rims[i].value = approach(rims[i].value, float4.zero, dt);
                powers[i].value = approach(powers[i].value, 0f, dt);
                dizzies[i].value = approach(dizzies[i].value, 0f, dt);
                fades[i].value = approach(fades[i].value, 1f, orphan_fade_rate * dt);
            }
        }
    }
}
