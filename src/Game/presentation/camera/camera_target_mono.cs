using System.Text.Json.Serialization;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Tweening;
using Engine.Rendering;
using Engine.Scenes;
using Game.core;

namespace Game.presentation;

/// <summary>
/// The battle camera rig: the point its eight child cameras follow and aim at, and which of them the mixing camera
/// shows (child 0 the battle view, 1 the main screen, 2 the main-screen detail, 3 the focus view near the commander,
/// 4 to 7 the focus styles 2 to 5 and the camera position modes 1 to 4). Styles blend the children's weights on
/// unscaled time; the field of view follows the map and the screen's orientation plus the player's offset, which
/// pinch, wheel, keys and pad change through the settings; the player can also look around the followed point.
/// </summary>
public sealed partial class camera_target_mono : SingletonBehaviour<camera_target_mono>, ICameraTarget
{
    public const float default_landscape_fov = 50f, default_portrait_fov = 65f;
    public const int battle_child = 0, main_screen_child = 1, detail_child = 2, focus_child = 3;

    public float landscape_screen_fov = default_landscape_fov;
    public float _landscape_screen_fov = default_landscape_fov;
    public float portrait_screen_fov = default_portrait_fov;
    public float _portrait_screen_fov = default_portrait_fov;

    /// <summary>The field of view of the current screen orientation, before the player's offset.</summary>
    public float fov = default_landscape_fov;

    /// <summary>The player's field-of-view offset in degrees, set by the settings.</summary>
    public static float fov_offset;

    /// <summary>Whether the foot bars' root is shown: the hover styles show it, a focus style hides it when its blend ends.</summary>
    public static bool hp_ui_root_shown { get; private set; } = true;

    [JsonIgnore]
    public Camera? camera_cache;

    public camera_control_type camera_control_type = camera_control_type.character;

    /// <summary>Added to every position given to <see cref="set_position"/>; the player's look-around moves it.</summary>
    public float3 offset;

    public float lastMultiTouchDistance;

    /// <summary>The children in the mixing camera's order; missing entries take <see cref="camera_view.defaults"/>.</summary>
    public List<camera_view> views = [];

    /// <summary>The ease of every style's blend.</summary>
    public Ease blend_ease = TweenManager.DefaultEase;

    /// <summary>The rig: its children are the views, its weights say which is shown.</summary>
    [JsonIgnore]
    public MixingCamera MixingCamera { get; } = new() { Name = "battle camera rig" };

    [JsonIgnore]
    public VirtualCamera[] virtualcameras { get; } = new VirtualCamera[MixingCamera.MaxChildren];

    /// <summary>The position last given to <see cref="set_position"/>, before <see cref="offset"/>.</summary>
    public float3 follow_point { get; private set; }

    public float3 Position => SceneObject.LocalPosition;
    public quaternion Rotation => SceneObject.LocalRotation;

    protected override void Awake()
    {
        camera_cache = Camera.Main;
        var defaults = camera_view.defaults();
        if (views.Count != defaults.Length)
            Log.Warning($"camera_target_mono: {views.Count} views authored, {defaults.Length} expected; the rest take the built-in views");
        for (var i = 0; i < virtualcameras.Length; i++)
        {
            var view = i < views.Count && views[i] is { } authored ? authored : defaults[i];
            virtualcameras[i] = view.create(this, fov);
            MixingCamera.AddChild(virtualcameras[i]);
        }
        follow_point = SceneObject.LocalPosition - offset;
        MixingCamera.SetWeight(main_screen_child, 1f);
        canvas_match.on_resolution_change += choose_fov;
    }

    protected override void OnEnable() => MixingCamera.Active = MixingCamera;

    protected override void OnDisable()
    {
        track_touches(false);
        if (ReferenceEquals(MixingCamera.Active, MixingCamera)) MixingCamera.Active = null;
    }

    protected override void Start()
    {
        if (Game_Mgr.Instance is { } mgr) mgr.on_map_load_completed += apply_map_fov;
        choose_fov();
    }

    protected override void OnDestroy()
    {
        if (Game_Mgr.Instance is { } mgr) mgr.on_map_load_completed -= apply_map_fov;
        canvas_match.on_resolution_change -= choose_fov;
        TweenManager.Main.Kill(MixingCamera);
    }

    protected override void LateUpdate()
    {
        if (camera_cache is not { IsAlive: true }) camera_cache = Camera.Main;
        fit_far_clips();
        apply_fov();
        track_touches(true);
        read_zoom_input();
        read_look_input();
    }

    /// <summary>Puts the rig at (x, y, z) + <see cref="offset"/> when <paramref name="source"/> may move it now.</summary>
    public void set_position(float x, float y, float z, camera_control_type source)
    {
        if (source != camera_control_type) return;
        follow_point = new float3(x, y, z);
        SceneObject.LocalPosition = follow_point + offset;
    }

    public void set_position(float3 position, camera_control_type source) => set_position(position.x, position.y, position.z, source);

    public void set_rotation(quaternion rotation, camera_control_type source)
    {
        if (source == camera_control_type) SceneObject.LocalRotation = rotation;
    }

    private void move_offset(float3 next)
    {
        offset = next;
        SceneObject.LocalPosition = follow_point + offset;
    }
}
