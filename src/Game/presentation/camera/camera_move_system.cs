using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Input;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.Boot;
using Game.core;
using Game.modes.story;

namespace Game.presentation;

/// <summary>
/// While a battle runs, puts the camera rig on the local commander each fixed step (and keeps the commander's last
/// pose for the spawn point); without a commander the player pans the rig over the ground with the movement stick or
/// keys at <see cref="pan_speed"/>. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Follows where the unit bookkeeping has put the commander in this step.
[UpdateAfter(typeof(role_post_update_system))]
public sealed partial class camera_move_system : SystemBase
{
    /// <summary>Metres a second of the free pan.</summary>
    public const float pan_speed = 7f;

    private EntityQuery _battle = null!;
    private EntityQuery _followed = null!;

    protected override void OnCreate()
    {
        _battle = GetEntityQuery(new EntityQueryDesc { All = [ComponentType.ReadOnly<battle_state>()], Options = EntityQueryOptions.IncludeSystems });
        _followed = GetEntityQuery(
            ComponentType.ReadOnly<camera_target>(), ComponentType.ReadOnly<local_player_leader>(), ComponentType.ReadOnly<LocalTransform>(),
            ComponentType.ReadOnly<aim_direction>(), ComponentType.ReadOnly<team_info>());
    }

    protected override void OnUpdate()
    {
        if (!_battle.TryGetSingleton<battle_state>(out var state) || state.is_game_over()) return;
        CompleteDependency();
        var rig = camera_target_mono.Instance;
        var handled = false;
        foreach (var chunk in _followed.Chunks)
        {
            var poses = chunk.GetReadOnlySpan<LocalTransform>();
            var teams = chunk.GetReadOnlySpan<team_info>();
            for (var i = 0; i < chunk.Count; i++)
            {
                handled = true;
                var pose = poses[i];
                if (math.any(math.isnan(pose.Position)))
                {
                    Log.Error($"camera_target pos nan {pose.Position}");
                    continue;
                }
                var team = teams[i].team_entity;
                if (!EntityManager.HasComponent<team_state_component>(team)) Log.Error($"team_state_component not found {team}");
                rig?.set_position(pose.Position, camera_control_type.character);
                rig?.set_rotation(quaternion.identity, camera_control_type.character);
                if (player_spawn_point_mono.Instance is { } spawn) spawn.record_player_last_position = pose;
            }
        }
        if (!handled && rig is not null) pan(rig, Time.DeltaTime);
    }

    private static void pan(camera_target_mono rig, float dt)
    {
        var stick = InputSystem.Main.Actions[InputBindings.Move].ReadVector2();
        var length_sq = math.lengthsq(stick);
        // Below the smallest normal float the stick reads as at rest.
        if (!(length_sq >= 1.17549435e-38f)) return;
        var direction = utility.convert_ui_to_world_space(stick / MathF.Sqrt(length_sq));
        // From the followed point, not the rig's position: that already holds the offset, which would be added again.
        rig.set_position(rig.follow_point + direction * (pan_speed * dt), camera_control_type.character);
    }
}
