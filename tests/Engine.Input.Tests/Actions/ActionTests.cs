/*
 * Checks how the input system turns raw device state into action values and press, hold and
 * release flags. A test builds its own InputRig, which registers the move and fire actions and
 * runs one update. It then scripts the device, calls Step so that an update picks the change up,
 * and reads the actions.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Input.Tests.Actions;

public class ActionTests
{
    /// <summary>
    /// The square root of 0.5, about 0.7071, on both axes gives a vector of length 1, so a diagonal
    /// is no longer than a straight move.
    /// </summary>
    private static readonly float Diagonal = MathF.Sqrt(0.5f);

    [Theory]
    // keys held, expected move value
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.S, Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.LeftArrow, Key.DownArrow }, -0.70710677f, -0.70710677f)]
    public void Keys_drive_the_move_action(Key[] keys, float x, float y)
    {
        var rig = new InputRig();
        foreach (var key in keys) rig.Device.Press(key);
        rig.Step();
        Assert.Equal(new float2(x, y), rig.Move.Value);
        // W with S cancels to zero, and the action then counts as not pressed although two keys
        // are down.
        Assert.Equal(x != 0f || y != 0f, rig.Move.IsPressed);
    }

    /// <summary>
    /// Between its ends the dead zone rescales: 0.525 gives (0.525 - 0.125) / (0.925 - 0.125) =
    /// 0.5. Below 0.125 the result is 0 and beyond 0.925 it has full length, so the last row, of
    /// length 1, keeps its value.
    /// </summary>
    [Theory]
    // raw stick, expected value after the dead zone (0.125 .. 0.925)
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0f, 0.525f, 0f, 0.5f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]
    public void The_gamepad_stick_drives_the_same_action_through_a_dead_zone(float rawX, float rawY, float x, float y)
    {
        var rig = new InputRig();
        rig.Device.ConnectGamepad(0);
        rig.Device.SetStick(0, GamepadStick.Left, new float2(rawX, rawY));
        rig.Step();
        Assert.Equal(x, rig.Move.Value.x, 4);
        Assert.Equal(y, rig.Move.Value.y, 4);
    }

    [Fact]
    public void Keyboard_and_gamepad_work_at_once_and_the_stronger_wins()
    {
        var rig = new InputRig();
        rig.Device.ConnectGamepad(1);
        // After the dead zone 0.3 becomes (0.3 - 0.125) / 0.8, about 0.22, so the key's length of
        // 1 beats it. The two are not summed: x stays 0 while W is down.
        rig.Device.SetStick(1, GamepadStick.Left, new float2(0.3f, 0f));
        rig.Device.Press(Key.W);
        rig.Step();
        Assert.Equal(new float2(0f, 1f), rig.Move.Value);

        rig.Device.Release(Key.W);
        rig.Step();
        Assert.True(rig.Move.Value.x > 0f);
        Assert.Equal(0f, rig.Move.Value.y);
    }

    [Fact]
    public void A_released_composite_reads_zero_from_the_next_frame()
    {
        var rig = new InputRig();
        rig.Device.Press(Key.D);
        rig.Device.Press(Key.W);
        rig.Step(3);
        Assert.Equal(new float2(Diagonal, Diagonal), rig.Move.Value);
        rig.Device.Release(Key.W);
        rig.Step();
        Assert.Equal(new float2(1f, 0f), rig.Move.Value);
        rig.Device.Release(Key.D);
        rig.Step();
        Assert.Equal(float2.zero, rig.Move.Value);
        Assert.False(rig.Move.IsPressed);
        Assert.True(rig.Move.WasReleasedThisFrame);
    }

    [Fact]
    public void A_button_is_pressed_on_one_frame_held_after_and_released_once()
    {
        var rig = new InputRig();
        rig.Device.ConnectGamepad(0);
        var frames = new List<(bool Pressed, bool Held, bool Released)>();
        void Record()
        {
            rig.Step();
            frames.Add((rig.Fire.WasPressedThisFrame, rig.Fire.IsPressed, rig.Fire.WasReleasedThisFrame));
        }

        rig.Device.Press(Key.Space);
        Record();
        rig.Device.Press(0, GamepadButton.South); // a second source while the first holds: no second press
        Record();
        rig.Device.Release(Key.Space);
        Record();
        rig.Device.Release(0, GamepadButton.South);
        Record();
        Record();
        // Fire stays held while either source is down, so the handover from Space to South in the
        // third frame raises neither edge. The release comes in the fourth, when the last source
        // goes up, and is gone in the fifth.
        Assert.Equal([(true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false)], frames);
    }

    [Fact]
    public void An_on_screen_stick_feeds_the_move_action_through_the_left_stick_control()
    {
        var rig = new InputRig();
        rig.Input.SetVirtualControl(InputControlPaths.LeftStick, new float2(0f, -1f));
        rig.Step();
        Assert.Equal(new float2(0f, -1f), rig.Move.Value);
        rig.Input.SetVirtualControl(InputControlPaths.LeftStick, float2.zero);
        rig.Step();
        Assert.Equal(float2.zero, rig.Move.Value);
    }

    [Fact]
    public void Scroll_and_scaled_bindings_give_one_axis_values_for_one_frame()
    {
        var rig = new InputRig();
        var zoom = rig.Input.Actions.Add("zoom", InputActionType.Axis,
            InputBinding.ForScroll().Scaled(1f / 120f), InputBinding.Axis(Key.S, Key.W).Scaled(0.5f));
        // 240 scaled by 1/120 is 2. The scroll is gone in the next update, where S as the negative
        // key gives -1, scaled to -0.5.
        rig.Device.Scroll(new float2(0f, 240f));
        rig.Step();
        Assert.Equal(2f, zoom.ReadAxis());
        rig.Device.Press(Key.S);
        rig.Step();
        Assert.Equal(-0.5f, zoom.ReadAxis());
    }

    [Fact]
    public void An_unknown_action_is_logged_once_and_never_fires()
    {
        using var log = MemoryLogSink.Attach();
        var rig = new InputRig();
        rig.Device.Press(Key.Space);
        rig.Step();
        // Looking up an unregistered name yields an action that reads idle instead of null or an
        // exception, and the second lookup adds no further error.
        Assert.False(rig.Input.Actions["jump_misspelt"].IsPressed);
        Assert.False(rig.Input.Actions["jump_misspelt"].WasPressedThisFrame);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("jump_misspelt", StringComparison.Ordinal));
    }
}
