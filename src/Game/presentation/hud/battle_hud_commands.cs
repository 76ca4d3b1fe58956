/*
 * Assembles the spell bar, the rally-point panel, the wave markers and the two cursors in code.
 * The first three builders share one path: a root made inactive by `asleep`, a template built part
 * by part, managers added and their fields filled, then `awake` on the root as the last step. That
 * order matters, because a manager must find its fields set when it wakes. The cursors need no
 * template and are made directly as two objects under one root.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.battle.combat;
using Game.core;
using Game.core.localisation;

namespace Game.presentation;

// The pieces the player acts on or reads a place from: the spell bar, the rally-point panel, the wave markers,
// the virtual cursors.
public sealed partial class battle_hud
{
    /// <summary>Text of the rally-point command's confirm button.</summary>
    public const int rally_confirm_text = 910;

    /// <summary>
    /// A body accelerates by force over mass, so doubling this to 60 makes a marker gain speed half
    /// as fast under the same pull.
    /// </summary>
    public const float marker_mass = 30f;

    private static void build_spells(RectTransform canvas)
    {
        var root = asleep(canvas, "spells");
        // Waking the root does not open the bar: the group still starts at zero alpha and ignores
        // input until those values are changed through `mgr.cg`.
        var cg = ui_build.group(root, 0f);
        cg.interactable = false;
        cg.blocksRaycasts = false;
        var column = ui_build.fill(root.SceneObject, "column");
        var layout = ui_build.column(column, TextAnchor.LowerRight, 14f);
        layout.padding = new RectOffset(24, 24, 24, 24);

        var button = template("spell button", new float2(104f));
        ui_build.image(button, null, panel, hits: true);
        button.SceneObject.AddComponent<Button>();
        var icon = ui_build.image(inset(button, "icon", 8f), null, white);
        // Shares the icon's inset and is made after it, so it darkens exactly the icon's square:
        // 104 − 2 × 8 = 88 units a side.
        var overlay = ui_build.image(inset(button, "cooldown", 8f), null, new LinearColor(0f, 0f, 0f, 0.62f));
        overlay.type = ImageType.Filled;
        overlay.fillMethod = FillMethod.Radial360;
        overlay.fillOrigin = 2;
        // On a filled image this is the share covered: 0 leaves the icon clear, 0.25 would shade a
        // quarter turn, 1 all of it.
        overlay.fillAmount = 0f;
        var seconds = ui_build.label(ui_build.fill(button.SceneObject, "seconds"), 30f, TextAnchor.MiddleCenter, white);
        var hint = ui_build.label(ui_build.rect(button, "hint", float2.zero, new float2(1f, 0f), new float2(0f, -2f), new float2(0f, 26f), top_centre), 18f, TextAnchor.MiddleCenter, white);
        var ui = button.SceneObject.AddComponent<spell_ui_base>();
        ui.spell_icon = icon;
        ui.spell_icon_cd = overlay;
        ui.cd_text = seconds;
        ui.spell_name = hint;
        ui.release_button = button.SceneObject.GetComponent<Button>();

        var mgr = root.SceneObject.AddComponent<spell_ui_mgr>();
        mgr.cg = cg;
        mgr.layout = layout;
        mgr.spell_btn_prefab = ui;
        awake(root);
    }

    private static void build_rally_points(RectTransform canvas)
    {
        var root = asleep(canvas, "rally points");
        var cg = ui_build.group(root, 0f);
        // Made before the commands, since later siblings are drawn over earlier ones and the lines
        // must not cover the buttons.
        var lines = ui_build.fill(root.SceneObject, "lines");
        var commands = ui_build.rect(root, "commands", top_left, new float2(1f), new float2(0f, -84f), new float2(-48f, 420f), top_centre);
        var layout = ui_build.column(commands, TextAnchor.UpperRight, 8f);

        // Not made with `template`, which gives a fixed size around a centred pivot: a line
        // stretches over its whole layer, and its pivot puts local zero at the lower-left corner.
        var line = SceneObject.CreateTemplate("rally line").AddComponent<RectTransform>();
        line.anchorMin = ui_build.full_min;
        line.anchorMax = ui_build.full_max;
        line.pivot = float2.zero;
        line.sizeDelta = float2.zero;
        var world = line.SceneObject.AddComponent<world_line>();
        world.width = 5f;

        var command = template("rally command", new float2(320f, 56f));
        ui_build.image(command, null, panel, hits: true);
        var sign = ui_build.image(ui_build.rect(command, "sign", new float2(0f, 0.5f), new float2(0f, 0.5f), new float2(28f, 0f), new float2(36f), centre), null, white);
        // Leaves room for the sign, which spans x 10 to 46: this button is 320 − 68 = 252 wide
        // around x = 160 + 26, so it spans 60 to 312.
        var ok = ui_build.rect(command, "ok", ui_build.full_min, ui_build.full_max, new float2(26f, 0f), new float2(-68f, -12f), centre);
        ui_build.image(ok, null, new LinearColor(0.18f, 0.45f, 0.28f, 1f), hits: true);
        var button = ok.SceneObject.AddComponent<Button>();
        var text = ui_build.label(inset(ok, "label", 4f), 20f, TextAnchor.MiddleCenter, white);
        // The label is looked up by key, so its length varies with the language; the font shrinks
        // from 20 down to 11 to fit.
        text.enableAutoSizing = true;
        text.fontSizeMin = 11f;
        text.fontSizeMax = 20f;
        text.SceneObject.AddComponent<LanguagePitch>().key = rally_confirm_text;
        var btn = command.SceneObject.AddComponent<set_rally_point_btn>();
        btn.color_sign = sign;
        btn.ok_btn = button;
        btn.lr_prefab = world;

        var mgr = root.SceneObject.AddComponent<set_rally_point_ui_mgr>();
        mgr.cg = cg;
        mgr.layout = layout;
        mgr.line_layer = lines;
        mgr.prefab = btn;
        awake(root);
    }

    private static void build_wave_markers(RectTransform canvas, SpriteAtlas icons)
    {
        var root = asleep(canvas, "wave markers");
        var markers = ui_build.fill(root.SceneObject, "markers");

        var marker = template("wave marker", new float2(84f));
        var cg = ui_build.group(marker, 0f, blocks: false);
        var body = marker.SceneObject.AddComponent<Rigidbody2D>();
        // Heavy enough that the pull of an off-screen point brings the marker to the border without swinging past it.
        body.mass = marker_mass;
        var circle = marker.SceneObject.AddComponent<CircleCollider2D>();
        circle.radius = 42f;
        circle.Enabled = false;
        // Fills the marker and turns about its centre, so rotating it carries the point round at
        // 42 + 12 = 54 units while the icon and texts, its siblings, stay upright.
        var arrow = ui_build.rect(marker, "arrow", ui_build.full_min, ui_build.full_max, float2.zero, float2.zero, centre);
        // The arrow's art points down its local −y: the marker turns its up toward the screen, so the art points out.
        var point = ui_build.rect(arrow, "point", new float2(0.5f, 0f), new float2(0.5f, 0f), new float2(0f, -12f), new float2(30f), centre);
        point.localRotation = quaternion.RotateZ(MathF.PI);
        ui_build.image(point, icons.GetSprite("buff_attack_up"), white);
        var icon = ui_build.image(ui_build.rect(marker, "icon", centre, centre, float2.zero, new float2(60f), centre), icons.GetSprite("wave_enemy"), white);
        var damage = ui_build.label(ui_build.rect(marker, "damage", new float2(0.5f, 0f), new float2(0.5f, 0f), new float2(0f, -12f), new float2(160f, 26f), centre), 18f, TextAnchor.MiddleCenter, white);
        var rest = ui_build.label(ui_build.rect(marker, "rest", new float2(1f), new float2(1f), new float2(-6f, -6f), new float2(34f), centre), 22f, TextAnchor.MiddleCenter, new LinearColor(1f, 0.9f, 0.4f, 1f));
        var tip = marker.SceneObject.AddComponent<wave_ui_tip>();
        tip.arrow_t = arrow;
        tip.hp_dmg_text = damage;
        tip.icon = icon;
        tip.cg = cg;
        tip.rest_count_text = rest;
        tip.rigid = body;
        tip.c2d = circle;

        var container = root.SceneObject.AddComponent<temp_ui_container>();
        container.physic2d_parent = markers;
        // The marker template is handed over in this list rather than in a field of the container,
        // and the list must be filled before the root wakes.
        root.SceneObject.AddComponent<ui_prefabs>().prefabs = [marker.SceneObject];
        awake(root);
    }

    private static void build_cursors(RectTransform canvas)
    {
        var root = ui_build.fill(canvas.SceneObject, "virtual cursors");
        var mgr = root.SceneObject.AddComponent<virtual_cursor_mgr>();
        mgr.virtual_cursor_out_battle = cursor(root, "cursor out of battle");
        mgr.virtual_cursor_in_battle = cursor(root, "cursor in battle");
    }

    /// <summary>
    /// Both anchors are zero, so the cursor's position counts from the parent's lower-left corner.
    /// Its group lets clicks through; otherwise the image would catch those meant for the control
    /// under it.
    /// </summary>
    private static SceneObject cursor(RectTransform parent, string name)
    {
        var rt = ui_build.rect(parent, name, float2.zero, float2.zero, new float2(640f, 360f), new float2(36f), centre);
        ui_build.group(rt, 1f, blocks: false);
        ui_build.image(rt, SpriteAtlas.TextSprites.GetSprite("buff_attack_up"), white);
        rt.SceneObject.AddComponent<virtual_curso_auto_fade>();
        return rt.SceneObject;
    }
}
