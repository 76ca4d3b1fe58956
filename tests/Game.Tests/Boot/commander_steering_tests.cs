using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Engine.Input;
using Game.battle.movement;
using Game.Boot.Scenarios;
using Game.core;
using Game.modes.story;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.Boot;

/// <summary>
/// The whole game headless with the player's commander in the armies scenario, steered by a scripted gamepad frame
/// by frame: a pilot pushes the stick toward the next of a few waypoints laid around the first map's rocks.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class commander_steering_tests
{
    // From north of the long rock to behind the corner rock in the far south-west: the straight line crosses both.
    private static readonly float3 start = new(0, 0.1f, 75);
    private static readonly float2[] route = [new(-16, 68), new(-16, 50), new(-20, 0), new(-67, -42), new(-67, -62), new(-60, -62)];

    [Fact]
    public void The_player_steers_the_commander_across_the_map_around_the_rocks_to_a_point_behind_one()
    {
        var armies = new armies_scenario(20, seed: 4, with_commanders: true);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings());
        game.Boot();
        _ = armies.run(quit_when_done: false);
        game.FramesUntil(() => armies.watch is { steps: > 0 });
        var em = Game_Mgr.EM;
        var commander = armies.commanders[0];
        Assert.True(em.HasComponent<local_player_leader>(commander));
        Assert.True(em.HasComponent<CharacterControllerInternal>(commander));
        Assert.True(player_spawn_point_mono.try_get_leader(out var leader) && leader == commander);
        em.SetComponent(commander, LocalTransform.FromPositionRotation(start, quaternion.identity));

        var pad = (ScriptedInput)game.Loop.Input.Backend;
        pad.ConnectGamepad(0);
        var next = 0;
        var lowest = float.MaxValue;
        for (var frame = 0; frame < 3600 && next < route.Length; frame++)
        {
            var at = em.GetComponent<LocalTransform>(commander).Position;
            lowest = math.min(lowest, at.y);
            if (math.distance(at.xz, route[next]) < 1f)
            {
                next++;
                continue;
            }
            // The stick points the way to go as the player sees it: along the camera's right and the ground ahead of it.
            var right = camera_data_update_system.camera_Data.camRight;
            var across = math.normalize(new float2(right.x, right.z));
            var ahead = new float2(-across.y, across.x);
            var way = math.normalize(route[next] - at.xz);
            pad.SetStick(0, GamepadStick.Left, new float2(math.dot(way, across), math.dot(way, ahead)));
            game.Frame();
        }
        pad.SetStick(0, GamepadStick.Left, float2.zero);
        game.Frame(10);

        var end = em.GetComponent<LocalTransform>(commander).Position;
        Assert.True(next == route.Length, $"stopped on the way to waypoint {next} at {end}");
        Assert.True(math.distance(end.xz, route[^1]) < 1.5f, $"ended at {end}");
        Assert.InRange(lowest, -0.05f, 0.2f);
        Assert.True(em.GetComponent<role_state_component>(commander).is_ground);
    }
}
