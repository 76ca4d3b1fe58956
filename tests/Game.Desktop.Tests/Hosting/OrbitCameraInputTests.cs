/*
 * Drives OrbitCamera through a scripted device to check which keys, drags and wheel turns move it,
 * and by how much. Each test changes the device, updates the input system so the change becomes
 * visible to actions, then lets the camera read it. The main input system is static, so it is
 * swapped in the constructor and put back in Dispose.
 */
using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Raylib;

namespace Game.Desktop.Tests.Hosting;

/// <summary>The window's debug camera reads its keys and mouse as actions of the running input system.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class OrbitCameraInputTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier system, not
    /// the test's own.
    /// </summary>
    private readonly InputSystem _before = InputSystem.Main;
    private readonly ScriptedInput _device = new();
    private readonly OrbitCamera _camera = new();

    public OrbitCameraInputTests() => InputSystem.Main = new InputSystem(_device);

    public void Dispose() => InputSystem.Main = _before;

    private void Frame(float seconds = 0.1f)
    {
        // Input has to update first; the camera would otherwise read the state of the previous
        // frame.
        InputSystem.Main.Update(seconds);
        _camera.UpdateFromInput(seconds);
    }

    [Theory]
    // key held for one 0.1 s frame: which of yaw, pitch, distance moves and which way (+1 / -1)
    [InlineData(Key.LeftArrow, 1, 0, 0)]
    [InlineData(Key.Q, 1, 0, 0)]
    [InlineData(Key.E, -1, 0, 0)]
    [InlineData(Key.UpArrow, 0, 1, 0)]
    [InlineData(Key.DownArrow, 0, -1, 0)]
    [InlineData(Key.W, 0, 0, -1)]
    [InlineData(Key.S, 0, 0, 1)]
    public void Keys_turn_tilt_and_zoom(Key key, int yaw, int pitch, int distance)
    {
        // A frame with nothing pressed lets the camera set up its actions before the baseline is
        // taken.
        Frame();
        var (y, p, d) = (_camera.Yaw, _camera.Pitch, _camera.Distance);
        _device.Press(key);
        Frame();
        // Math.Sign gives 0 only for no change, so the two axes a key should not touch must stay
        // exactly equal.
        Assert.Equal(yaw, Math.Sign(_camera.Yaw - y));
        Assert.Equal(pitch, Math.Sign(_camera.Pitch - p));
        Assert.Equal(distance, Math.Sign(_camera.Distance - d));
    }

    [Theory]
    [InlineData(Key.W, false)]
    [InlineData(Key.A, false)]
    [InlineData(Key.LeftArrow, false)]
    [InlineData(Key.DownArrow, false)]
    [InlineData(Key.Q, true)]
    public void While_the_game_steers_with_the_movement_keys_they_leave_the_camera_alone(Key key, bool moves)
    {
        _camera.MovementKeys = false;
        Frame();
        var before = (_camera.Yaw, _camera.Pitch, _camera.Distance, _camera.Target);
        _device.Press(key);
        InputSystem.Main.Update(0.1f);

        // Reading and applying are called separately here so that the input itself can be checked
        // for being empty, not only its effect.
        var input = _camera.ReadInput();
        _camera.Apply(input, 0.1f);

        Assert.Equal(moves, input.Any);
        // The target is part of the comparison because A would show up as a pan, not as a turn or
        // zoom.
        Assert.Equal(moves, before != (_camera.Yaw, _camera.Pitch, _camera.Distance, _camera.Target));
    }

    [Fact]
    public void Dragging_with_a_button_turns_and_panning_moves_the_target()
    {
        _device.MoveMouse(new float2(100f, 100f));
        Frame();
        var yaw = _camera.Yaw;
        _device.MoveMouse(new float2(140f, 100f));
        Frame();
        Assert.Equal(yaw, _camera.Yaw); // moving without a button does nothing

        _device.Press(MouseButton.Right);
        _device.MoveMouse(new float2(180f, 100f));
        Frame();
        // 40 pixels at 0.005 per pixel lower the yaw by 0.2; the earlier 40 pixels without a
        // button must not be included.
        Assert.Equal(yaw - 40f * 0.005f, _camera.Yaw, 5);

        _device.Release(MouseButton.Right);
        var target = _camera.Target;
        _device.Press(Key.D);
        Frame();
        Assert.NotEqual(target, _camera.Target);
    }

    [Theory]
    // game frames run between two draws of the window
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Wheel_and_drag_count_once_however_many_game_frames_run_between_draws(int gameFrames)
    {
        Frame();
        var (yaw, distance) = (_camera.Yaw, _camera.Distance);
        _device.Press(MouseButton.Left);
        _device.MoveMouse(new float2(30f, 0f));
        _device.Scroll(new float2(0f, 120f));
        for (var i = 0; i < gameFrames; i++) InputSystem.Main.Update(1f / 60f);
        _camera.UpdateFromInput(0.05f);
        _camera.UpdateFromInput(0.05f); // a second draw with no game frame in between adds nothing more
        // With no game frame the input system has not yet taken in the device's changes, so the
        // camera must stay put.
        var moved = gameFrames > 0;
        Assert.Equal(moved ? yaw - 30f * 0.005f : yaw, _camera.Yaw, 5);
        // One wheel notch of 120 brings the camera to nine tenths of its distance, and that must
        // not compound over three game frames to 0.729.
        Assert.Equal(moved ? distance * 0.9f : distance, _camera.Distance, 3);
    }

    [Fact]
    public void Keys_typed_into_another_window_do_not_move_the_camera()
    {
        Frame();
        var distance = _camera.Distance;
        // Focus is lost before the key and wheel events arrive, so both must be ignored.
        _device.Focused = false;
        _device.Press(Key.W);
        _device.Scroll(new float2(0f, 240f));
        Frame();
        Assert.Equal(distance, _camera.Distance);
    }
}
