using Engine.Core.Mathematics;

namespace Engine.Input;

// Gamepads: any number connect and disconnect at run time; the one used last is "current" (its family picks the
// button symbols of hints), and sticks read through a radial dead zone.
public sealed partial class InputSystem
{
    /// <summary>Stick deflection below this reads as 0; worn sticks rest a little off centre.</summary>
    public float StickDeadZone { get; set; } = 0.125f;

    /// <summary>Stick deflection above this reads as 1; many sticks never reach their full circle.</summary>
    public float StickFullZone { get; set; } = 0.925f;

    public bool GamepadPresent
    {
        get
        {
            foreach (ref readonly var pad in _current.Gamepads.AsSpan())
                if (pad.Connected) return true;
            return false;
        }
    }

    /// <summary>Slot of the pad connected or used last; −1 when none is connected.</summary>
    public int CurrentGamepad { get; private set; } = -1;

    public GamepadFamily CurrentGamepadFamily =>
        CurrentGamepad >= 0 ? GamepadFamilies.FromName(_current.Gamepads[CurrentGamepad].Name) : GamepadFamily.Other;

    /// <summary>The raw state of a slot (disconnected and idle outside the slots).</summary>
    public GamepadState Gamepad(int slot) => (uint)slot < InputFrame.MaxGamepads ? _current.Gamepads[slot] : default;

    /// <summary>The stick with the widest deflection over every pad and its on-screen stand-in, after the dead zone.</summary>
    public float2 ReadStick(GamepadStick stick)
    {
        var best = ReadVirtualControl(stick == GamepadStick.Left ? InputControlPaths.LeftStick : InputControlPaths.RightStick);
        var bestLength = math.lengthsq(best);
        foreach (ref readonly var pad in _current.Gamepads.AsSpan())
        {
            if (!pad.Connected) continue;
            var value = ApplyDeadZone(pad.Stick(stick));
            var length = math.lengthsq(value);
            if (length > bestLength)
            {
                best = value;
                bestLength = length;
            }
        }
        return best;
    }

    /// <summary>Radial dead zone: 0 inside <see cref="StickDeadZone"/>, rescaled to reach 1 at <see cref="StickFullZone"/>, direction kept.</summary>
    public float2 ApplyDeadZone(float2 raw)
    {
        var length = math.length(raw);
        if (!(length > StickDeadZone)) return float2.zero;
        var span = MathF.Max(StickFullZone - StickDeadZone, 1e-6f);
        return raw / length * MathF.Min(1f, (length - StickDeadZone) / span);
    }

    private bool LeavesDeadZone(float2 before, float2 now) =>
        math.lengthsq(ApplyDeadZone(before)) == 0f && math.lengthsq(ApplyDeadZone(now)) > 0f;

    private void TrackCurrentGamepad()
    {
        for (var i = 0; i < InputFrame.MaxGamepads; i++)
        {
            ref readonly var pad = ref _current.Gamepads[i];
            if (!pad.Connected) continue;
            ref readonly var before = ref _previous.Gamepads[i];
            var newlyConnected = !before.Connected;
            // Use means something new: a button going down or a stick leaving its dead zone, not a stick held still.
            var used = (pad.Buttons & ~before.Buttons) != 0
                || LeavesDeadZone(before.LeftStick, pad.LeftStick) || LeavesDeadZone(before.RightStick, pad.RightStick);
            if (newlyConnected || used) CurrentGamepad = i;
        }
        if (CurrentGamepad >= 0 && _current.Gamepads[CurrentGamepad].Connected) return;
        CurrentGamepad = -1;
        for (var i = 0; i < InputFrame.MaxGamepads; i++)
        {
            if (!_current.Gamepads[i].Connected) continue;
            CurrentGamepad = i;
            break;
        }
    }
}
