using System.Globalization;
using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.core;

namespace Game.presentation;

/// <summary>
/// An incoming-wave marker for one enemy spawn point: it drifts (by its 2D body) to where the spawn point shows
/// on screen, small, or, when the point is off screen, to the nearest place on the border, full size, with its
/// arrow turned outward and its circle pushing the other border markers aside. The enemy spawner creates it
/// from <see cref="Prefab"/> and calls <see cref="set_pos"/> every frame.
/// </summary>
public sealed class wave_ui_tip : Behaviour
{
    public const float inside_scale = 0.65f;
    /// <summary>Inside the screen, nearer than this to its target the marker is held by a fixed drag.</summary>
    public const float near_distance = 85f;
    public const float near_drag = 100f;

    public RectTransform? arrow_t;
    public Label? hp_dmg_text;
    public Image? icon;
    public CanvasGroup? cg;
    public Label? rest_count_text;
    public RectTransform? parent_rect;
    public RectTransform? this_rect;
    /// <summary>Where the marker is pulled to, in the parent's local space (origin at its lower-left corner).</summary>
    public float3 target_position;
    public Rigidbody2D? rigid;
    public CircleCollider2D? c2d;
    public float power = 10f;
    public float stop_power = 100f;
    public float stop_power2 = 3500f;

    /// <summary>The wave-marker template: entry 0 of the interface templates.</summary>
    public static SceneObject? Prefab => ui_prefabs.Instance?.get(0);

    protected override void Awake()
    {
        var root = SceneObject;
        arrow_t = root.FindCopyOf(arrow_t);
        hp_dmg_text = root.FindCopyOf(hp_dmg_text);
        icon = root.FindCopyOf(icon);
        cg = root.FindCopyOf(cg);
        rest_count_text = root.FindCopyOf(rest_count_text);
        rigid = root.FindCopyOf(rigid);
        c2d = root.FindCopyOf(c2d);
        this_rect = GetComponent<RectTransform>();
        parent_rect = this_rect?.ParentTransform;
    }

    public void show()
    {
        if (cg is not null) cg.alpha = 1f;
    }

    public void hide()
    {
        if (cg is not null) cg.alpha = 0f;
    }

    public void set_icon(Sprite? sprite)
    {
        if (icon is not null) icon.sprite = sprite;
    }

    public void set_dmg_hp_ratio_text(string text)
    {
        if (hp_dmg_text is not null) hp_dmg_text.text = text;
    }

    public void update_wave_data(int count)
    {
        if (rest_count_text is not null) rest_count_text.text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the remaining-count label.</summary>
    public void spawn_complete() => rest_count_text?.SceneObject.SetActive(false);

    /// <summary>Pulls the marker toward where <paramref name="world_position"/> shows this frame.</summary>
    public void set_pos(float3 world_position)
    {
        if (this_rect is null || parent_rect is null || rigid is null) return;
        var view = utility.get_view_point(hud_camera.current, world_position + new float3(0f, 2f, 0f));
        var area = parent_rect.rect.size;
        float W = area.x, H = area.y;
        float x = view.x * W, y = view.y * H;
        var half = this_rect.rect.size * 0.5f;
        float hw = half.x, hh = half.y;
        var local = this_rect.localPosition;

        if (hw <= x && x < W && hh <= y && y < H)
        {
            target_position = new float3(x, y, 0f);
            rigid.AddForce((new float2(x, y) - local.xy) * power);
            var d = math.distance(local, target_position);
            rigid.linearDrag = d <= near_distance ? near_drag : stop_power2 / d * 0.1f;
            this_rect.localScale = new float3(inside_scale, inside_scale, 1f);
            if (arrow_t is not null) arrow_t.localRotation = quaternion.identity;
            return;
        }

        this_rect.localScale = new float3(1f);
        float cx = Math.Clamp(x, hw, MathF.Max(hw, W - hw)), cy = Math.Clamp(y, hh, MathF.Max(hh, H - hh));
        target_position = new float3(cx, cy, 0f);
        if (c2d is not null) c2d.Enabled = true;
        rigid.AddForce((target_position.xy - local.xy) * power);
        // At the target the drag is endless, which the body reads as "stay".
        rigid.linearDrag = stop_power / math.distance(local, target_position);
        if (arrow_t is not null)
            arrow_t.localRotation = quaternion.LookRotationSafe(new float3(0f, 0f, 1f), new float3(cx - x, cy - y, 0f));
    }
}
