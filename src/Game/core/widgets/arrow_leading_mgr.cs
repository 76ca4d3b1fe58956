using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.presentation;

namespace Game.core;

public enum arrow_ui_type
{
    normal = 0,
    enemy = 1,
}

/// <summary>
/// The screen-edge guide arrow: callers ask for a world position every frame; after all updates the arrow points
/// at the highest-priority request (the earliest among equals), sitting on the target when it is well inside the
/// screen or clamped near the edge and turned towards it otherwise. No request hides it.
/// </summary>
public sealed class arrow_leading_mgr : SingletonBehaviour<arrow_leading_mgr>
{
    public struct data
    {
        public float3 pos;
        public arrow_ui_type arrow_ui_type;
        public int priority;
    }

    public RectTransform? arrow_ui;
    public CanvasGroup? cg;
    public RectTransform? this_rect;
    public Image? normal_arrow;
    public Image? enemy_arrow;

    /// <summary>Targets requested this frame; emptied once the arrow has used them.</summary>
    public readonly List<data> datas = new(8);

    /// <summary>The main camera the arrow projects with (the battle camera's snapshot).</summary>
    public static camera_data camera_t => camera_data_update_system.camera_Data;

    protected override void Awake()
    {
        this_rect ??= GetComponent<RectTransform>();
        cg ??= GetComponent<CanvasGroup>();
    }

    public void follow_target(float3 world_pos, arrow_ui_type arrow_ui_type = arrow_ui_type.normal, int priority = 0) =>
        datas.Add(new data { pos = world_pos, arrow_ui_type = arrow_ui_type, priority = priority });

    public void hide()
    {
        if (cg is not null) cg.alpha = 0f;
    }

    // After every update, so the targets asked for this frame are the ones shown this frame.
    protected override void LateUpdate()
    {
        if (datas.Count == 0)
        {
            hide();
            return;
        }
        var best = datas[0];
        for (var i = 1; i < datas.Count; i++)
            if (datas[i].priority > best.priority) best = datas[i];
        set(best.pos, best.arrow_ui_type);
        datas.Clear();
    }

    public void set(float3 world_pos, arrow_ui_type type)
    {
        if (type == arrow_ui_type.enemy) show(enemy: true);
        else if (type == arrow_ui_type.normal) show(enemy: false);
        if (cg is not null) cg.alpha = 1f;
        if (arrow_ui is null || this_rect is null) return;
        var v = utility.get_view_point(camera_t, world_pos);
        var size = this_rect.rect.size;
        float w = size.x, h = size.y;
        var p = new float2(v.x * w, v.y * h);
        if (p.y >= 0.1f * h && p.y < 0.9f * h && p.x >= 0.1f * w && p.x < 0.9f * w)
        {
            arrow_ui.localPosition = new float3(p.x, p.y, 0f);
            arrow_ui.localRotation = quaternion.identity;
            return;
        }
        // The upper limits are 0.8, not 0.9: a clamped arrow stays clear of the top and right edges.
        var c = new float2(Math.Clamp(p.x, 0.1f * w, 0.8f * w), Math.Clamp(p.y, 0.1f * h, 0.8f * h));
        arrow_ui.localPosition = new float3(c.x, c.y, 0f);
        arrow_ui.localRotation = quaternion.LookRotationSafe(new float3(0f, 0f, 1f), new float3(c.x - p.x, c.y - p.y, 0f));
    }

    private void show(bool enemy)
    {
        if (enemy_arrow is not null) enemy_arrow.Enabled = enemy;
        if (normal_arrow is not null) normal_arrow.Enabled = !enemy;
    }
}
