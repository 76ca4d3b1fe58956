using Engine.Core.Mathematics;
using Engine.Input;
using Raylib_cs;
using PadButton = Engine.Input.GamepadButton;
using RL = Raylib_cs.Raylib;
using RlPadButton = Raylib_cs.GamepadButton;

namespace Engine.Raylib.Input;

/// <summary>
/// Reads the window's keyboard, mouse and gamepads (the library serves four pad slots, connected or not at any
/// time). Touch is not read: the desktop window reports a touch only as its stand-in for the left mouse button,
/// which is pointer 0 already. The desktop build cannot drive rumble motors (it only warns), so haptics fall back
/// to a log line. Call from the window's thread, after it has polled its events for the frame.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private const int PadSlots = 4;

    private static readonly (PadButton Ours, RlPadButton Theirs)[] PadButtons =
    [
        (PadButton.South, RlPadButton.RightFaceDown), (PadButton.East, RlPadButton.RightFaceRight),
        (PadButton.West, RlPadButton.RightFaceLeft), (PadButton.North, RlPadButton.RightFaceUp),
        (PadButton.DpadUp, RlPadButton.LeftFaceUp), (PadButton.DpadDown, RlPadButton.LeftFaceDown),
        (PadButton.DpadLeft, RlPadButton.LeftFaceLeft), (PadButton.DpadRight, RlPadButton.LeftFaceRight),
        (PadButton.LeftShoulder, RlPadButton.LeftTrigger1), (PadButton.RightShoulder, RlPadButton.RightTrigger1),
        (PadButton.LeftTrigger, RlPadButton.LeftTrigger2), (PadButton.RightTrigger, RlPadButton.RightTrigger2),
        (PadButton.Select, RlPadButton.MiddleLeft), (PadButton.Home, RlPadButton.Middle), (PadButton.Start, RlPadButton.MiddleRight),
        (PadButton.LeftStickPress, RlPadButton.LeftThumb), (PadButton.RightStickPress, RlPadButton.RightThumb),
    ];

    // PERF: a pad's name is read once when it connects; reading it every frame would allocate a string per frame.
    private readonly string?[] _padNames = new string?[PadSlots];
    private long _wheelFrame = -1;

    public void Poll(InputFrame frame)
    {
        frame.Focused = RL.IsWindowFocused();
        frame.KeyboardPresent = true;
        frame.MousePresent = true;
        foreach (var (key, code) in RaylibKeys.Map) frame.SetKey(key, RL.IsKeyDown(code));

        var height = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        frame.MousePosition = new float2(mouse.X, height - mouse.Y);
        frame.SetMouseButton(Engine.Input.MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        frame.SetMouseButton(Engine.Input.MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        frame.SetMouseButton(Engine.Input.MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        // The wheel and typed text are what came during the last window frame; when the game steps more than once
        // in a window frame, only the first step gets them. One notch is 1 here; the input layer counts 120 per notch.
        if (_wheelFrame != RaylibWindow.DrawnFrames)
        {
            _wheelFrame = RaylibWindow.DrawnFrames;
            var wheel = RL.GetMouseWheelMoveV();
            frame.Scroll = new float2(wheel.X, wheel.Y) * 120f;
            Span<char> units = stackalloc char[2];
            for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
                if (System.Text.Rune.IsValid(cp)) frame.AddTyped(units[..new System.Text.Rune(cp).EncodeToUtf16(units)]);
        }

        for (var slot = 0; slot < PadSlots; slot++) PollPad(frame, slot);
    }

    private void PollPad(InputFrame frame, int slot)
    {
        if (!RL.IsGamepadAvailable(slot))
        {
            _padNames[slot] = null;
            return;
        }
        ref var pad = ref frame.Gamepads[slot];
        pad.Connected = true;
        pad.Name = _padNames[slot] ??= RL.GetGamepadName_(slot) ?? "";
        // The library's stick y grows downward; ours grows upward.
        pad.LeftStick = new float2(RL.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
        pad.RightStick = new float2(RL.GetGamepadAxisMovement(slot, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(slot, GamepadAxis.RightY));
        foreach (var (ours, theirs) in PadButtons) pad.Set(ours, RL.IsGamepadButtonDown(slot, theirs));
    }

    public bool CanRumble(int gamepad) => false;

    public void Rumble(int gamepad, float lowFrequency, float highFrequency, float seconds) { }
}
