using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// The touch stick: it jumps under the finger that presses its area, its knob follows the finger within
/// <see cref="m_MovementRange"/>, and it sends the push (at most length 1) to the control at
/// <see cref="m_ControlPath"/> (the pad's left stick, which the "move" action reads), so touch, pad and keys steer
/// through one value. A marker turns toward the push. Pointer events reach it through its <see cref="joystick_area"/>.
/// </summary>
public sealed class on_screen_stick : Behaviour
{
    /// <summary>The knob.</summary>
    public RectTransform? icon;
    /// <summary>Turned toward the push, 0° meaning up.</summary>
    public RectTransform? direction_center;
    /// <summary>The direction marker: white while pushed, clear at rest.</summary>
    public Image? direction_icon;
    public RectTransform? rect;
    /// <summary>The knob's travel, in the parent's units.</summary>
    public float m_MovementRange = 50f;
    public string m_ControlPath = InputControlPaths.LeftStick;
    public float3 m_StartPos;
    public float2 m_PointerDownPos;
    private bool _reported_missing_event;

    public float movementRange
    {
        get => m_MovementRange;
        set => m_MovementRange = value;
    }

    private string controlPathInternal => m_ControlPath;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        if (rect is null) return;
        var at = rect.anchoredPosition;
        if (rect.ParentTransform is { } parent) at.x = parent.rect.width * 0.5f;
        rect.anchoredPosition = at;
        m_StartPos = new float3(at, 0f);
    }

    /// <summary>The stick's base goes where the finger went down.</summary>
    public void OnPointerDown(PointerEventData? eventData)
    {
        if (!local_point(eventData, out var p)) return;
        m_PointerDownPos = p;
        if (rect is not null) rect.anchoredPosition = p;
        m_StartPos = new float3(p, 0f);
    }

    public void OnDrag(PointerEventData? eventData)
    {
        if (!local_point(eventData, out var q)) return;
        var delta = q - m_PointerDownPos;
        if (math.lengthsq(delta) > m_MovementRange * m_MovementRange) delta = delta / math.length(delta) * m_MovementRange;
        if (icon is not null) icon.anchoredPosition = delta;
        var value = delta / m_MovementRange;
        send(value);
        if (direction_icon is not null) direction_icon.color = new LinearColor(1f, 1f, 1f, 1f);
        if (direction_center is not null) direction_center.localRotation = quaternion.RotateZ(math.radians(marker_angle(value)));
    }

    /// <summary>The base stays where the finger went down; the knob centres, the push ends, the marker goes clear.</summary>
    public void OnPointerUp(PointerEventData? eventData)
    {
        if (rect is not null) rect.anchoredPosition = m_StartPos.xy;
        if (icon is not null) icon.anchoredPosition = float2.zero;
        send(float2.zero);
        if (direction_icon is not null) direction_icon.color = new LinearColor(0f, 0f, 0f, 0f);
    }

    /// <summary>Degrees of the marker for a push: 0 up, positive turning left (counter-clockwise), 180 down.</summary>
    public static float marker_angle(float2 push)
    {
        var u = math.length(push) > 1e-5f ? math.normalize(push) : float2.zero;
        var a = utility.angle(new float3(0f, 1f, 0f), new float3(u, 0f));
        return u.x <= 0f ? a : -a;
    }

    private void send(float2 value) => InputSystem.Main.SetVirtualControl(controlPathInternal, value);

    /// <summary>The pointer in the local space of the parent rectangle; false (told once) for a call without a pointer.</summary>
    private bool local_point(PointerEventData? eventData, out float2 local)
    {
        local = default;
        if (eventData is null)
        {
            if (!_reported_missing_event) Log.Error($"on_screen_stick '{SceneObject.Name}': a pointer call came without eventData; ignored");
            _reported_missing_event = true;
            return false;
        }
        var parent = rect?.ParentTransform ?? GetComponentInParent<RectTransform>();
        return parent is not null && parent.ScreenPointToLocal(eventData.position, out local);
    }
}
