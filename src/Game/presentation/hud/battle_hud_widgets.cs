/*
 * Builds the parts that only display: the canvas groups here are made with `blocks: false`, so
 * clicks pass through to what lies beneath. The energy counter and the wave banner are single
 * objects whose script sits on the root itself, while the tips and the floating numbers get a
 * template for their manager to copy. In all four the root stays inactive until the references are
 * assigned, and `awake` comes last.
 */
using Engine.Core.Mathematics;
using Engine.UI;
using Game.core;

namespace Game.presentation;

// The counter, the tips, the banner and the floating numbers.
public sealed partial class battle_hud
{
    private static void build_energy(RectTransform canvas, SpriteAtlas icons)
    {
        var root = asleep(canvas, "energy");
        // `asleep` makes a root that fills the canvas; this pins it to the top-left corner
        // instead, where it covers x 16 to 236, from 40 to 96 units below the top.
        root.anchorMin = root.anchorMax = root.pivot = top_left;
        root.anchoredPosition = new float2(16f, -40f);
        root.sizeDelta = new float2(220f, 56f);
        var cg = ui_build.group(root, 0f, blocks: false);
        ui_build.image(root, null, panel);
        var counter = ui_build.rect(root, "counter", ui_build.full_min, ui_build.full_max, float2.zero, float2.zero, centre);
        ui_build.image(ui_build.rect(counter, "icon", new float2(0f, 0.5f), new float2(0f, 0.5f), new float2(32f, 0f), new float2(44f), centre), icons.GetSprite("energy"), white);
        var count = ui_build.label(ui_build.rect(counter, "count", ui_build.full_min, ui_build.full_max, new float2(30f, 0f), new float2(-76f, 0f), centre), 34f, TextAnchor.MiddleLeft, white);
        count.text = "0";
        var mgr = root.SceneObject.AddComponent<team_state_ui_mgr>();
        mgr.gold_count = count;
        mgr.cg = cg;
        awake(root);
    }

    private static void build_tips(RectTransform canvas)
    {
        var root = asleep(canvas, "tips");
        var top = ui_build.rect(root, "top tips", top_centre, top_centre, new float2(0f, -170f), new float2(960f, 420f), top_centre);
        ui_build.column(top, TextAnchor.UpperCenter, 6f);
        var middle = ui_build.rect(root, "centre tips", centre, centre, new float2(0f, 60f), new float2(960f, 300f), centre);
        ui_build.column(middle, TextAnchor.MiddleCenter, 6f);

        // Narrower than both 960-unit containers. With 6 units between rows of 58, the top one has
        // room for six tips (378 of 420) and the centre one for four (250 of 300).
        var tip = template("tip", new float2(920f, 58f));
        var cg = ui_build.group(tip, 1f, blocks: false);
        ui_build.image(tip, null, new LinearColor(0.03f, 0.04f, 0.06f, 0.72f));
        var text = ui_build.label(inset(tip, "text", 6f), 28f, TextAnchor.MiddleCenter, white);
        // Matters only once auto-sizing is exhausted: the text shrinks from 28 to 16 first, and
        // what still does not fit is cut with an ellipsis.
        text.overflowMode = TextOverflow.Ellipsis;
        text.enableAutoSizing = true;
        text.fontSizeMin = 16f;
        text.fontSizeMax = 28f;
        var content = tip.SceneObject.AddComponent<tips_content_ui>();
        content.text = text;
        content.cg = cg;

        var mgr = root.SceneObject.AddComponent<system_tips_mgr>();
        mgr.text_prefab = content;
        mgr.top_tip_container = top;
        mgr.center_tip_container = middle;
        awake(root);
    }

    private static void build_wave_banner(RectTransform canvas)
    {
        var root = asleep(canvas, "wave banner");
        root.anchorMin = root.anchorMax = top_centre;
        // The centred pivot makes the banner scale about its middle, 110 units below the top; at
        // 96 high it ends at 158, clear of the top tips, which start at 170.
        root.pivot = centre;
        root.anchoredPosition = new float2(0f, -110f);
        root.sizeDelta = new float2(820f, 96f);
        var cg = ui_build.group(root, 0f, blocks: false);
        var text = ui_build.label(root, 60f, TextAnchor.MiddleCenter, new LinearColor(1f, 0.86f, 0.35f, 1f));
        text.overflowMode = TextOverflow.Ellipsis;
        var banner = root.SceneObject.AddComponent<wave_index_ui>();
        banner.cg = cg;
        banner.text = text;
        awake(root);
    }

    private static void build_floating_numbers(RectTransform canvas, SpriteAtlas icons)
    {
        var root = asleep(canvas, "floating numbers");
        var text = template("floating number", new float2(240f, 60f));
        var cg = ui_build.group(text, 0f, blocks: false);
        // A second rectangle inside the root, so a tween can move or scale the number without
        // disturbing where the root was placed.
        var inner = ui_build.rect(text, "inner", centre, centre, float2.zero, new float2(240f, 60f), centre);
        var number = ui_build.label(ui_build.fill(inner.SceneObject, "number"), 34f, TextAnchor.MiddleCenter, white);
        number.text = "0";
        var crit = ui_build.image(ui_build.rect(inner, "crit", centre, centre, new float2(-64f, 0f), new float2(40f), centre), icons.GetSprite("crit"), white);
        var ui = text.SceneObject.AddComponent<buff_text_ui>();
        ui.tmp = number;
        ui.image = crit;
        ui.tween_rect = inner;
        ui.cg = cg;

        root.SceneObject.AddComponent<buff_text_ui_mgr>().ui_prefab_big = ui;
        awake(root);
    }
}
