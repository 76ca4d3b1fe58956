using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The plain view drawn until the game's own renderer exists: a ground grid under an orbit camera and a status line.</summary>
public sealed class DebugView
{
    private static readonly Color Background = new(28, 32, 38, 255);

    public OrbitCamera Camera { get; } = new();

    public void Draw(RaylibWindow window, float seconds, string status)
    {
        Camera.UpdateFromInput(seconds);
        window.BeginDrawing(Background);
        RL.BeginMode3D(Camera.Camera);
        RL.DrawGrid(80, 2f);
        RL.DrawLine3D(new(0, 0.01f, 0), new(4, 0.01f, 0), Color.Red);
        RL.DrawLine3D(new(0, 0.01f, 0), new(0, 4, 0), Color.Green);
        RL.DrawLine3D(new(0, 0.01f, 0), new(0, 0.01f, 4), Color.Blue);
        RL.EndMode3D();
        RL.DrawText($"{window.MeasuredFramesPerSecond} fps  {status}", 10, 10, 20, Color.RayWhite);
    }
}
