using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The plain view drawn until the game's own renderer exists: a ground grid under an orbit camera and a status line.</summary>
public sealed class DebugView
{
    private static readonly Color Background = new(28, 32, 38, 255);

    public OrbitCamera Camera { get; } = new();

    /// <summary>Draws one frame; <paramref name="drawWorld"/> adds 3D shapes inside the camera's view.</summary>
    public void Draw(RaylibWindow window, float seconds, string status, Action? drawWorld = null)
    {
        Camera.UpdateFromInput(seconds);
        window.BeginDrawing(Background);
        RL.BeginMode3D(Camera.Camera);
        drawWorld?.Invoke();
        // The grid sits a hair above y = 0 so it stays visible on a ground whose top is at 0.
        Rlgl.PushMatrix();
        Rlgl.Translatef(0, 0.02f, 0);
        RL.DrawGrid(80, 2f);
        Rlgl.PopMatrix();
        RL.DrawLine3D(new(0, 0.03f, 0), new(4, 0.03f, 0), Color.Red);
        RL.DrawLine3D(new(0, 0.03f, 0), new(0, 4, 0), Color.Green);
        RL.DrawLine3D(new(0, 0.03f, 0), new(0, 0.03f, 4), Color.Blue);
        RL.EndMode3D();
        RL.DrawText($"{window.MeasuredFramesPerSecond} fps  {status}", 10, 10, 20, Color.RayWhite);
    }
}
