using System.Numerics;
using Engine.Core.Mathematics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A camera circling a target point: drag with the left or right mouse button (or arrow keys / Q,E) to orbit,
/// the wheel (or W,S) to zoom, the middle button (or A,D) to pan along the ground.
/// </summary>
public sealed class OrbitCamera
{
    private const float MinPitch = 0.1f, MaxPitch = 1.5f, MinDistance = 3f, MaxDistance = 400f;

    public Vector3 Target { get; set; } = Vector3.Zero;
    public float Yaw { get; set; } = MathF.PI / 4;
    public float Pitch { get; set; } = 0.7f;
    public float Distance { get; set; } = 40f;

    public Camera3D Camera => new()
    {
        Position = Target + Distance * new Vector3(MathF.Cos(Pitch) * MathF.Sin(Yaw), MathF.Sin(Pitch), MathF.Cos(Pitch) * MathF.Cos(Yaw)),
        Target = Target,
        Up = Vector3.UnitY,
        FovY = 45f,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>The actions the camera reads, bound in the running game's input system at the first update.</summary>
    public OrbitCameraControls? Controls { get; private set; }

    /// <summary>Reads this frame's camera actions. <paramref name="seconds"/> scales key-driven motion.</summary>
    public void UpdateFromInput(float seconds)
    {
        var actions = InputSystem.Main.Actions;
        if (Controls is null || !ReferenceEquals(Controls.Actions, actions))
        {
            Controls = OrbitCameraControls.In(actions);
            _pointerSeen = Controls.PointerAction.Total;
            _wheelSeen = Controls.ZoomWheelAction.Total;
        }
        var controls = Controls;

        // The window may draw after several game frames or after none: pointer and wheel are taken as the change
        // of their totals since the last draw. Pointer motion is in pixels with y up: dragging down raises the camera.
        var pointer = SinceLastDraw(controls.PointerAction, ref _pointerSeen);
        var wheel = SinceLastDraw(controls.ZoomWheelAction, ref _wheelSeen).x;
        if (controls.DragAction.IsPressed)
        {
            Yaw -= pointer.x * 0.005f;
            Pitch -= pointer.y * 0.005f;
        }
        if (controls.PanDragAction.IsPressed) Pan(-pointer.x * Distance * 0.002f, pointer.y * Distance * 0.002f);

        var turn = controls.TurnAction.ReadVector2() * (1.5f * seconds);
        Yaw -= turn.x;
        Pitch += turn.y;
        Pan(controls.PanAction.ReadAxis() * Distance * seconds, 0);

        var zoom = wheel * 0.1f + controls.ZoomAction.ReadAxis() * seconds;
        Distance *= 1f - Math.Clamp(zoom, -0.5f, 0.5f);

        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
    }

    private (double X, double Y) _pointerSeen;
    private (double X, double Y) _wheelSeen;

    private static float2 SinceLastDraw(InputAction action, ref (double X, double Y) seen)
    {
        var total = action.Total;
        var change = new float2((float)(total.X - seen.X), (float)(total.Y - seen.Y));
        seen = total;
        return change;
    }

    private void Pan(float right, float forward)
    {
        var rightAxis = new Vector3(MathF.Cos(Yaw), 0, -MathF.Sin(Yaw));
        var forwardAxis = new Vector3(-MathF.Sin(Yaw), 0, -MathF.Cos(Yaw));
        Target += rightAxis * right + forwardAxis * forward;
    }
}
