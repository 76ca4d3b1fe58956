using Engine.Core.Mathematics;

namespace Engine.Input;

/// <summary>One gamepad slot as a backend reads it. Stick y is up; sticks and triggers are raw (no dead zone).</summary>
public struct GamepadState
{
    public bool Connected;
    public string Name;
    public float2 LeftStick;
    public float2 RightStick;

    /// <summary>One bit per <see cref="GamepadButton"/>.</summary>
    public uint Buttons;

    public readonly bool IsDown(GamepadButton button) => (Buttons & (1u << (int)button)) != 0;

    public void Set(GamepadButton button, bool down)
    {
        if (down) Buttons |= 1u << (int)button;
        else Buttons &= ~(1u << (int)button);
    }

    public readonly float2 Stick(GamepadStick stick) => stick == GamepadStick.Left ? LeftStick : RightStick;
}

/// <summary>One finger on the screen as a backend reads it: its id stays the same while it touches.</summary>
public readonly record struct TouchPoint(int Id, float2 Position);

/// <summary>
/// The raw state of every device for one frame, filled by a backend. Screen positions are pixels from the
/// window's bottom-left corner, y up. The scroll is what the wheel moved during the frame, 120 per notch, y up
/// (away from the player) positive.
/// </summary>
public sealed class InputFrame
{
    public const int MaxGamepads = 8;
    public const int MaxTouches = 10;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int MouseButtonCount = Enum.GetValues<MouseButton>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _mouseButtons = new bool[MouseButtonCount];
    private readonly TouchPoint[] _touches = new TouchPoint[MaxTouches];
    private readonly char[] _typed = new char[MaxTypedChars];

    /// <summary>Characters typed in one frame beyond this are dropped (nobody types that fast; a paste goes through the clipboard).</summary>
    public const int MaxTypedChars = 64;

    /// <summary>False while the window does not have the focus: the input system then ignores the devices.</summary>
    public bool Focused = true;

    public bool KeyboardPresent;
    public bool MousePresent;
    public float2 MousePosition;
    public float2 Scroll;
    public readonly GamepadState[] Gamepads = new GamepadState[MaxGamepads];
    public int TouchCount { get; private set; }

    public ReadOnlySpan<TouchPoint> Touches => _touches.AsSpan(0, TouchCount);

    /// <summary>Text typed during the frame, in order (the keyboard layout and dead keys already applied).</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, TypedCount);

    public int TypedCount { get; private set; }

    /// <summary>Adds typed text; control characters are left out, whole surrogate pairs only, at most <see cref="MaxTypedChars"/>.</summary>
    public void AddTyped(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (TypedCount + 2 > _typed.Length) return;
                _typed[TypedCount++] = c;
                _typed[TypedCount++] = text[++i];
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c) || TypedCount >= _typed.Length) continue;
            _typed[TypedCount++] = c;
        }
    }

    public bool IsKeyDown(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];

    public void SetKey(Key key, bool down)
    {
        if ((uint)key < (uint)_keys.Length && key != Key.None) _keys[(int)key] = down;
    }

    public bool IsMouseButtonDown(MouseButton button) => (uint)button < (uint)_mouseButtons.Length && _mouseButtons[(int)button];

    public void SetMouseButton(MouseButton button, bool down)
    {
        if ((uint)button < (uint)_mouseButtons.Length) _mouseButtons[(int)button] = down;
    }

    /// <summary>Adds a touch; beyond <see cref="MaxTouches"/> fingers the rest are ignored.</summary>
    public void AddTouch(TouchPoint touch)
    {
        if (TouchCount < _touches.Length) _touches[TouchCount++] = touch;
    }

    /// <summary>Everything released and disconnected, as a frame starts before the backend fills it.</summary>
    public void Clear()
    {
        Focused = true;
        KeyboardPresent = false;
        MousePresent = false;
        MousePosition = float2.zero;
        Scroll = float2.zero;
        Array.Clear(_keys);
        Array.Clear(_mouseButtons);
        Array.Clear(Gamepads);
        TouchCount = 0;
        TypedCount = 0;
    }

    /// <summary>Keeps which devices exist and where the mouse is, but lets go of every key, button, stick and finger.</summary>
    public void ReleaseAll()
    {
        Scroll = float2.zero;
        Array.Clear(_keys);
        Array.Clear(_mouseButtons);
        for (var i = 0; i < Gamepads.Length; i++)
        {
            Gamepads[i].LeftStick = float2.zero;
            Gamepads[i].RightStick = float2.zero;
            Gamepads[i].Buttons = 0;
        }
        TouchCount = 0;
        TypedCount = 0;
    }

    internal void CopyTo(InputFrame other)
    {
        other.Focused = Focused;
        other.KeyboardPresent = KeyboardPresent;
        other.MousePresent = MousePresent;
        other.MousePosition = MousePosition;
        other.Scroll = Scroll;
        _keys.CopyTo(other._keys, 0);
        _mouseButtons.CopyTo(other._mouseButtons, 0);
        Gamepads.CopyTo(other.Gamepads, 0);
        _touches.CopyTo(other._touches, 0);
        other.TouchCount = TouchCount;
        _typed.CopyTo(other._typed, 0);
        other.TypedCount = TypedCount;
    }
}
