using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// A free camera circling a target point: drag with the left or right mouse button (or arrow keys / Q,E) to orbit,
/// the wheel (or W,S) to zoom, the middle button (or A,D) to pan along the ground. It drives a render-model camera.
/// </summary>
public sealed class OrbitCamera
{
    private const float MinPitch = 0.1f, MaxPitch = 1.5f, MinDistance = 3f, MaxDistance = 400f;

    public float3 Target { get; set; } = float3.zero;
    public float Yaw { get; set; } = MathF.PI / 4;
    public float Pitch { get; set; } = 0.7f;
    public float Distance { get; set; } = 40f;

    /// <remarks>
    /// Our world is left-handed (x points right on screen when looking along +z): the orbit's x is mirrored, so yaw,
    /// drags and keys turn the view on screen the way a right-handed orbit with the same angles does.
    /// </remarks>
    public float3 Position => Target + Distance * new float3(-MathF.Cos(Pitch) * MathF.Sin(Yaw), MathF.Sin(Pitch), MathF.Cos(Pitch) * MathF.Cos(Yaw));

    /// <summary>
    /// False while the game steers with the arrow keys and W/A/S/D (the player's commander): the camera then turns only
    /// by Q/E, the right stick and the mouse, and zooms only by the wheel.
    /// </summary>
    public bool MovementKeys { get; set; } = true;

    /// <summary>The actions the camera reads, bound in the running game's input system at the first read.</summary>
    public OrbitCameraControls? Controls { get; private set; }

    /// <summary>What the camera's actions did since the last window frame.</summary>
    public readonly record struct Input(float2 Pointer, float Wheel, bool Drag, bool PanDrag, float2 Turn, float Pan, float Zoom)
    {
        /// <summary>Any of the camera's controls in use: a drag, a key, a stick or the wheel.</summary>
        public bool Any => Drag || PanDrag || Wheel != 0f || Turn.x != 0f || Turn.y != 0f || Pan != 0f || Zoom != 0f;
    }

    /// <summary>
    /// Reads the camera's actions once per window frame (also while another camera drives the view, so moves are
    /// never saved up). The window may draw after several game frames or after none: pointer and wheel are taken
    /// as the change of their totals since the last read.
    /// </summary>
    public Input ReadInput()
    {
        var actions = InputSystem.Main.Actions;
        if (Controls is null || !ReferenceEquals(Controls.Actions, actions))
        {
            Controls = OrbitCameraControls.In(actions);
            _pointerSeen = Controls.PointerAction.Total;
            _wheelSeen = Controls.ZoomWheelAction.Total;
        }
        var controls = Controls;
        var keys = MovementKeys ? 1f : 0f;
        return new Input(
            SinceLastRead(controls.PointerAction, ref _pointerSeen), SinceLastRead(controls.ZoomWheelAction, ref _wheelSeen).x,
            controls.DragAction.IsPressed, controls.PanDragAction.IsPressed, controls.TurnAction.ReadVector2() + controls.TurnKeysAction.ReadVector2() * keys,
            controls.PanAction.ReadAxis() * keys, controls.ZoomAction.ReadAxis() * keys);
    }

    /// <summary>Reads this frame's camera actions and moves by them. <paramref name="seconds"/> scales key-driven motion.</summary>
    public void UpdateFromInput(float seconds) => Apply(ReadInput(), seconds);

    /// <summary>Moves by what was read. <paramref name="seconds"/> scales key-driven motion.</summary>
    public void Apply(in Input input, float seconds)
    {
        // Pointer motion is in pixels with y up: dragging down raises the camera.
        if (input.Drag)
        {
            Yaw -= input.Pointer.x * 0.005f;
            Pitch -= input.Pointer.y * 0.005f;
        }
        if (input.PanDrag) Pan(-input.Pointer.x * Distance * 0.002f, input.Pointer.y * Distance * 0.002f);

        var turn = input.Turn * (1.5f * seconds);
        Yaw -= turn.x;
        Pitch += turn.y;
        Pan(input.Pan * Distance * seconds, 0);

        var zoom = input.Wheel * 0.1f + input.Zoom * seconds;
        Distance *= 1f - Math.Clamp(zoom, -0.5f, 0.5f);

        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
    }

    /// <summary>Starts from where <paramref name="camera"/> is: orbiting the ground point it looks at.</summary>
    public void TakeOver(Camera camera)
    {
        var forward = camera.Forward;
        var along = forward.y < -0.01f ? -camera.Position.y / forward.y : 40f;
        along = Math.Clamp(along, MinDistance, MaxDistance);
        Target = camera.Position + forward * along;
        Distance = along;
        var back = -forward;
        Pitch = Math.Clamp(MathF.Asin(Math.Clamp(back.y, -1f, 1f)), MinPitch, MaxPitch);
        Yaw = MathF.Atan2(-back.x, back.z);
    }

    /// <summary>Puts <paramref name="camera"/> where this orbit is, with a 50° perspective lens.</summary>
    public void ApplyTo(Camera camera)
    {
        camera.Position = Position;
        camera.Rotation = quaternion.LookRotationSafe(Target - Position, math.up());
        camera.Orthographic = false;
        camera.FieldOfView = 50f;
    }

    private (double X, double Y) _pointerSeen;
    private (double X, double Y) _wheelSeen;

    private static float2 SinceLastRead(InputAction action, ref (double X, double Y) seen)
    {
        var total = action.Total;
        var change = new float2((float)(total.X - seen.X), (float)(total.Y - seen.Y));
        seen = total;
        return change;
    }

    private void Pan(float right, float forward)
    {
        // The screen's right and ahead seen from the orbit, along the ground: cross(up, forward) and forward.
        var rightAxis = new float3(-MathF.Cos(Yaw), 0, -MathF.Sin(Yaw));
        var forwardAxis = new float3(MathF.Sin(Yaw), 0, -MathF.Cos(Yaw));
        Target += rightAxis * right + forwardAxis * forward;
    }
}
