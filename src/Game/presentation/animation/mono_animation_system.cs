using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Each rendered frame, after the transforms: makes each unit's animation object the first time (pass 1), then
/// hands every object its unit's pose, team and shading (2), aim point, turret poses and skill triggers (3, only
/// for units with a turret reference), and flying time (4 for units the character controller moves, 5 for the
/// others, by their body's ground contact). Passes 2 to 5 share one walk over the units. The unit stays the truth;
/// nothing is read back. Objects are made on the main thread, mirrored on all workers.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
// Reads the world matrices of this frame.
[UpdateAfter(typeof(TransformSystemGroup))]
public sealed partial class mono_animation_system : SystemBase
{
    /// <summary>The unit's animation object has been made.</summary>
    public struct initialized : IComponentData;

    private EntityQuery _create = null!;
    private EntityQuery _mirror = null!;

    protected override void OnCreate()
    {
        _create = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<mono_animation_reference_class>(), ComponentType.ReadOnly<LocalTransform>(),
                ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<role_state_component>(),
            ],
            None = [ComponentType.ReadOnly<initialized>()],
        });
        _mirror = GetEntityQuery(ComponentType.ReadOnly<mono_animation_reference_class>());
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        create();
        mirror(Time.DeltaTime);
    }

    private void create()
    {
        if (_create.IsEmpty) return;
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        using var entities = _create.ToEntityArray(Allocator.Temp);
        foreach (var e in entities)
        {
            ecb.AddComponent<initialized>(e);
            var reference = EntityManager.GetComponentObject<mono_animation_reference_class>(e);
            if (reference.animation_instance is not null || reference.animation_prefab is not { IsAlive: true } prefab) continue;
            if (SceneRuntime.Main.ActiveScene is not { } scene)
            {
                Log.Error("mono_animation_system: no active scene to make animation objects in");
                continue;
            }
            var instance = SceneObject.Instantiate(prefab, scene);
            reference.animation_instance = instance;
            reference.target = instance.GetComponent<mono_animation_reference_target>();
            if (reference.target is not { } target) continue;
            var role = EntityManager.GetComponent<role_state_component>(e);
            target.update_team(EntityManager.GetComponent<team_info>(e).team_id);
            target.is_commander = role.is_team_leader;
            target.id = role.role_id;
            target.entity = e.Index;
            var pose = EntityManager.GetComponent<LocalTransform>(e);
            // Born where its unit stands, so its first velocity is not a leap from the origin.
            target.set_pose(pose.Position, pose.Rotation);
            target.last_pos = pose.Position;
        }
        ecb.Playback(EntityManager);
        ecb.Dispose();
    }

    /// <summary>
    /// Passes 2 to 5 in one walk over the chunks, spread over the workers: each unit's components are read from its
    /// chunk and its object looked up once, and each pass applies to the units whose chunk has what that pass reads.
    /// PERF: the mirror was 3 ms a step on the main thread alone at 20,000 units. Each unit owns its object (the
    /// reference is cloned per entity), and what a unit hands its object touches only that object, its parts, its
    /// animator and its own material copies, so objects can be mirrored on any worker in any order.
    /// </summary>
    private void mirror(float dt) =>
        new mirror_job { entities = EntityManager, worlds = GetComponentLookup<LocalToWorld>(isReadOnly: true), dt = dt }
            .ScheduleParallel(_mirror).Complete();

    private struct mirror_job : IJobChunk
    {
        public EntityManager entities;
        public ComponentLookup<LocalToWorld> worlds;
        public float dt;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var units = chunk.GetEntities();
            var posed = chunk.Has<LocalTransform>() && chunk.Has<combine_skin_state_component>() && chunk.Has<team_info>();
            var poses = posed ? chunk.GetReadOnlySpan<LocalTransform>() : default;
            var shading = posed ? chunk.GetReadOnlySpan<combine_skin_state_component>() : default;
            var teams = posed ? chunk.GetReadOnlySpan<team_info>() : default;
            var aims = chunk.Has<turret_refernce_component>() && chunk.Has<aim_direction>() && chunk.Has<role_animation_state>();
            var turrets = aims ? chunk.GetReadOnlySpan<turret_refernce_component>() : default;
            var aim_points = aims ? chunk.GetReadOnlySpan<aim_direction>() : default;
            var states = aims ? chunk.GetReadOnlySpan<role_animation_state>() : default;
            var own_worlds = aims && chunk.Has<LocalToWorld>() ? chunk.GetReadOnlySpan<LocalToWorld>() : default;
            var controllers = chunk.Has<CharacterControllerInternal>() ? chunk.GetReadOnlySpan<CharacterControllerInternal>() : default;
            var drives = controllers.IsEmpty && chunk.Has<physics_self_drive_power>() ? chunk.GetReadOnlySpan<physics_self_drive_power>() : default;
            for (var i = 0; i < units.Length; i++)
            {
                if (entities.GetComponentObject<mono_animation_reference_class>(units[i]).target is not { IsAlive: true } target) continue;
                if (posed)
                {
                    target.set_buff_color(shading[i]);
                    target.set_pose(poses[i].Position, poses[i].Rotation);
                    target.update_team(teams[i].team_id);
                }
                if (aims) aim(target, own_worlds.IsEmpty ? float4x4.identity : own_worlds[i].Value, turrets[i], aim_points[i], states[i]);
                if (!controllers.IsEmpty)
                {
                    // A jump starts the timer at 1; any support (sliding too) resets it; in the air it counts up.
                    if (controllers[i].IsJumping) target.jump();
                    target.set_fly(controllers[i].SupportedState == CharacterSupportState.Unsupported, dt);
                }
                else if (!drives.IsEmpty) target.set_fly(!drives[i].is_ground, dt);
            }
        }

        private readonly void aim(mono_animation_reference_target target, in float4x4 own, in turret_refernce_component turret, in aim_direction aim, in role_animation_state state)
        {
            target.update_target_pose(aim.aim_target.target_point);
            // A turret part that is gone (or never was) stands at its unit rather than being read as nothing.
            target.set_turret(world_matrix(turret.turret_x, own), world_matrix(turret.turret_y, own));
            if (state.active_state_timer != 0f) return;
            if (state.active_state == skill_state_enum.foreswing) target.enter_skill((int)state.current_animation_state, state.animation_speed);
            else if (state.active_state == skill_state_enum.backswing) target.exit_skill();
        }

        private readonly float4x4 world_matrix(Entity part, in float4x4 fallback) =>
            part != Entity.Null && worlds.TryGetComponent(part, out var ltw) ? ltw.Value : fallback;
    }
}
