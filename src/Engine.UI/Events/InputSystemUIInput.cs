using Engine.Core.Mathematics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The interface's input taken from the game's input layer once a frame: the mouse as pointer 0 and each finger
/// as pointer 100 + its id, the wheel in notches, arrows, the D-pad and the left stick (past half way) for
/// navigation, Enter or the pad's south button to submit, Escape or its east button to cancel, typed text, and
/// the editing keys with their repeats (held past half a second, twenty a second) for text fields.
/// </summary>
public sealed class InputSystemUIInput : IUIInput
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;
    private const float StickThreshold = 0.5f;

    private static readonly (Key Key, UIEditKeys Edit)[] Repeating =
    [
        (Key.Backspace, UIEditKeys.Backspace), (Key.Delete, UIEditKeys.Delete),
        (Key.LeftArrow, UIEditKeys.Left), (Key.RightArrow, UIEditKeys.Right),
        (Key.Home, UIEditKeys.Home), (Key.End, UIEditKeys.End),
    ];

    private readonly UIPointer[] _pointers = new UIPointer[1 + InputFrame.MaxTouches];
    private readonly float[] _held = new float[6];
    private InputSystem? _input;
    private int _pointerCount;

    public int PointerCount => _pointerCount;
    public UIPointer GetPointer(int index) => _pointers[index];
    public float2 Scroll { get; private set; }
    public int2 Move { get; private set; }
    public bool Submit { get; private set; }
    public bool Cancel { get; private set; }
    public ReadOnlySpan<char> TypedText => _input is null ? default : _input.TypedText;
    public UIEditKeys EditKeys { get; private set; }
    public bool ShiftHeld { get; private set; }

    /// <summary>Takes this frame's state from <paramref name="input"/> (already updated for the frame); returns this.</summary>
    public InputSystemUIInput Read(InputSystem input, float unscaledDeltaTime)
    {
        _input = input;
        _pointerCount = 0;
        if (input.MousePresent)
        {
            var buttons = PointerButtons.None;
            if (input.IsDown(MouseButton.Left)) buttons |= PointerButtons.Left;
            if (input.IsDown(MouseButton.Right)) buttons |= PointerButtons.Right;
            if (input.IsDown(MouseButton.Middle)) buttons |= PointerButtons.Middle;
            _pointers[_pointerCount++] = new UIPointer(0, input.MousePosition, buttons);
        }
        foreach (var touch in input.Touches)
            if (touch.IsActive && _pointerCount < _pointers.Length) _pointers[_pointerCount++] = new UIPointer(100 + touch.Id, touch.Position, PointerButtons.Left);
        Scroll = input.Scroll / 120f;

        int x = 0, y = 0;
        if (input.IsDown(Key.LeftArrow) || input.IsDown(GamepadButton.DpadLeft)) x--;
        if (input.IsDown(Key.RightArrow) || input.IsDown(GamepadButton.DpadRight)) x++;
        if (input.IsDown(Key.UpArrow) || input.IsDown(GamepadButton.DpadUp)) y++;
        if (input.IsDown(Key.DownArrow) || input.IsDown(GamepadButton.DpadDown)) y--;
        var stick = input.ReadStick(GamepadStick.Left);
        if (MathF.Abs(stick.x) > StickThreshold) x += Math.Sign(stick.x);
        if (MathF.Abs(stick.y) > StickThreshold) y += Math.Sign(stick.y);
        Move = new int2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
        Submit = input.WasPressed(Key.Enter) || input.WasPressed(Key.NumpadEnter) || input.WasPressed(GamepadButton.South);
        Cancel = input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East);

        bool ctrl = input.IsDown(Key.LeftCtrl) || input.IsDown(Key.RightCtrl);
        ShiftHeld = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        var keys = UIEditKeys.None;
        for (var i = 0; i < Repeating.Length; i++)
            if (Repeats(input, i, unscaledDeltaTime)) keys |= Repeating[i].Edit;
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.NumpadEnter)) keys |= UIEditKeys.Enter;
        if (input.WasPressed(Key.Escape)) keys |= UIEditKeys.Escape;
        if (ctrl && input.WasPressed(Key.A)) keys |= UIEditKeys.SelectAll;
        if (ctrl && input.WasPressed(Key.C)) keys |= UIEditKeys.Copy;
        if (ctrl && input.WasPressed(Key.X)) keys |= UIEditKeys.Cut;
        if (ctrl && input.WasPressed(Key.V)) keys |= UIEditKeys.Paste;
        EditKeys = keys;
        return this;
    }

    // A press counts at once; held on, it counts again after the delay and then at the repeat interval.
    private bool Repeats(InputSystem input, int i, float dt)
    {
        var key = Repeating[i].Key;
        if (!input.IsDown(key))
        {
            _held[i] = 0f;
            return false;
        }
        if (input.WasPressed(key))
        {
            _held[i] = 0f;
            return true;
        }
        float before = _held[i];
        _held[i] += MathF.Max(0f, dt);
        if (_held[i] < RepeatDelay) return false;
        int was = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatInterval);
        return (int)((_held[i] - RepeatDelay) / RepeatInterval) != was;
    }
}
