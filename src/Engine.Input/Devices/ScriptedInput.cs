using Engine.Core.Mathematics;

namespace Engine.Input;

/// <summary>
/// A device a test or a headless run drives by hand: what is pressed, moved or connected stays so until changed,
/// and the input system reads it at its next update. Scroll is per frame: it is used up by the poll that reads
/// it. A keyboard and a mouse are present unless told otherwise; there is no gamepad until one is connected.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly InputFrame _state = new();
    private readonly Dictionary<int, float2> _touches = [];
    private readonly List<int> _touchOrder = [];
    private readonly System.Text.StringBuilder _typed = new();

    public ScriptedInput()
    {
        _state.Clear();
        _state.KeyboardPresent = true;
        _state.MousePresent = true;
    }

    /// <summary>Whether pads accept rumble; when they do, each rumble is recorded in <see cref="Rumbles"/>.</summary>
    public bool RumbleSupported { get; set; }

    public List<(int Gamepad, float Low, float High, float Seconds)> Rumbles { get; } = [];

    public bool Focused
    {
        get => _state.Focused;
        set => _state.Focused = value;
    }

    public bool KeyboardPresent
    {
        get => _state.KeyboardPresent;
        set => _state.KeyboardPresent = value;
    }

    public bool MousePresent
    {
        get => _state.MousePresent;
        set => _state.MousePresent = value;
    }

    public void Press(Key key) => _state.SetKey(key, true);
    public void Release(Key key) => _state.SetKey(key, false);

    public void Press(MouseButton button) => _state.SetMouseButton(button, true);
    public void Release(MouseButton button) => _state.SetMouseButton(button, false);

    public void MoveMouse(float2 position) => _state.MousePosition = position;

    /// <summary>Text typed in the next frame only.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Wheel movement for the next frame only (120 per notch, y up positive).</summary>
    public void Scroll(float2 delta) => _state.Scroll += delta;

    public void ConnectGamepad(int slot, string name = "Scripted Pad")
    {
        CheckSlot(slot);
        _state.Gamepads[slot] = new GamepadState { Connected = true, Name = name };
    }

    public void DisconnectGamepad(int slot)
    {
        CheckSlot(slot);
        _state.Gamepads[slot] = default;
    }

    public void SetStick(int slot, GamepadStick stick, float2 value)
    {
        CheckSlot(slot);
        if (stick == GamepadStick.Left) _state.Gamepads[slot].LeftStick = value;
        else _state.Gamepads[slot].RightStick = value;
    }

    public void Press(int slot, GamepadButton button)
    {
        CheckSlot(slot);
        _state.Gamepads[slot].Set(button, true);
    }

    public void Release(int slot, GamepadButton button)
    {
        CheckSlot(slot);
        _state.Gamepads[slot].Set(button, false);
    }

    /// <summary>Puts finger <paramref name="id"/> down at <paramref name="position"/>, or moves it there.</summary>
    public void Touch(int id, float2 position)
    {
        if (!_touches.ContainsKey(id)) _touchOrder.Add(id);
        _touches[id] = position;
    }

    public void EndTouch(int id)
    {
        if (_touches.Remove(id)) _touchOrder.Remove(id);
    }

    public void Poll(InputFrame frame)
    {
        _state.CopyTo(frame);
        foreach (var id in _touchOrder) frame.AddTouch(new TouchPoint(id, _touches[id]));
        _state.Scroll = float2.zero;
        foreach (var chunk in _typed.GetChunks()) frame.AddTyped(chunk.Span);
        _typed.Clear();
    }

    public bool CanRumble(int gamepad) => RumbleSupported && (uint)gamepad < InputFrame.MaxGamepads && _state.Gamepads[gamepad].Connected;

    public void Rumble(int gamepad, float lowFrequency, float highFrequency, float seconds) =>
        Rumbles.Add((gamepad, lowFrequency, highFrequency, seconds));

    private static void CheckSlot(int slot) => ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)slot, (uint)InputFrame.MaxGamepads, nameof(slot));
}
