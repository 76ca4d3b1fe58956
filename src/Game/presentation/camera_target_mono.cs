using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Rendering;
using Engine.Scenes;
using Game.core;

namespace Game.presentation;

public enum camera_view
{
    main_screen,
    battle,
}

/// <summary>
/// The battle camera rig's controller: the point its virtual cameras follow and aim at, and which of them the
/// mixing camera shows. For now the rig has the two default views (child 0 the battle, child 1 the main
/// screen); the hover styles blend to one of them over their time, on unscaled time, and the field of view
/// follows the map and the screen's orientation.
/// </summary>
public sealed class camera_target_mono : SingletonBehaviour<camera_target_mono>, ICameraTarget
{
    public const float default_landscape_fov = 50f, default_portrait_fov = 65f;
    public const int battle_child = 0, main_screen_child = 1;

    /// <summary>Where the default views stand, from the rig's point: the battle from high behind the local side, the main screen lower and closer.</summary>
    public static readonly float3 battle_offset = new(-8f, 15f, -17f), main_screen_offset = new(9f, 9f, -16f);

    private float _blend_from;
    private float _blend_elapsed;

    public camera_view view { get; private set; } = camera_view.main_screen;
    public float blend_time { get; private set; }
    public float landscape_fov { get; private set; } = default_landscape_fov;
    public float portrait_fov { get; private set; } = default_portrait_fov;

    /// <summary>The rig: its children are the views, its weights say which is shown.</summary>
    public MixingCamera MixingCamera { get; } = new() { Name = "battle camera rig" };

    public float3 Position => SceneObject.LocalPosition;
    public quaternion Rotation => SceneObject.LocalRotation;

    public void main_screen_hover(float time) => blend_to(camera_view.main_screen, time);

    public void battle_hover(float time) => blend_to(camera_view.battle, time);

    protected override void Awake()
    {
        MixingCamera.AddChild(view_camera("battle view", battle_offset));
        MixingCamera.AddChild(view_camera("main screen view", main_screen_offset));
        blend_to(view, 0f);
    }

    protected override void OnEnable() => MixingCamera.Active = MixingCamera;

    protected override void OnDisable()
    {
        if (ReferenceEquals(MixingCamera.Active, MixingCamera)) MixingCamera.Active = null;
    }

    protected override void Start()
    {
        if (Game_Mgr.Instance is { } mgr) mgr.on_map_load_completed += apply_map_fov;
    }

    protected override void OnDestroy()
    {
        if (Game_Mgr.Instance is { } mgr) mgr.on_map_load_completed -= apply_map_fov;
    }

    protected override void LateUpdate()
    {
        var target = view == camera_view.battle ? battle_child : main_screen_child;
        _blend_elapsed += Clock.Main.UnscaledDeltaTime;
        var t = blend_time > 0f ? math.saturate(_blend_elapsed / blend_time) : 1f;
        // The shown view rises from where it stood when the blend began; the other takes the rest.
        var shown = math.lerp(_blend_from, 1f, t);
        MixingCamera.SetWeight(target, shown);
        MixingCamera.SetWeight(1 - target, 1f - shown);
        var (width, height) = Game_Mgr.screen_size();
        // Without a screen (headless) the landscape view is the one to keep.
        var fov = height < width || width == 0 ? landscape_fov : portrait_fov;
        for (var i = 0; i < MixingCamera.ChildCount; i++) MixingCamera.GetChild(i)!.Lens.FieldOfView = fov;
    }

    private void blend_to(camera_view next, float time)
    {
        var target = next == camera_view.battle ? battle_child : main_screen_child;
        _blend_from = MixingCamera.GetWeight(target);
        _blend_elapsed = 0f;
        (view, blend_time) = (next, time);
    }

    private VirtualCamera view_camera(string name, float3 offset) => new()
    {
        Name = name,
        Follow = this,
        FollowOffset = offset,
        LookAt = this,
        Lens = new Lens { FieldOfView = default_landscape_fov, NearClipPlane = 0.3f, FarClipPlane = 600f },
    };

    private void apply_map_fov()
    {
        var info = Game_Mgr.Instance!.map_info;
        landscape_fov = info.landscape_screen_fov == 0 ? default_landscape_fov : info.landscape_screen_fov;
        portrait_fov = info.portrait_screen_fov == 0 ? default_portrait_fov : info.portrait_screen_fov;
    }
}
