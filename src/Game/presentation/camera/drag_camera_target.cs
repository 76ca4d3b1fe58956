using System.Text.Json.Serialization;
using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Game.Boot;

namespace Game.presentation;

/// <summary>
/// A free orthographic camera for test scenes: a drag turns it about its own up axis and raises or lowers it, a pinch
/// or the wheel changes its orthographic size (kept between <see cref="min_size"/> and <see cref="max_size"/>). While
/// it is on it drives the main camera in place of the battle rig.
/// </summary>
public sealed class drag_camera_target : Behaviour, ICameraTarget
{
    public const float turn_per_pixel = 0.15f, rise_per_pixel = -0.02f, pinch_per_pixel = -0.02f, wheel_per_unit = -0.008f;

    public float min_size = 1f, max_size = 200f;
    public float2 last_position;
    public float lastMultiTouchDistance;

    /// <summary>The orthographic camera it moves; its lens is authored, its pose is this object's.</summary>
    [JsonIgnore] public VirtualCamera cvc { get; } = new() { Name = "drag camera", Lens = Lens.Default with { Orthographic = true, OrthographicSize = 10f } };

    [JsonIgnore] private readonly MixingCamera _rig = new() { Name = "drag camera rig" };
    private MixingCamera? _before;
    private InputSystem? _input;

    public float3 Position => SceneObject.LocalPosition;
    public quaternion Rotation => SceneObject.LocalRotation;

    protected override void Awake()
    {
        cvc.Follow = this;
        cvc.OffsetInTargetSpace = true;
        _rig.AddChild(cvc);
        _rig.SetWeight(0, 1f);
    }

    protected override void OnEnable()
    {
        _before = MixingCamera.Active;
        MixingCamera.Active = _rig;
        _input = InputSystem.Main;
        _input.EnableTouchTracking();
        _input.Gestures.Pressed += on_press;
        _input.Gestures.Dragged += on_drag;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(MixingCamera.Active, _rig)) MixingCamera.Active = _before;
        if (_input is null) return;
        _input.DisableTouchTracking();
        _input.Gestures.Pressed -= on_press;
        _input.Gestures.Dragged -= on_drag;
        _input = null;
    }

    private void on_press(in PointerGesture press) => last_position = press.Position;

    private void on_drag(in PointerGesture drag)
    {
        var up = math.up(SceneObject.LocalRotation);
        SceneObject.LocalRotation = math.mul(quaternion.AxisAngle(up, (drag.Position.x - last_position.x) * turn_per_pixel * math.TORADIANS), SceneObject.LocalRotation);
        SceneObject.LocalPosition += up * ((drag.Position.y - last_position.y) * rise_per_pixel);
        last_position = drag.Position;
    }

    protected override void Update()
    {
        var input = InputSystem.Main;
        // The rotation follows the object: the camera looks along the object's forward axis.
        cvc.Rotation = SceneObject.LocalRotation;
        if (pinch.two_fingers(input.Touches, out var first, out var second)) resize(pinch.delta(first, second, ref lastMultiTouchDistance) * pinch_per_pixel);
        if (input.MousePresent) resize(input.Actions[InputBindings.Zoom].ReadAxis() * wheel_per_unit);
    }

    private void resize(float delta)
    {
        if (delta == 0f || !float.IsFinite(delta)) return;
        cvc.Lens.OrthographicSize = math.clamp(cvc.Lens.OrthographicSize + delta, min_size, max_size);
    }
}
