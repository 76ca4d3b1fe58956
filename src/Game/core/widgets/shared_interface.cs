using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.meta;

namespace Game.core;

/// <summary>
/// Builds the interface pieces every mode shares under its object: the menu canvas (scaler matched to the screen,
/// shown in the menu, with the version label), the battle canvas (shown in battle, with the guide arrow), the
/// tooltip layer over both and the map-change mask above everything (clear until a mode fades it in).
/// </summary>
public sealed class shared_interface : Behaviour
{
    public const float reference_width = 1280f;
    public const float reference_height = 720f;

    protected override void Awake()
    {
        var menu = canvas("menu canvas", canvas_pos.main_menu, 0);
        var version = child(menu, "version", new float2(1f, 0f), new float2(1f, 0f), new float2(-16f, 12f), new float2(300f, 28f), new float2(1f, 0f));
        var label = version.SceneObject.AddComponent<Label>();
        label.fontSize = 18f;
        label.alignment = TextAnchor.LowerRight;
        label.enableWordWrapping = false;
        label.color = new LinearColor(1f, 1f, 1f, 0.6f);
        label.raycastTarget = false;
        version.SceneObject.AddComponent<build_version_txt>().txt = label;

        var battle = canvas("battle canvas", canvas_pos.in_battle, 10);
        var guide = child(battle, "guide arrow", float2.zero, new float2(1f), float2.zero, float2.zero, float2.zero);
        var group = guide.SceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var arrow = child(guide, "arrow", float2.zero, float2.zero, float2.zero, new float2(56f, 56f), new float2(0.5f, 0.5f));
        var icons = SpriteAtlas.TextSprites;
        var normal = arrow_image(arrow, "normal", icons, new LinearColor(1f, 1f, 1f, 1f));
        var enemy = arrow_image(arrow, "enemy", icons, new LinearColor(1f, 0.25f, 0.2f, 1f));
        var mgr = guide.SceneObject.AddComponent<arrow_leading_mgr>();
        mgr.arrow_ui = arrow;
        mgr.cg = group;
        mgr.this_rect = guide;
        mgr.normal_arrow = normal;
        mgr.enemy_arrow = enemy;

        var maskCanvas = new SceneObject("mask canvas", SceneObject).AddComponent<Canvas>();
        maskCanvas.sortingOrder = 1000;
        var cover = child(maskCanvas.rectTransform, "map change mask", float2.zero, new float2(1f), float2.zero, float2.zero, new float2(0.5f));
        var image = cover.SceneObject.AddComponent<Image>();
        image.color = new LinearColor(0f, 0f, 0f, 0f);
        image.raycastTarget = false;
        cover.SceneObject.AddComponent<change_map_mask>().image = image;

        float_tips_layer.build(SceneObject);
    }

    private RectTransform canvas(string name, canvas_pos pos, int order) => ui_build.screen_canvas(SceneObject, name, pos, order);

    private static RectTransform child(RectTransform parent, string name, float2 anchorMin, float2 anchorMax, float2 position, float2 size, float2 pivot) =>
        ui_build.rect(parent, name, anchorMin, anchorMax, position, size, pivot);

    // The arrow art is the atlas's up arrow; the enemy one is the same shape in red.
    private static Image arrow_image(RectTransform arrow, string name, SpriteAtlas icons, LinearColor color)
    {
        var rt = child(arrow, name, float2.zero, new float2(1f), float2.zero, float2.zero, new float2(0.5f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.sprite = icons.GetSprite("buff_defence_up");
        image.color = color;
        image.raycastTarget = false;
        image.Enabled = name == "normal";
        return image;
    }
}
