using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Input;

/// <summary>
/// The game's input: reads the backend once a frame (step 1 of the frame), keeps this frame and the last so
/// presses and releases can be told apart, and updates the actions, gestures and haptics from them. While the
/// window has no focus every key, button, stick and finger reads as released (devices stay known), so nothing
/// typed into another window reaches the game. Main thread only.
/// </summary>
public sealed partial class InputSystem
{
    private InputFrame _current = new();
    private InputFrame _previous = new();
    private bool _polledOnce;
    private bool _failedLastPoll;

    public InputSystem(IInputBackend backend)
    {
        Backend = backend;
        Gestures = new GestureRecognizer();
        Haptics = new Haptics(this);
        _current.Clear();
        _previous.Clear();
    }

    /// <summary>The system the running game reads; hosts install theirs at start-up. Headless by default.</summary>
    public static InputSystem Main { get; set; } = new(new ScriptedInput());

    public IInputBackend Backend { get; }
    public InputActionSet Actions { get; } = new();
    public GestureRecognizer Gestures { get; }
    public Haptics Haptics { get; }

    /// <summary>Raised during <see cref="Update"/> when a keyboard, mouse or gamepad appears or goes away.</summary>
    public event Action<InputDeviceChange>? DeviceChanged;

    public bool Focused => _current.Focused;

    /// <summary>Reads the devices for the frame that has just begun and updates everything that depends on them.</summary>
    public void Update(float unscaledDeltaTime)
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        try
        {
            Backend.Poll(_current);
            _failedLastPoll = false;
        }
        catch (Exception e)
        {
            // A backend fault costs this frame's input, not the frame.
            if (!_failedLastPoll) Log.Exception("input backend failed; the devices read as idle until it recovers", e);
            _failedLastPoll = true;
            _previous.CopyTo(_current);
            _current.ReleaseAll();
        }
        Sanitize(_current);
        if (!_current.Focused)
        {
            if (_previous.Focused && _polledOnce) Log.Debug("input: window lost the focus; input ignored until it returns");
            _current.ReleaseAll();
            ClearVirtualControls();
        }
        // The pad in use first, so a device-change listener reads the family of the pad just connected.
        TrackCurrentGamepad();
        ReportDeviceChanges();
        MouseDelta = _current.MousePresent && _previous.MousePresent && _current.Focused && _previous.Focused && _polledOnce
            ? _current.MousePosition - _previous.MousePosition
            : float2.zero;
        UpdateTouches();
        _polledOnce = true;
        Actions.Update(this);
        Gestures.Update(this, unscaledDeltaTime);
        Haptics.Update(unscaledDeltaTime);
    }

    public bool KeyboardPresent => _current.KeyboardPresent;

    /// <summary>Text typed this frame (for text fields; game controls read keys or actions).</summary>
    public ReadOnlySpan<char> TypedText => _current.TypedText;
    public bool IsDown(Key key) => _current.IsKeyDown(key);
    public bool WasPressed(Key key) => _current.IsKeyDown(key) && !_previous.IsKeyDown(key);
    public bool WasReleased(Key key) => !_current.IsKeyDown(key) && _previous.IsKeyDown(key);

    public bool MousePresent => _current.MousePresent;

    /// <summary>Pixels from the bottom-left corner, y up.</summary>
    public float2 MousePosition => _current.MousePosition;

    /// <summary>How far the mouse moved since the last frame (zero on the first frame back in focus).</summary>
    public float2 MouseDelta { get; private set; }

    /// <summary>The wheel this frame: 120 per notch, y positive away from the player.</summary>
    public float2 Scroll => _current.Scroll;

    public bool IsDown(MouseButton button) => _current.IsMouseButtonDown(button);
    public bool WasPressed(MouseButton button) => _current.IsMouseButtonDown(button) && !_previous.IsMouseButtonDown(button);
    public bool WasReleased(MouseButton button) => !_current.IsMouseButtonDown(button) && _previous.IsMouseButtonDown(button);

    /// <summary>Down on any connected gamepad.</summary>
    public bool IsDown(GamepadButton button) => AnyPad(_current, button);
    public bool WasPressed(GamepadButton button) => AnyPad(_current, button) && !AnyPad(_previous, button);
    public bool WasReleased(GamepadButton button) => !AnyPad(_current, button) && AnyPad(_previous, button);

    private static bool AnyPad(InputFrame frame, GamepadButton button)
    {
        foreach (ref readonly var pad in frame.Gamepads.AsSpan())
            if (pad.Connected && pad.IsDown(button)) return true;
        return false;
    }

    // A driver glitch must not turn into NaN positions or endless sticks downstream.
    private static void Sanitize(InputFrame frame)
    {
        if (!float.IsFinite(frame.MousePosition.x) || !float.IsFinite(frame.MousePosition.y)) frame.MousePosition = float2.zero;
        if (!float.IsFinite(frame.Scroll.x) || !float.IsFinite(frame.Scroll.y)) frame.Scroll = float2.zero;
        for (var i = 0; i < frame.Gamepads.Length; i++)
        {
            ref var pad = ref frame.Gamepads[i];
            pad.LeftStick = ClampStick(pad.LeftStick);
            pad.RightStick = ClampStick(pad.RightStick);
        }
    }

    private static float2 ClampStick(float2 v) =>
        float.IsFinite(v.x) && float.IsFinite(v.y) ? math.clamp(v, new float2(-1f), new float2(1f)) : float2.zero;

    private void Raise(InputDeviceChange change)
    {
        Log.Info($"input: {change.Kind.ToString().ToLowerInvariant()} {(change.Kind == InputDeviceKind.Gamepad ? change.Index + " " : "")}{(change.Added ? "connected" : "disconnected")}{(change.Name.Length > 0 ? $" ({change.Name})" : "")}");
        try
        {
            DeviceChanged?.Invoke(change);
        }
        catch (Exception e)
        {
            Log.Exception("an input device-change handler failed", e);
        }
    }

    private void ReportDeviceChanges()
    {
        if (_current.KeyboardPresent != _previous.KeyboardPresent)
            Raise(new InputDeviceChange(InputDeviceKind.Keyboard, 0, "", _current.KeyboardPresent));
        if (_current.MousePresent != _previous.MousePresent)
            Raise(new InputDeviceChange(InputDeviceKind.Mouse, 0, "", _current.MousePresent));
        for (var i = 0; i < InputFrame.MaxGamepads; i++)
        {
            ref readonly var now = ref _current.Gamepads[i];
            ref readonly var before = ref _previous.Gamepads[i];
            if (now.Connected == before.Connected && (!now.Connected || now.Name == before.Name)) continue;
            if (before.Connected) Raise(new InputDeviceChange(InputDeviceKind.Gamepad, i, before.Name ?? "", false));
            if (now.Connected) Raise(new InputDeviceChange(InputDeviceKind.Gamepad, i, now.Name ?? "", true));
        }
        if (!_polledOnce && !GamepadPresent) Log.Info("input: no gamepad connected");
    }
}
