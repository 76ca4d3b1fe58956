/*
 * Runs a whole game with a fight between armies and checks how the camera rig moves in it. The
 * constructor boots the game and waits until the scenario has begun stepping, so the commander and
 * the rig exist before a test touches them. Tests then change the commander's transform or feed
 * scripted keys, mouse and sticks, advance frames, and read the rig, the main camera and the
 * camera snapshot. Input is only seen when a frame runs, so each press or release needs a frame
 * after it to take effect.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Input;
using Engine.Rendering;
using Game.Boot.Scenarios;
using Game.core;
using Game.modes.story;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.camera;

/// <summary>The rig on the local commander of a fight, the free pan without one, and the player looking around.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class camera_move_tests : IDisposable
{
    private readonly armies_scenario _armies = new(20, seed: 3, with_commanders: true);
    private readonly GameHarness _game;

    public camera_move_tests()
    {
        _game = new GameHarness(sessionsBefore: 1, settings: _armies.world_settings());
        _game.Boot();
        // The scenario's result is discarded because it advances with the frames pumped below;
        // awaiting it here would leave nobody to pump them.
        _ = _armies.run(quit_when_done: false);
        _game.FramesUntil(() => _armies.watch is { steps: > 0 });
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    private static camera_target_mono Rig => camera_target_mono.Instance!;
    private static EntityManager EM => Game_Mgr.EM;
    private Entity Commander => _armies.commanders[0];
    /// <summary>
    /// The cast holds because the harness runs the game on scripted input; it gives the tests the
    /// press, stick and mouse calls.
    /// </summary>
    private ScriptedInput Input => (ScriptedInput)_game.Loop.Input.Backend;

    [Fact]
    public void The_rig_follows_the_local_commander_and_the_main_camera_looks_at_it()
    {
        var moved = new float3(4f, 0.1f, -3f);
        EM.SetComponent(Commander, LocalTransform.FromPosition(moved));
        _game.Frame(2);
        Assert.Equal(EM.GetComponent<LocalTransform>(Commander).Position, Rig.Position);
        Assert.Equal(Rig.Position, player_spawn_point_mono.Instance!.record_player_last_position.Position);
        var main = Camera.Main!;
        // A dot product of unit vectors above 0.999 means the camera points within about 2.6
        // degrees of the rig.
        Assert.True(math.dot(math.normalize(Rig.Position - main.Position), main.Forward) > 0.999f);
        // The snapshot of this step shows the rig's point and the main camera.
        Assert.Equal(Rig.Position, camera_data_update_system.camera_Data.camera_focus_pos);
        Assert.Equal(main.Position, camera_data_update_system.camera_Data.cameraPos);
    }

    [Fact]
    public void A_commander_without_a_position_is_reported_and_holds_the_rig_where_it_was()
    {
        _game.Frame();
        var before = Rig.Position;
        // Attached before the position is broken, so the error logged during the following frames
        // is caught.
        using var log = MemoryLogSink.Attach();
        EM.SetComponent(Commander, LocalTransform.FromPosition(new float3(float.NaN, 0f, 0f)));
        // The pan key is held as well: a commander that exists but has no valid position must not
        // let the rig fall back to the free pan.
        Input.Press(Key.D);
        _game.Frame(10);
        Input.Release(Key.D);
        Assert.Equal(before, Rig.Position);
        Assert.True(log.Contains(LogLevel.Error, "camera_target pos nan"));
    }

    [Fact]
    public void Without_a_commander_the_keys_and_stick_pan_the_rig_at_seven_metres_a_second_and_the_look_offset_does_not_drift()
    {
        // Free panning applies only without a commander, so it is removed before any key is
        // pressed.
        EM.DestroyEntity(Commander);
        _game.Frame();
        Input.Press(Key.L);
        _game.Frame(20);
        Input.Release(Key.L);
        _game.Frame();
        // Taken after the key is released and one more frame has run, so the offset has settled
        // and can be compared after the pan.
        var offset = Rig.offset;
        Assert.True(math.length(offset.xz) > 1f, "the look keys moved the view off the followed point");

        var start = Rig.follow_point;
        // The camera's right axis is flattened onto the ground and normalised again, since the pan
        // is measured across the ground.
        var right = math.normalize(new float3(camera_data_update_system.camera_Data.camRight.x, 0f, camera_data_update_system.camera_Data.camRight.z));
        Input.ConnectGamepad(0);
        Input.SetStick(0, GamepadStick.Left, new float2(0.6f, 0f));
        // Sixty frames make about one second of game time, so the distance travelled equals the
        // speed, 7 units.
        _game.Frame(60);
        Input.SetStick(0, GamepadStick.Left, float2.zero);
        _game.Frame();
        var travelled = Rig.follow_point - start;
        // Direction only: a partly pushed stick pans as fast as a full one.
        Assert.Equal(7f, math.length(travelled), 1);
        Assert.True(math.dot(math.normalize(travelled), right) > 0.99f);
        Assert.True(math.distance(offset, Rig.Position - Rig.follow_point) < 1e-4f, $"offset {offset} became {Rig.Position - Rig.follow_point}");
    }

    [Fact]
    public void Looking_around_by_drag_and_stick_stays_within_reach_and_recentring_brings_the_view_back()
    {
        var right = camera_data_update_system.camera_Data.camRight;
        // The pointer is placed and a frame run before the button goes down, so the drag measures
        // only the 100 pixels from 640 to 740.
        Input.MoveMouse(new float2(640, 360));
        _game.Frame();
        Input.Press(MouseButton.Left);
        _game.Frame();
        Input.MoveMouse(new float2(740, 360));
        _game.Frame();
        Input.Release(MouseButton.Left);
        _game.Frame();
        // Dragging right pulls the ground right: the view moves the other way.
        Assert.True(math.dot(Rig.offset, right) < -1f, $"offset {Rig.offset} after a drag to the right");

        Input.ConnectGamepad(0);
        Input.SetStick(0, GamepadStick.Right, new float2(0f, 1f));
        // Held long enough to run into the limit, so the offset's length across the ground ends at
        // look_reach itself and not merely below it.
        _game.Frame(600);
        Input.SetStick(0, GamepadStick.Right, float2.zero);
        Assert.Equal(Rig.look_reach, math.length(Rig.offset.xz), 2);
        // The rig stands at the commander's position plus the offset, so looking around shifts the
        // view without losing the followed point.
        Assert.True(math.distance(EM.GetComponent<LocalTransform>(Commander).Position + Rig.offset, Rig.Position) < 1e-4f);

        Input.Press(Key.Home);
        _game.Frame();
        Input.Release(Key.Home);
        // Recentring takes a single frame and leaves exactly zero, with no easing back.
        Assert.Equal(float3.zero, Rig.offset);
    }
}
