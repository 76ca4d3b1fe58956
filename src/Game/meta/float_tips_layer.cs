/*
 * Builds the tooltip's object tree and returns the float_tips that drives it. The layer fills its
 * canvas with a lower-left pivot, the origin from which float_tips.show_tip measures positions,
 * and the bubble moves inside it.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.core;

namespace Game.meta;

/// <summary>The tooltip layer: a canvas over every screen (under the map-change mask) holding the one bubble of <see cref="float_tips"/>.</summary>
public static class float_tips_layer
{
    /// <summary>
    /// Sits between the battle canvas at 10 and the mask canvas at 1000.
    /// </summary>
    public const int sorting_order = 900;
    public const float bubble_width = 560f;

    public static float_tips build(SceneObject parent)
    {
        var o = new SceneObject("tooltip canvas", parent);
        // Kept inactive until the fields below are assigned, so float_tips wakes with its text,
        // group and bubble in place.
        o.SetActive(false);
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = sorting_order;
        o.AddComponent<CanvasScaler>().referenceResolution = new float2(shared_interface.reference_width, shared_interface.reference_height);
        var layer = ui_build.fill(o, "tooltip");
        // The centred pivot matches show_tip, which clamps the bubble's middle by half its size.
        var bubble = ui_build.rect(layer, "bubble", float2.zero, float2.zero, float2.zero, new float2(bubble_width, 48f), new float2(0.5f));
        var cg = ui_build.group(bubble, 0f, blocks: false);
        ui_build.image(bubble, null, new LinearColor(0.05f, 0.06f, 0.09f, 0.9f));
        // A fixed width; the text wraps and the bubble grows to its lines.
        var row = bubble.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Leaves 560 - 16 - 16 = 528 units of width for the text.
        row.padding = new RectOffset(16, 16, 10, 10);
        row.childControlWidth = true;
        row.childControlHeight = true;
        bubble.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var text = ui_build.label(ui_build.fill(bubble.SceneObject, "text"), 22f, TextAnchor.MiddleCenter, new LinearColor(1f, 1f, 1f, 1f), wrap: true);
        var tips = layer.SceneObject.AddComponent<float_tips>();
        tips.text = text;
        tips.cg = cg;
        tips.bg_rect = bubble;
        o.SetActive(true);
        return tips;
    }
}
