using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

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

    /// <summary>Reads this frame's mouse and keys. <paramref name="seconds"/> scales key-driven motion.</summary>
    public void UpdateFromInput(float seconds)
    {
        var delta = RL.GetMouseDelta();
        if (RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonDown(MouseButton.Right))
        {
            Yaw -= delta.X * 0.005f;
            Pitch += delta.Y * 0.005f;
        }
        if (RL.IsMouseButtonDown(MouseButton.Middle)) Pan(-delta.X * Distance * 0.002f, -delta.Y * Distance * 0.002f);

        var turn = 1.5f * seconds;
        if (RL.IsKeyDown(KeyboardKey.Left) || RL.IsKeyDown(KeyboardKey.Q)) Yaw += turn;
        if (RL.IsKeyDown(KeyboardKey.Right) || RL.IsKeyDown(KeyboardKey.E)) Yaw -= turn;
        if (RL.IsKeyDown(KeyboardKey.Up)) Pitch += turn;
        if (RL.IsKeyDown(KeyboardKey.Down)) Pitch -= turn;
        if (RL.IsKeyDown(KeyboardKey.A)) Pan(-Distance * seconds, 0);
        if (RL.IsKeyDown(KeyboardKey.D)) Pan(Distance * seconds, 0);

        var zoom = RL.GetMouseWheelMove() * 0.1f;
        if (RL.IsKeyDown(KeyboardKey.W)) zoom += seconds;
        if (RL.IsKeyDown(KeyboardKey.S)) zoom -= seconds;
        Distance *= 1f - Math.Clamp(zoom, -0.5f, 0.5f);

        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
    }

    private void Pan(float right, float forward)
    {
        var rightAxis = new Vector3(MathF.Cos(Yaw), 0, -MathF.Sin(Yaw));
        var forwardAxis = new Vector3(-MathF.Sin(Yaw), 0, -MathF.Cos(Yaw));
        Target += rightAxis * right + forwardAxis * forward;
    }
}
