/*
 * Checks three camera-side tools in a booted battle by attaching each to a fresh scene object and
 * stepping frames. The two spawners are judged by the entities they add, found by comparing the
 * units of a team before and after, and by the components on those entities. The orthographic
 * camera is driven by scripted mouse input and judged by its holder's transform, its lens and
 * which mixing camera is active once it is switched off.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.camera;

/// <summary>The tools beside the battle camera: the tap spawner, the enemy spawner and the free orthographic camera.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class camera_tools_tests : IDisposable
{
    private readonly GameHarness _game = new();

    public camera_tools_tests() => _game.BootToBattle();

    public void Dispose() => _game.Dispose();

    private ScriptedInput Input => (ScriptedInput)_game.Loop.Input.Backend;
    private SceneObject Object(string name) => _game.Loop.Scenes.ActiveScene!.CreateObject(name);
    private static EntityManager EM => Game_Mgr.EM;

    [Fact]
    public void A_tap_on_flat_ground_drops_a_team_one_unit_two_above_the_point_facing_away_from_the_camera()
    {
        var tool = Object("tap spawner").AddComponent<create_role_on_position>();
        tool.prefabs = ["f1_melee_trooper"];
        _game.Frame(2);
        var cam = camera_data_update_system.camera_Data;
        var centre = new float2(cam.pixelWidth * 0.5f, cam.pixelHeight * 0.5f);
        // The ground under the screen centre is looked up before the tap, both to know where the
        // unit should appear and to make sure the spot is flat enough to accept one.
        Assert.True(create_role_on_position.get_point(centre.x, centre.y, out var ground));
        Assert.Equal(1f, ground.SurfaceNormal.y, 3);

        // The battle may already have team one units, so the new one is found as the difference
        // from this list.
        var before = Units(1);
        Input.MoveMouse(centre);
        Input.Press(MouseButton.Left);
        _game.Frame();
        Input.Release(MouseButton.Left);
        _game.Frame();
        var spawned = Assert.Single(Units(1).Except(before));
        var pose = EM.GetComponent<LocalTransform>(spawned);
        Assert.True(math.distance(ground.Position + new float3(0, 2, 0), pose.Position) < 0.5f, $"spawned at {pose.Position}, ground {ground.Position}");
        // The camera looks downwards, so its forward is flattened to the ground plane and scaled
        // back to length 1. A dot product above 0.999 then allows under 3 degrees of error.
        var away = math.normalize(new float3(cam.camForward.x, 0f, cam.camForward.z));
        Assert.True(math.dot(math.forward(pose.Rotation), away) > 0.999f);
        Assert.Equal(1, EM.GetComponent<team_info>(spawned).alliance_id);
    }

    [Fact]
    public void A_tap_on_a_steep_slope_spawns_nothing_and_says_so()
    {
        var tool = Object("tap spawner").AddComponent<create_role_on_position>();
        tool.prefabs = ["f1_melee_trooper"];
        _game.Frame();
        using var log = MemoryLogSink.Attach();
        // A normal tilted 70 degrees from upright has a y of about 0.34. The hit is built by hand,
        // so the check does not depend on the battle map having such a slope.
        var slope = MathF.PI * 70f / 180f;
        var hit = new RaycastHit { Position = new float3(3, 0, 3), SurfaceNormal = new float3(MathF.Sin(slope), MathF.Cos(slope), 0f) };
        Assert.Null(tool.spawn_on(hit));
        Assert.True(log.Contains(LogLevel.Info, "倾斜表面不可放置"));
    }

    [Fact]
    public void The_enemy_spawner_shoots_five_team_two_units_a_second_forward_and_spawners_seeded_alike_draw_alike()
    {
        var holder = Object("spawner");
        holder.LocalPosition = new float3(10, 1, 0);
        // A quarter turn about y takes forward from +z to +x, hence the velocity of (4, 0, 0)
        // expected below.
        holder.LocalRotation = quaternion.RotateY(MathF.PI / 2f);
        var spawner = holder.AddComponent<enemy_spawner>();
        spawner.prefabs = ["f2_melee_ravager"];
        var before = Units(2).Count;
        // One second is 60 frames; the extra one keeps rounding of the frame times from losing the
        // fifth shot.
        _game.Frame(61);
        Assert.Equal(5, Units(2).Count - before);

        // Spawned directly and read before another frame runs, so the simulation has not yet
        // changed its speed or position.
        var shot = spawner.spawn()!.Value;
        Assert.True(math.distance(EM.GetComponent<PhysicsVelocity>(shot).Linear, new float3(4, 0, 0)) < 1e-4f);
        Assert.Equal(new float3(10, 1, 0), EM.GetComponent<LocalTransform>(shot).Position);

        string[] names = ["a", "b", "c", "d", "e"];
        var (one, two) = (new random_generator(role_spawning_tool.seed), new random_generator(role_spawning_tool.seed));
        // The generator is passed by ref so that each pick advances it. The two lists must match
        // draw for draw, and the last check rules out a match that comes from one name being
        // picked eight times.
        var first = Enumerable.Range(0, 8).Select(_ => { role_spawning_tool.pick(ref one, names, out var n); return n; }).ToList();
        var second = Enumerable.Range(0, 8).Select(_ => { role_spawning_tool.pick(ref two, names, out var n); return n; }).ToList();
        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > 1);
    }

    [Fact]
    public void The_free_orthographic_camera_turns_rises_and_zooms_within_its_sizes_then_hands_the_view_back()
    {
        var holder = Object("drag camera");
        holder.LocalPosition = new float3(0, 20, 0);
        var drag = holder.AddComponent<drag_camera_target>();
        Input.MoveMouse(new float2(600, 300));
        Input.Press(MouseButton.Left);
        _game.Frame();
        // The frame before this one recorded where the drag began. The move of (100, 50) pixels
        // works out at 0.15 degrees of turn and 0.02 units of height per pixel.
        Input.MoveMouse(new float2(700, 350));
        _game.Frame();
        Input.Release(MouseButton.Left);
        _game.Frame();
        // 100 pixels right turn it 15° about its up axis; 50 up lower it by one unit.
        Assert.Equal(15f, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(holder.LocalRotation.value.w))) * 180f / MathF.PI, 1);
        Assert.Equal(19f, holder.LocalPosition.y, 3);

        Input.Scroll(new float2(0, 120));
        _game.Frame(2);
        Assert.Equal(10f - 0.96f, drag.cvc.Lens.OrthographicSize, 3);
        Assert.True(Camera.Main!.Orthographic);
        // At 0.008 per scroll unit this asks for 960 more in size, so the result can only be the
        // upper limit, met exactly.
        Input.Scroll(new float2(0, -120_000));
        _game.Frame();
        Assert.Equal(drag.max_size, drag.cvc.Lens.OrthographicSize);

        holder.SetActive(false);
        _game.Frame();
        Assert.Same(camera_target_mono.Instance!.MixingCamera, MixingCamera.Active);
        Assert.False(Camera.Main!.Orthographic);
    }

    /// <summary>
    /// Units of one team by team_id, not alliance. Entities with team_info but no
    /// role_state_component are left out. The matches are copied to a managed list because the
    /// temporary array is disposed on return.
    /// </summary>
    private static List<Entity> Units(int team_id)
    {
        var query = EM.CreateEntityQuery(ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<role_state_component>());
        using var entities = query.ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        return [.. entities.AsSpan().ToArray().Where(e => EM.GetComponent<team_info>(e).team_id == team_id)];
    }
}
