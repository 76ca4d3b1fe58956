/*
 * Covers what the input system does when devices come and go, lose focus or fail. The tests with
 * an InputRig script its device, step it, and read the system's state, its events and the rig's
 * actions. The backend failure test drives an InputSystem directly over the nested FailingBackend,
 * which throws on demand.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Input.Tests.Devices;

public class DeviceTests
{
    [Fact]
    public void A_gamepad_plugged_in_mid_game_is_announced_becomes_current_and_just_works()
    {
        var rig = new InputRig();
        var changes = new List<InputDeviceChange>();
        rig.Input.DeviceChanged += changes.Add;
        // Listeners see the pad the change is about already in use, so a hint can name its buttons at once.
        var families = new List<GamepadFamily>();
        // This handler runs inside the update that notices the change, so it records the family in
        // force at that very moment.
        rig.Input.DeviceChanged += _ => families.Add(rig.Input.CurrentGamepadFamily);
        Assert.False(rig.Input.GamepadPresent);
        Assert.Equal(-1, rig.Input.CurrentGamepad);

        rig.Device.ConnectGamepad(2, "Xbox Wireless Controller");
        rig.Device.SetStick(2, GamepadStick.Left, new float2(0f, 1f));
        rig.Step();
        Assert.Equal([new InputDeviceChange(InputDeviceKind.Gamepad, 2, "Xbox Wireless Controller", true)], changes);
        Assert.True(rig.Input.GamepadPresent);
        Assert.Equal(2, rig.Input.CurrentGamepad);
        Assert.Equal(GamepadFamily.XInput, rig.Input.CurrentGamepadFamily);
        Assert.Equal(new float2(0f, 1f), rig.Move.Value);

        // A newly connected pad becomes current, and a button press on another pad takes that
        // place back.
        rig.Device.ConnectGamepad(0, "Sony Interactive Entertainment Wireless Controller");
        rig.Step();
        Assert.Equal(0, rig.Input.CurrentGamepad);
        rig.Device.Press(2, GamepadButton.East);
        rig.Step();
        Assert.Equal(2, rig.Input.CurrentGamepad);

        rig.Device.DisconnectGamepad(2);
        rig.Step();
        Assert.Equal(new InputDeviceChange(InputDeviceKind.Gamepad, 2, "Xbox Wireless Controller", false), changes[^1]);
        Assert.Equal(0, rig.Input.CurrentGamepad);
        Assert.Equal(GamepadFamily.DualShock, rig.Input.CurrentGamepadFamily);
        // Pad 2 went away with its stick still full up; that value must not linger in the action.
        Assert.Equal(float2.zero, rig.Move.Value);
        // One entry per event: pad 2 connects, pad 0 connects, pad 2 leaves. The third is
        // DualShock because pad 0 is already current when the disconnect is announced.
        Assert.Equal([GamepadFamily.XInput, GamepadFamily.DualShock, GamepadFamily.DualShock], families);
    }

    /// <summary>
    /// Null and empty names are accepted and count as Other, as does a name that matches no family.
    /// </summary>
    [Theory]
    [InlineData("Xbox 360 Controller", GamepadFamily.XInput)]
    [InlineData("Microsoft X-Box One pad", GamepadFamily.XInput)]
    [InlineData("PS4 Controller", GamepadFamily.DualShock)]
    [InlineData("DualSense Wireless Controller", GamepadFamily.DualShock)]
    [InlineData("8BitDo Pro 2", GamepadFamily.Other)]
    [InlineData("", GamepadFamily.Other)]
    [InlineData(null, GamepadFamily.Other)]
    public void The_family_comes_from_the_pad_name(string? name, GamepadFamily family) =>
        Assert.Equal(family, GamepadFamilies.FromName(name));

    [Fact]
    public void Without_focus_everything_reads_released_and_nothing_new_gets_through()
    {
        var rig = new InputRig();
        rig.Device.ConnectGamepad(0);
        rig.Device.Press(Key.W);
        rig.Device.MoveMouse(new float2(100f, 100f));
        rig.Input.SetVirtualControl(InputControlPaths.LeftStick, new float2(1f, 0f));
        rig.Step();
        Assert.True(rig.Move.IsPressed);

        // W stays down on the device and Space goes down while unfocused, so the reads below show
        // the system holding both back.
        rig.Device.Focused = false;
        rig.Device.Press(Key.Space);
        rig.Device.MoveMouse(new float2(500f, 300f));
        rig.Step();
        Assert.False(rig.Input.Focused);
        Assert.Equal(float2.zero, rig.Move.Value);
        Assert.True(rig.Move.WasReleasedThisFrame);
        Assert.False(rig.Fire.IsPressed);
        Assert.False(rig.Input.IsDown(Key.W));
        Assert.True(rig.Input.GamepadPresent);

        rig.Device.Focused = true;
        rig.Device.Release(Key.W);
        rig.Step();
        // The pointer moved by (400, 200) while unfocused; that jump is not reported as a delta on
        // return.
        Assert.Equal(float2.zero, rig.Input.MouseDelta);
        Assert.Equal(float2.zero, rig.Move.Value); // the on-screen stick was let go with the focus
        // Space was still down when focus came back, so this frame counts as its press.
        Assert.True(rig.Fire.WasPressedThisFrame);
    }

    [Fact]
    public void Mouse_delta_and_buttons_follow_the_pointer()
    {
        var rig = new InputRig();
        // The first step sets the baseline, so the second delta is (13 - 10, 16 - 20) = (3, -4).
        rig.Device.MoveMouse(new float2(10f, 20f));
        rig.Step();
        rig.Device.MoveMouse(new float2(13f, 16f));
        rig.Device.Press(MouseButton.Right);
        rig.Step();
        Assert.Equal(new float2(3f, -4f), rig.Input.MouseDelta);
        Assert.True(rig.Input.WasPressed(MouseButton.Right));
        // Delta and press edge last one update, while IsDown follows the held button.
        rig.Step();
        Assert.Equal(float2.zero, rig.Input.MouseDelta);
        Assert.False(rig.Input.WasPressed(MouseButton.Right));
        Assert.True(rig.Input.IsDown(MouseButton.Right));
    }

    [Fact]
    public void A_failing_backend_is_logged_once_and_reads_idle()
    {
        using var log = MemoryLogSink.Attach();
        var backend = new FailingBackend();
        var input = new InputSystem(backend);
        var move = input.Actions.Add("move", InputActionType.Vector2, InputBinding.Composite(Key.W, Key.S, Key.A, Key.D));
        backend.Fail = false;
        input.Update(0.016f);
        Assert.True(move.IsPressed);
        backend.Fail = true;
        input.Update(0.016f);
        input.Update(0.016f);
        Assert.False(move.IsPressed);
        // A failed poll releases the keys but does not count as the keyboard being unplugged.
        Assert.True(input.KeyboardPresent);
        Assert.Single(log.Messages(LogLevel.Exception), m => m.Contains("input backend failed", StringComparison.Ordinal));
    }

    private sealed class FailingBackend : IInputBackend
    {
        public bool Fail;

        public void Poll(InputFrame frame)
        {
            // Throwing before the frame is touched means that W reading released is the input
            // system's work, not the backend's.
            if (Fail) throw new InvalidOperationException("device lost");
            frame.KeyboardPresent = true;
            frame.SetKey(Key.W, true);
        }

        public bool CanRumble(int gamepad) => false;
        public void Rumble(int gamepad, float lowFrequency, float highFrequency, float seconds) { }
    }
}
