using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Rendering;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Each step: every unit's foot UI faces the camera across the ground at the unit's feet, its circle takes the
/// team colour, its hit-point bar shows (in the colour of the unit's alliance) only while hit points are not full or
/// the unit lives on a timer, and its lifetime bar fills with the time left. The whole foot UI hides while the
/// setting or the camera style says so. Two jobs over the workers.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Shows hit points and timed lives as this step's buff update left them.
[UpdateAfter(typeof(buff_update_system))]
public sealed partial class role_foot_ui_system : SystemBase
{
    /// <summary>Off in the camera's focus style.</summary>
    public static bool toggle_hp_ui_root = true;

    /// <summary>The player's setting (<c>settings_ui_mgr.set_hp_ui</c>).</summary>
    public static bool setting_show_hp_ui = true;

    /// <summary>The unit's lifetime bar has its colour.</summary>
    public struct Initialized : IComponentData;

    private EntityQuery _new = null!;
    private EntityQuery _units = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<foot_ui_entity_reference>()],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        _units = GetEntityQuery(
            ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<role_life_time_component>(),
            ComponentType.ReadOnly<team_info>(), ComponentType.ReadWrite<foot_ui_entity_reference>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
    }

    protected override void OnUpdate()
    {
        if (Game_Mgr.Instance is null) return;
        var palette = battle_config.color_config;
        var local_alliance_id = configs_mgr.Instance?.battle_config?.local_alliance_id ?? 1;
        var ecb = _end.CreateCommandBuffer().AsParallelWriter();
        var colors = GetComponentLookup<role_state_color>();
        if (!_new.IsEmpty)
            Dependency = new init_foot_ui_job { lifetime_color = palette.lifetime_color, colors = colors, ecb = ecb }.ScheduleParallel(_new, Dependency);
        _end.AddJobHandleForProducer(Dependency);
        if (Camera.Main is not { } camera || _units.IsEmpty) return;
        Dependency = new update_foot_ui_job
        {
            show = toggle_hp_ui_root && setting_show_hp_ui,
            facing = facing_of(camera.Forward),
            palette = palette,
            local_alliance_id = local_alliance_id,
            poses = GetComponentLookup<LocalTransform>(),
            colors = colors,
            ratios = GetComponentLookup<role_state_ratio>(),
            circles = GetComponentLookup<role_circle_color>(),
            disabled = GetComponentLookup<Disabled>(isReadOnly: true),
            ecb = ecb,
        }.ScheduleParallel(_units, Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }

    /// <summary>The world rotation of a foot UI root: its forward axis toward the camera across the ground, up straight up.</summary>
    private static quaternion facing_of(float3 camera_forward)
    {
        var d = new float3(-camera_forward.x, 0f, -camera_forward.z);
        var squared = math.lengthsq(d);
        // A camera looking straight down has no direction across the ground.
        d = squared > 1.17549435e-38f ? d / math.sqrt(squared) : new float3(0f, 0f, -1f);
        return quaternion.LookRotation(d, math.up());
    }

    private struct init_foot_ui_job : IJobChunk
    {
        public float4 lifetime_color;
        public ComponentLookup<role_state_color> colors;
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var feet = chunk.GetReadOnlySpan<foot_ui_entity_reference>();
            for (var i = 0; i < entities.Length; i++)
            {
                if (colors.HasComponent(feet[i].lifetime)) colors[feet[i].lifetime] = new role_state_color { color = lifetime_color };
                ecb.AddComponent<Initialized>(chunk.ChunkIndexInQuery, entities[i]);
            }
        }
    }

    /// <summary>
    /// One unit per iteration. Its own flags are written in place, the values of its foot UI's entities (only this
    /// unit's) through writable lookups, and the draw and enable switches through the end-of-step buffer, only when
    /// they change.
    /// </summary>
    // PERF: every unit is visited every step; values written through the command buffer were five commands per unit
    // per step, each played back on the main thread. Nothing in the step reads these values, so writing them at once
    // shows the same frame.
    private struct update_foot_ui_job : IJobChunk
    {
        public bool show;
        public quaternion facing;
        public team_color_config_struct palette;
        public int local_alliance_id;
        public ComponentLookup<LocalTransform> poses;
        public ComponentLookup<role_state_color> colors;
        public ComponentLookup<role_state_ratio> ratios;
        public ComponentLookup<role_circle_color> circles;
        public ComponentLookup<Disabled> disabled;
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var key = chunk.ChunkIndexInQuery;
            var units = chunk.GetReadOnlySpan<LocalTransform>();
            var states = chunk.GetReadOnlySpan<role_state_component>();
            var lives = chunk.GetReadOnlySpan<role_life_time_component>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            var feet = chunk.GetSpan<foot_ui_entity_reference>();
            for (var i = 0; i < feet.Length; i++)
            {
                ref var f = ref feet[i];
                if (!show)
                {
                    if (!f.root_enable) continue;
                    draw(key, f.circle, false);
                    draw(key, f.hp, false);
                    draw(key, f.lifetime, false);
                    f.hp_enabled = f.root_enable = false;
                    continue;
                }
                if (!f.root_enable)
                {
                    draw(key, f.circle, true);
                    draw(key, f.hp, true);
                    draw(key, f.lifetime, true);
                    f.hp_enabled = f.root_enable = true;
                    continue;
                }
                // By reference: the unit record is long and only its hit points are read.
                ref readonly var state = ref states[i];
                ref readonly var life = ref lives[i];
                var wanted = life.enable || state.hp != state.max_hp;
                if (wanted && !f.hp_enabled)
                {
                    draw(key, f.hp, true);
                    f.hp_enabled = true;
                }
                else if (!wanted && f.hp_enabled)
                {
                    draw(key, f.hp, false);
                    f.hp_enabled = false;
                    continue;
                }
                face(ref f, units[i].Rotation);
                if (f.hp != Entity.Null)
                {
                    var color = teams[i].alliance_id == local_alliance_id ? palette.hp_color : palette.hp_color_otheralliance;
                    if (f.shown.changes(foot_ui_shown.hp_color, ref f.shown.hp_color_value, color)) colors[f.hp] = new role_state_color { color = color };
                    var ratio = state.max_hp == 0 ? 0f : (float)state.hp / state.max_hp;
                    if (f.shown.changes(foot_ui_shown.hp_ratio, ref f.shown.hp_ratio_value, ratio)) ratios[f.hp] = new role_state_ratio { ratio = ratio };
                }
                if (f.lifetime != Entity.Null)
                {
                    if (life.enable)
                        // A timed life of no length is full or over, never a division by zero.
                        ratios[f.lifetime] = new role_state_ratio { ratio = life.lifetime_max > 0 ? life.lifetime / life.lifetime_max : 0f };
                    if (life.enable == disabled.HasComponent(f.lifetime)) ecb.SetEnabled(key, f.lifetime, life.enable);
                }
                var circle = palette.get_color(teams[i].team_id - 1);
                if (f.shown.changes(foot_ui_shown.circle_color, ref f.shown.circle_color_value, circle)) circles[f.circle] = new role_circle_color { color = circle };
            }
        }

        /// <summary>Turns the root so that under the unit its world rotation is the camera-facing one; keeps its place and scale.</summary>
        // PERF: one lookup of the root, read and written in place, and none while neither the unit nor the camera turned.
        private readonly void face(ref foot_ui_entity_reference f, quaternion unit_rotation)
        {
            ref var shown = ref f.shown;
            if ((shown.written & foot_ui_shown.turn) != 0 && shown.unit_rotation.Equals(unit_rotation) && shown.facing.Equals(facing)) return;
            shown.unit_rotation = unit_rotation;
            shown.facing = facing;
            shown.written |= foot_ui_shown.turn;
            ref var pose = ref poses.GetRefRW(f.ui_root).ValueRW;
            pose = LocalTransform.FromPositionRotationScale(f.root_original_pos, math.mul(math.inverse(unit_rotation), facing), pose.Scale);
        }

        private readonly void draw(int key, Entity e, bool drawn)
        {
            if (e == Entity.Null) return;
            if (drawn) ecb.RemoveComponent<DisableRendering>(key, e);
            else ecb.AddComponent<DisableRendering>(key, e);
        }
    }
}
