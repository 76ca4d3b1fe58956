using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Input;

/// <summary>Paths of the controls that on-screen widgets can feed.</summary>
public static class InputControlPaths
{
    /// <summary>Read by every binding of the left stick, so an on-screen stick drives what the pad's stick drives.</summary>
    public const string LeftStick = "gamepad/left_stick";

    public const string RightStick = "gamepad/right_stick";
}

// Virtual controls: values that on-screen widgets (a touch stick) write and bindings read like a device.
public sealed partial class InputSystem
{
    private readonly Dictionary<string, float2> _virtual = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets the control at <paramref name="path"/>; it keeps the value until set again (a released widget sends
    /// (0, 0)) or until the window loses the focus, which resets every virtual control.
    /// </summary>
    public void SetVirtualControl(string path, float2 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!float.IsFinite(value.x) || !float.IsFinite(value.y))
        {
            Log.Error($"input: virtual control \"{path}\" was sent {value}; it reads as (0, 0)");
            value = float2.zero;
        }
        _virtual[path] = value;
    }

    /// <summary>The control's value; (0, 0) for a path nothing has written.</summary>
    public float2 ReadVirtualControl(string path) => _virtual.GetValueOrDefault(path);

    private void ClearVirtualControls()
    {
        foreach (var path in _virtual.Keys) _virtual[path] = float2.zero;
    }
}
