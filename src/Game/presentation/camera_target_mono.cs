using Engine.Scenes;
using Game.core;

namespace Game.presentation;

public enum camera_view
{
    main_screen,
    battle,
}

/// <summary>
/// The battle camera rig's controller. For now it keeps which view is wanted, the blend time and the field of
/// view the map asks for; the rig itself comes with the camera.
/// </summary>
public sealed class camera_target_mono : SingletonBehaviour<camera_target_mono>
{
    public const float default_landscape_fov = 50f, default_portrait_fov = 65f;

    public camera_view view { get; private set; } = camera_view.main_screen;
    public float blend_time { get; private set; }
    public float landscape_fov { get; private set; } = default_landscape_fov;
    public float portrait_fov { get; private set; } = default_portrait_fov;

    public void main_screen_hover(float time) => (view, blend_time) = (camera_view.main_screen, time);

    public void battle_hover(float time) => (view, blend_time) = (camera_view.battle, time);

    protected override void Start()
    {
        if (Game_Mgr.Instance is { } mgr) mgr.on_map_load_completed += apply_map_fov;
    }

    protected override void OnDestroy()
    {
        if (Game_Mgr.Instance is { } mgr) mgr.on_map_load_completed -= apply_map_fov;
    }

    private void apply_map_fov()
    {
        var info = Game_Mgr.Instance!.map_info;
        landscape_fov = info.landscape_screen_fov == 0 ? default_landscape_fov : info.landscape_screen_fov;
        portrait_fov = info.portrait_screen_fov == 0 ? default_portrait_fov : info.portrait_screen_fov;
    }
}
