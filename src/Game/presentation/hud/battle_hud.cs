using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Builds the battle screen's interface under its object, on a canvas shown only in battle: the world lines,
/// the wave markers and the floating numbers at the bottom, then the energy counter, the spell bar and the
/// rally-point panel, the toast tips and the wave banner above them, and the two virtual cursors on top. Each
/// manager is set up before it wakes, and each template is built once for its manager to copy.
/// </summary>
public sealed partial class battle_hud : Behaviour
{
    public const int sorting_order = 20;

    internal static readonly LinearColor white = new(1f, 1f, 1f, 1f);
    internal static readonly LinearColor panel = new(0.07f, 0.09f, 0.13f, 0.82f);
    internal static readonly float2 centre = new(0.5f);
    internal static readonly float2 top_centre = new(0.5f, 1f);
    internal static readonly float2 top_left = new(0f, 1f);

    protected override void Awake()
    {
        var canvas = ui_build.screen_canvas(SceneObject, "battle hud canvas", canvas_pos.in_battle, sorting_order);
        var icons = SpriteAtlas.TextSprites;
        build_rally_points(canvas);
        build_wave_markers(canvas, icons);
        build_floating_numbers(canvas, icons);
        build_energy(canvas, icons);
        build_spells(canvas);
        build_tips(canvas);
        build_wave_banner(canvas);
        build_cursors(canvas);
    }

    /// <summary>An inactive object under <paramref name="parent"/>, so its managers wake only once <see cref="awake"/> runs, with their fields set.</summary>
    internal static RectTransform asleep(RectTransform parent, string name)
    {
        var rt = ui_build.fill(parent.SceneObject, name);
        rt.SceneObject.SetActive(false);
        return rt;
    }

    internal static void awake(RectTransform rt) => rt.SceneObject.SetActive(true);

    /// <summary>A template root with a rectangle of <paramref name="size"/> around its pivot, placed from its parent's lower-left corner.</summary>
    internal static RectTransform template(string name, float2 size)
    {
        var rt = SceneObject.CreateTemplate(name).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = float2.zero;
        rt.pivot = centre;
        rt.sizeDelta = size;
        return rt;
    }

    internal static RectTransform inset(RectTransform parent, string name, float by) =>
        ui_build.rect(parent, name, ui_build.full_min, ui_build.full_max, float2.zero, new float2(-2f * by), centre);
}
