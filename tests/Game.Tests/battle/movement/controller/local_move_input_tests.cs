/*
 * Tests how player input becomes the commander's facing, walking and jumping, from scripted
 * devices down to the physics step. The constructor swaps the global input system and camera for
 * its own, builds level ground, a running battle and one commander, and lets two steps pass. Each
 * test then sets a stick, key or jump request, calls Step, which reads the devices before it
 * advances the world, and checks the transform, controller input and role flags. Dispose puts the
 * globals back, so a test must not leave them changed in any other way.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Input;
using Game.battle.movement;
using Game.Boot;
using Game.core;
using Game.modes.story;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.battle.movement.controller;

/// <summary>
/// The player's hand: scripted devices read by the input system each step, the move action turned into the
/// commander's facing and controller input as the camera sees the ground.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class local_move_input_tests : IDisposable
{
    /// <summary>
    /// The two globals are captured by field initialisers, which run before the constructor body
    /// replaces them. The shared test collection keeps its members from running side by side while
    /// the globals are swapped.
    /// </summary>
    private readonly InputSystem _saved_input = InputSystem.Main;
    private readonly camera_data _saved_camera = camera_data_update_system.camera_Data;
    private readonly ScriptedInput _devices = new();
    private readonly InputSystem _input;
    private readonly controller_world _w = new(typeof(local_move_input_system));
    private readonly Entity _battle;
    private readonly Entity _commander;

    public local_move_input_tests()
    {
        _input = new InputSystem(_devices);
        InputBindings.Install(_input.Actions);
        InputSystem.Main = _input;
        camera_data_update_system.camera_Data = camera_data.default_camera();
        _w.Ground();
        _battle = _w.EM.CreateEntity();
        // Walking and turning depend on this state; the test for a battle that is not running
        // overwrites it on the same entity.
        _w.EM.AddComponent(_battle, new battle_state { battle_progress = battle_progress.start });
        // The feet start 2 cm above the ground, the same as the controller's skin width, rather
        // than touching it.
        _commander = _w.Unit(new float3(0, 0.02f, 0), speed: 5);
        _w.EM.AddComponent<local_player_leader>(_commander);
        _devices.ConnectGamepad(0);
        // Lets the commander settle and the ground flag be set before a test begins.
        Step(2);
    }

    public void Dispose()
    {
        _w.Dispose();
        InputSystem.Main = _saved_input;
        camera_data_update_system.camera_Data = _saved_camera;
    }

    private void Step(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            // Devices are read first, so input set before a call already acts in the first world
            // step of that call.
            _input.Update(controller_world.dt);
            _w.Step();
        }
    }

    private float3 Facing => math.rotate(_w.EM.GetComponent<LocalTransform>(_commander).Rotation, new float3(0, 0, 1));
    private role_state_component Role => _w.EM.GetComponent<role_state_component>(_commander);
    private local_move_input_system System => _w.World.GetExistingSystem<local_move_input_system>()!;

    /// <summary>
    /// Expected directions come from the camera's right, flattened onto the ground, and the forward
    /// at a right angle to it. In the tilted case the right (1, 0.5, 1) flattens to (1, 0, 1),
    /// whose forward is (-1, 0, 1); a stick pulled straight down gives the opposite, (1, 0, -1).
    /// The first case has a push of only about 0.3 and still expects full speed: the push gives
    /// direction, not pace.
    /// </summary>
    public static TheoryData<string, float3, float2, float3> Sticks => new()
    {
        // A camera whose right is +x looks along +z on the ground.
        { "a light push up walks the camera's forward at full speed", new float3(1, 0, 0), new float2(0.05f, 0.3f), math.normalize(new float3(0.05f, 0, 0.3f)) },
        { "right is the camera's right", new float3(1, 0, 0), new float2(1, 0), new float3(1, 0, 0) },
        { "a camera turned to look along +x", new float3(0, 0, -1), new float2(0, 1), new float3(1, 0, 0) },
        { "a tilted camera's right is laid on the ground", math.normalize(new float3(1, 0.5f, 1)), new float2(0, -1), math.normalize(new float3(1, 0, -1)) },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_faces_the_commander_along_the_ground_as_the_camera_sees_it_and_walks_it_at_full_speed(string name, float3 camera_right,
        float2 stick, float3 expected)
    {
        _ = name;
        var camera = camera_data.default_camera();
        camera.camRight = camera_right;
        camera_data_update_system.camera_Data = camera;
        _devices.SetStick(0, GamepadStick.Left, stick);

        // Half a second at 5 m/s, which gives the 2.5 m checked below.
        Step(30);

        Assert.True(math.dot(Facing, expected) > 0.999f, $"faces {Facing}");
        // Straight ahead at the length of the ground direction: 1, up to its rounding to centimetres.
        var movement = _w.State(_commander).Input.Movement;
        // Controller input is relative to the facing. The commander has turned toward the push, so
        // nothing is left for the sideways part.
        Assert.Equal(0f, movement.x);
        Assert.Equal(1f, movement.y, 2);
        var walked = _w.Feet(_commander).xz;
        Assert.Equal(2.5f, math.length(walked), 1);
        Assert.True(math.dot(math.normalize(walked), expected.xz) > 0.999f, $"walked {walked}");
    }

    [Fact]
    public void The_keys_steer_like_the_stick_and_letting_go_stops_the_commander_where_it_faces()
    {
        // With the default camera the A key means -x on the ground and W means +z, so both
        // together give the diagonal.
        _devices.Press(Key.A);
        Step();
        Assert.True(math.dot(Facing, new float3(-1, 0, 0)) > 0.999f);
        _devices.Press(Key.W);
        Step();
        Assert.True(math.dot(Facing, math.normalize(new float3(-1, 0, 1))) > 0.999f);

        _devices.Release(Key.A);
        _devices.Release(Key.W);
        // One step passes before the position is noted, so the released keys have been read; the
        // ten steps after it must add less than a millimetre.
        Step();
        var stopped = _w.Feet(_commander);
        Step(10);

        Assert.Equal(float2.zero, _w.State(_commander).Input.Movement);
        Assert.True(math.dot(Facing, math.normalize(new float3(-1, 0, 1))) > 0.999f);
        Assert.True(math.distance(stopped.xz, _w.Feet(_commander).xz) < 1e-3f);
    }

    [Theory]
    [InlineData(battle_progress.ready)]
    [InlineData(battle_progress.over)]
    public void Outside_a_running_battle_the_commander_neither_walks_nor_turns_but_a_jump_still_goes_through(battle_progress progress)
    {
        _w.EM.SetComponent(_battle, new battle_state { battle_progress = progress });
        // A push to the right would both turn and walk the commander in a running battle, so
        // unchanged facing and position show that both are held back.
        _devices.SetStick(0, GamepadStick.Left, new float2(1, 0));
        var facing = Facing;

        // The request is set straight on the system, past the devices, because the test is about
        // what the system does with a granted jump.
        System.jump_input = true;
        Step();
        Assert.True(_w.State(_commander).IsJumping);
        Step(20);

        Assert.Equal(facing, Facing);
        Assert.Equal(float2.zero, _w.State(_commander).Input.Movement);
        Assert.True(math.length(_w.Feet(_commander).xz) < 1e-3f);
    }

    [Fact]
    public void A_granted_jump_triggers_once_and_the_commander_is_off_the_ground_until_it_lands()
    {
        System.jump_input = true;
        var triggers = new List<int>();
        var off_ground = new List<int>();
        // A jump at 5 m/s under 9.81 m/s² lasts about 2 × 5 / 9.81 = 1.02 s, or 61 steps, so 90
        // steps cover the landing as well.
        for (var i = 0; i < 90; i++)
        {
            Step();
            if (Role.jump_trigger) triggers.Add(i);
            if (!Role.is_ground) off_ground.Add(i);
        }

        // Step 0 passes the request on, the controller jumps in it; step 1 is the first update to see the jump.
        Assert.Equal([1], triggers);
        Assert.Equal(1, off_ground[0]);
        // The airborne steps must form one unbroken run from step 1; a flicker of the ground flag
        // or a second jump would leave a gap.
        Assert.Equal(Enumerable.Range(1, off_ground.Count), off_ground);
        Assert.True(Role.is_ground);
    }

    [Fact]
    public void A_jump_asked_for_in_the_air_is_dropped_not_kept_for_the_landing()
    {
        // A fall from 1.5 m takes about 0.55 s, or 33 steps, so the 60 steps below go well past
        // the landing.
        _w.EM.SetComponent(_commander, LocalTransform.FromPosition(new float3(0, 1.5f, 0)));
        // The flags tell of the controller's last step: the second update sees the unit in the air.
        Step(2);
        Assert.False(Role.is_ground);

        System.jump_input = true;
        Step();
        // The request is cleared although no jump came of it, which is why the landing cannot set
        // one off later.
        Assert.False(System.jump_input);
        Step(60);

        Assert.True(Role.is_ground);
        Assert.False(_w.State(_commander).IsJumping);
    }

    [Fact]
    public void A_dead_commander_neither_turns_walks_nor_jumps_and_a_rooted_one_turns_without_walking()
    {
        _devices.SetStick(0, GamepadStick.Left, new float2(1, 0));
        // Death is set while the stick is held and a jump is pending, so all three kinds of input
        // are refused at once.
        _w.EM.GetComponentRef<role_state_component>(_commander).died = true;
        var facing = Facing;
        System.jump_input = true;
        Step(10);
        Assert.Equal(facing, Facing);
        Assert.False(_w.State(_commander).IsJumping);
        Assert.True(math.length(_w.Feet(_commander).xz) < 1e-3f);

        ref var role = ref _w.EM.GetComponentRef<role_state_component>(_commander);
        role.died = false;
        // The stick is still held from above. Turning comes back with life, while the root alone
        // keeps the feet in place.
        role.cannot_translate = true;
        Step(10);
        Assert.True(math.dot(Facing, new float3(1, 0, 0)) > 0.999f);
        Assert.True(math.length(_w.Feet(_commander).xz) < 1e-3f);
    }

    [Fact]
    public void A_commander_that_cannot_turn_walks_the_asked_way_from_the_facing_it_has()
    {
        _w.EM.GetComponentRef<role_state_component>(_commander).cannot_rotate = true;
        _devices.SetStick(0, GamepadStick.Left, new float2(1, 0));

        Step(30);

        // The facing stays +z while the feet move along +x, so the asked direction has to reach
        // the controller as sideways movement.
        Assert.True(math.dot(Facing, new float3(0, 0, 1)) > 0.999f);
        Assert.True(_w.Feet(_commander).x > 2f, $"{_w.Feet(_commander)}");
        Assert.True(MathF.Abs(_w.Feet(_commander).z) < 0.01f);
    }
}
