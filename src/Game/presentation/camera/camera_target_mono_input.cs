using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Input;
using Engine.UI;
using Game.Boot;
using Game.core;
using Game.meta;

namespace Game.presentation;

// The player's hands on the rig. Zoom (pinch, wheel, keys, shoulders) changes the settings' field-of-view offset,
// which clamps and saves it; looking around (mouse drag, right stick, keys) moves the rig's offset from the
// followed point, within a reach, and recentring clears it. Neither reacts while a popup is open or the pointer is
// over the interface, and looking around waits while a scripted sequence holds the rig.
public sealed partial class camera_target_mono
{
    public const float pinch_zoom_per_pixel = -0.1f, wheel_zoom_per_unit = -0.008f;

    /// <summary>Degrees of field of view a second while a zoom key or shoulder is held.</summary>
    public float zoom_hold_speed = 25f;

    /// <summary>Metres a second the view moves at full stick or a held key.</summary>
    public float look_speed = 14f;

    /// <summary>How far the view may be moved from the followed point, in metres.</summary>
    public float look_reach = 40f;

    private bool _dragging;

    /// <summary>Adds <paramref name="delta"/> to the settings' field-of-view slider (clamped, saved and applied there).</summary>
    public void ZoomCamera(float delta)
    {
        if (delta == 0f || !float.IsFinite(delta) || settings_ui_mgr.Instance?.FOV_Slider is not { } slider) return;
        slider.value += delta;
    }

    /// <summary>The pinch of exactly two fingers: spreading them by d pixels lowers the field of view by d / 10.</summary>
    public void ZoomCamera(in Touch first, in Touch second) => ZoomCamera(pinch.delta(first, second, ref lastMultiTouchDistance) * pinch_zoom_per_pixel);

    private InputSystem? _touch_input;

    /// <summary>Fingers are only reported while someone asks: the rig asks the input system in use for as long as it is on.</summary>
    private void track_touches(bool on)
    {
        var wanted = on ? InputSystem.Main : null;
        if (ReferenceEquals(wanted, _touch_input)) return;
        _touch_input?.DisableTouchTracking();
        wanted?.EnableTouchTracking();
        _touch_input = wanted;
    }

    private static bool input_blocked() =>
        popup_ui_base.popup_ui_exist() || UIContext.Main.EventSystem.IsPointerOverGameObject();

    private void read_zoom_input()
    {
        if (input_blocked()) return;
        var input = InputSystem.Main;
        if (pinch.two_fingers(input.Touches, out var first, out var second)) ZoomCamera(first, second);
        if (input.MousePresent) ZoomCamera(input.Actions[InputBindings.Zoom].ReadAxis() * wheel_zoom_per_unit);
        ZoomCamera(-input.Actions[InputBindings.ZoomHold].ReadAxis() * zoom_hold_speed * Clock.Main.UnscaledDeltaTime);
    }

    private void read_look_input()
    {
        var actions = InputSystem.Main.Actions;
        var drag = actions[InputBindings.CameraDrag];
        if (drag.WasPressedThisFrame) _dragging = !input_blocked();
        if (!drag.IsPressed) _dragging = false;
        if (camera_control_type != camera_control_type.character) return;
        if (actions[InputBindings.CameraRecentre].WasPressedThisFrame)
        {
            move_offset(float3.zero);
            return;
        }
        var move = float2.zero;
        if (!input_blocked()) move += actions[InputBindings.CameraPan].ReadVector2() * (look_speed * Clock.Main.UnscaledDeltaTime);
        // The ground under the pointer follows it: the view moves against the drag.
        if (_dragging) move -= actions[InputBindings.PointerDelta].ReadVector2() * metres_per_pixel();
        if (move.x == 0f && move.y == 0f) return;
        var next = offset + utility.convert_ui_to_world_space(move);
        var reach = math.length(next.xz);
        if (reach > look_reach) next = new float3(next.x * look_reach / reach, next.y, next.z * look_reach / reach);
        move_offset(next);
    }

    /// <summary>Metres of ground a pixel spans at the rig's point, from the main camera's distance and field of view.</summary>
    private float metres_per_pixel()
    {
        if (camera_cache is not { IsAlive: true } camera || camera.PixelHeight <= 0) return 0f;
        var distance = math.distance(camera.Position, Position);
        var height = camera.Orthographic ? 2f * camera.OrthographicSize : 2f * distance * MathF.Tan(0.5f * camera.FieldOfView * math.TORADIANS);
        return height / camera.PixelHeight;
    }
}
