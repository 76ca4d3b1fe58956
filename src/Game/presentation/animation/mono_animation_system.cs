using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Collections;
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
/// for units with a turret reference), and flying time (5, for physics-driven units). The unit stays the truth;
/// nothing is read back. Controller-driven units' flying (pass 4) comes with the character controller's state.
/// Main thread.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
// Reads the world matrices of this frame.
[UpdateAfter(typeof(TransformSystemGroup))]
public sealed partial class mono_animation_system : SystemBase
{
    /// <summary>The unit's animation object has been made.</summary>
    public struct initialized : IComponentData;

    private EntityQuery _create = null!;
    private EntityQuery _shade = null!;
    private EntityQuery _aim = null!;
    private EntityQuery _drive = null!;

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
        _shade = GetEntityQuery(ComponentType.ReadOnly<mono_animation_reference_class>(), ComponentType.ReadOnly<LocalTransform>(),
            ComponentType.ReadOnly<combine_skin_state_component>(), ComponentType.ReadOnly<team_info>());
        _aim = GetEntityQuery(ComponentType.ReadOnly<mono_animation_reference_class>(), ComponentType.ReadOnly<turret_refernce_component>(),
            ComponentType.ReadOnly<aim_direction>(), ComponentType.ReadOnly<role_animation_state>());
        _drive = GetEntityQuery(ComponentType.ReadOnly<mono_animation_reference_class>(), ComponentType.ReadOnly<physics_self_drive_power>());
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        create();
        shade();
        aim();
        drive(Time.DeltaTime);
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

    private void shade()
    {
        using var entities = _shade.ToEntityArray(Allocator.Temp);
        foreach (var e in entities)
        {
            if (EntityManager.GetComponentObject<mono_animation_reference_class>(e).target is not { IsAlive: true } target) continue;
            target.set_buff_color(EntityManager.GetComponent<combine_skin_state_component>(e));
            var pose = EntityManager.GetComponent<LocalTransform>(e);
            target.set_pose(pose.Position, pose.Rotation);
            target.update_team(EntityManager.GetComponent<team_info>(e).team_id);
        }
    }

    private void aim()
    {
        if (_aim.IsEmpty) return;
        using var entities = _aim.ToEntityArray(Allocator.Temp);
        foreach (var e in entities)
        {
            if (EntityManager.GetComponentObject<mono_animation_reference_class>(e).target is not { IsAlive: true } target) continue;
            target.update_target_pose(EntityManager.GetComponent<aim_direction>(e).aim_target.target_point);
            // A turret part that is gone (or never was) stands at its unit rather than being read as nothing.
            var turret = EntityManager.GetComponent<turret_refernce_component>(e);
            var own = EntityManager.GetComponent<LocalToWorld>(e).Value;
            var yaw = EntityManager.Exists(turret.turret_y) && EntityManager.HasComponent<LocalToWorld>(turret.turret_y)
                ? EntityManager.GetComponent<LocalToWorld>(turret.turret_y).Value : own;
            target.set_turret(yaw, yaw);
            var state = EntityManager.GetComponent<role_animation_state>(e);
            if (state.active_state_timer != 0f) continue;
            if (state.active_state == skill_state_enum.foreswing) target.enter_skill((int)state.current_animation_state, state.animation_speed);
            else if (state.active_state == skill_state_enum.backswing) target.exit_skill();
        }
    }

    private void drive(float dt)
    {
        if (_drive.IsEmpty) return;
        using var entities = _drive.ToEntityArray(Allocator.Temp);
        foreach (var e in entities)
        {
            if (EntityManager.GetComponentObject<mono_animation_reference_class>(e).target is not { IsAlive: true } target) continue;
            target.set_fly(!EntityManager.GetComponent<physics_self_drive_power>(e).is_ground, dt);
        }
    }
}
