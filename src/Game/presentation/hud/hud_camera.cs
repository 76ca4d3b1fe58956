using Engine.Core.Time;
using Engine.Rendering;

namespace Game.presentation;

/// <summary>
/// The camera the interface's world-following widgets project with: the main camera, the one the window draws,
/// as a <see cref="camera_data"/> snapshot taken once a frame. Without a main camera it is the battle-camera snapshot.
/// </summary>
public static class hud_camera
{
    private static long _frame = -1;
    private static Camera? _taken_from;
    private static camera_data _snapshot;

    /// <summary>This frame's view of the main camera.</summary>
    public static camera_data current
    {
        get
        {
            var camera = Camera.Main;
            if (camera is null) return camera_data_update_system.camera_Data;
            var frame = Clock.Main.FrameCount;
            if (frame != _frame || !ReferenceEquals(camera, _taken_from))
            {
                _snapshot = of(camera);
                _frame = frame;
                _taken_from = camera;
            }
            return _snapshot;
        }
    }

    /// <summary>Forgets this frame's snapshot (a test moved the camera within a frame).</summary>
    public static void refresh() => _frame = -1;

    public static camera_data of(Camera camera) => new()
    {
        camProjMatrix = camera.ProjectionMatrix,
        cameraPos = camera.Position,
        camUp = camera.Up,
        camRight = camera.Right,
        camForward = camera.Forward,
        pixelWidth = camera.PixelWidth,
        pixelHeight = camera.PixelHeight,
        camera_focus_pos = camera_data_update_system.camera_Data.camera_focus_pos,
    };
}
