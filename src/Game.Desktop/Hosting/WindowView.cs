using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Core.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Desktop.Hosting;

/// <summary>
/// What the window shows around the game's own picture: which camera drives the view (the game's rig, which takes
/// the mouse, keys and pad itself, or the free camera once the player presses F2), the collider view (F1), full
/// screen (F11) and the status line. While the player steers a commander the arrow keys and W/A/S/D are the
/// commander's, and the free camera orbits it.
/// </summary>
internal sealed class WindowView(bool colliders)
{
    private readonly OrbitCamera _free = new();
    private readonly WindowShortcuts _shortcuts = new();
    private readonly DebugDrawList _debug = new();
    private readonly WorldDebugDraw _worldDebug = new();
    private readonly DebugRenderer _overlay = new();
    private readonly HudLine _hud = new();
    private bool _colliders = colliders;
    private bool _freeChosen;

    /// <summary>The free camera drives the view: chosen with F2, or there is no rig to follow.</summary>
    public bool FreeCamera => _freeChosen || MixingCamera.Active is null;

    /// <summary>Reads this window frame's keys and puts the main camera where the view wants it.</summary>
    public Camera Update(RaylibWindow window, float seconds)
    {
        _shortcuts.Poll();
        if (_shortcuts.ColliderViewPressed) _colliders = !_colliders;
        if (_shortcuts.FullScreenPressed) window.FullScreen = !window.FullScreen;
        var camera = Camera.Main ??= new Camera { Name = "Main Camera" };
        camera.PixelWidth = window.Width;
        camera.PixelHeight = window.Height;
        // While the player steers a commander, its keys are the commander's and the free camera turns about it.
        var steered = CommanderView.TryGetSteered(out var commander);
        _free.MovementKeys = !steered;
        if (steered) _free.Target = commander;
        var input = _free.ReadInput();
        // A click or wheel over the interface (a spell button, say) is for the interface, not the camera.
        if (UIContext.Main.EventSystem.IsPointerOverGameObject(0)) input = input with { Pointer = float2.zero, Wheel = 0f, Drag = false, PanDrag = false };
        // With a rig, F2 hands the view to the free camera and back; the rig reads the player's zoom and pan itself.
        if (MixingCamera.Active is not null)
        {
            if (_freeChosen && _shortcuts.FreeCameraPressed) _freeChosen = false;
            else if (!_freeChosen && _shortcuts.FreeCameraPressed)
            {
                _free.TakeOver(camera);
                _freeChosen = true;
            }
        }
        if (FreeCamera)
        {
            _free.Apply(input, seconds);
            _free.ApplyTo(camera);
        }
        return camera;
    }

    /// <summary>The diagnostics' lines and, when on, the colliders, over the scene.</summary>
    public void DrawOverlay(Camera camera)
    {
        _debug.Clear();
        _worldDebug.Collect(_debug, _colliders);
        _overlay.Draw(_debug, camera);
    }

    public string Status(int fps, RenderStats stats, double now) => _hud.Text(fps, stats, now, FreeCamera);
}
