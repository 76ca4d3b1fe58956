using Engine.Core.Logging;
using Engine.Core.Mathematics;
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
/// for units with a turret reference), and flying time (4 for units the character controller moves, 5 for the
/// others, by their body's ground contact). The unit stays the truth; nothing is read back. Main thread.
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
    private EntityQuery _controlled = null!;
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
        _controlled = GetEntityQuery(ComponentType.ReadOnly<mono_animation_reference_class>(), ComponentType.ReadOnly<CharacterControllerInternal>());
        _drive = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<mono_animation_reference_class>(), ComponentType.ReadOnly<physics_self_drive_power>()],
            None = [ComponentType.ReadOnly<CharacterControllerInternal>()],
        });
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        create();
        shade();
        aim();
        controlled(Time.DeltaTime);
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
            target.set_turret(world_matrix(turret.turret_x, own), world_matrix(turret.turret_y, own));
            var state = EntityManager.GetComponent<role_animation_state>(e);
            if (state.active_state_timer != 0f) continue;
            if (state.active_state == skill_state_enum.foreswing) target.enter_skill((int)state.current_animation_state, state.animation_speed);
            else if (state.active_state == skill_state_enum.backswing) target.exit_skill();
        }
    }

    private float4x4 world_matrix(Entity part, in float4x4 fallback) =>
        part != Entity.Null && EntityManager.TryGetComponent<LocalToWorld>(part, out var ltw) ? ltw.Value : fallback;

    /// <summary>A jump starts the timer at 1; any support (sliding too) resets it; in the air it counts up.</summary>
    private void controlled(float dt)
    {
        if (_controlled.IsEmpty) return;
        using var entities = _controlled.ToEntityArray(Allocator.Temp);
        foreach (var e in entities)
        {
            if (EntityManager.GetComponentObject<mono_animation_reference_class>(e).target is not { IsAlive: true } target) continue;
            var controller = EntityManager.GetComponent<CharacterControllerInternal>(e);
            if (controller.IsJumping) target.jump();
            target.set_fly(controller.SupportedState == CharacterSupportState.Unsupported, dt);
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
