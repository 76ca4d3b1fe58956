using Engine.Core.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.presentation;
using Game.Tests.core.widgets;

namespace Game.Tests.presentation.hud;

/// <summary>
/// The battle interface as the game builds it (<see cref="battle_hud"/>) on a widget rig, seen by a main camera at
/// the origin looking along +z; disposing puts the previous camera back.
/// </summary>
internal sealed class hud_rig : IDisposable
{
    private readonly Camera? _camera = Camera.Main;

    public hud_rig()
    {
        Rig = new widget_rig();
        Camera = new Camera { Position = float3.zero, Rotation = quaternion.identity, PixelWidth = 1280, PixelHeight = 720 };
        Camera.Main = Camera;
        hud_camera.refresh();
        Hud = new SceneObject("battle hud", Rig.Scene).AddComponent<battle_hud>();
        // The canvas shows in battle only; a test is always in battle.
        Canvas = Hud.SceneObject.GetComponentInChildren<Canvas>()!;
        Rig.Frame();
        Canvas.Enabled = true;
        Canvas.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = true;
        Rig.Frame();
    }

    public widget_rig Rig { get; }
    public Camera Camera { get; }
    public battle_hud Hud { get; }
    public Canvas Canvas { get; }

    public void Frame(int count = 1) => Rig.Frame(count);

    /// <summary>Frames of 1/60 s until <paramref name="seconds"/> have passed.</summary>
    public void Seconds(double seconds) => Rig.Frame((int)Math.Round(seconds * 60.0));

    public void Dispose()
    {
        Rig.Dispose();
        Camera.Main = _camera;
        hud_camera.refresh();
    }
}
