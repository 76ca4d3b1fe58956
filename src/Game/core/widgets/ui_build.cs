using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;

namespace Game.core;

/// <summary>Small helpers for screens built in code: rectangles, labels and images placed by anchors and pivot.</summary>
public static class ui_build
{
    public static readonly float2 full_min = float2.zero;
    public static readonly float2 full_max = new(1f);

    /// <summary>A child rectangle of <paramref name="parent"/> (a scene object or a template's).</summary>
    public static RectTransform rect(SceneObject parent, string name, float2 anchorMin, float2 anchorMax, float2 position, float2 size, float2 pivot)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform rect(RectTransform parent, string name, float2 anchorMin, float2 anchorMax, float2 position, float2 size, float2 pivot) =>
        rect(parent.SceneObject, name, anchorMin, anchorMax, position, size, pivot);

    /// <summary>A child that covers its parent, with its pivot at the lower-left corner (local positions count from there).</summary>
    public static RectTransform fill(SceneObject parent, string name) => rect(parent, name, full_min, full_max, float2.zero, float2.zero, float2.zero);

    /// <summary>A label on <paramref name="rt"/> that takes no pointer hits.</summary>
    public static Label label(RectTransform rt, float size, TextAnchor alignment, LinearColor color, bool wrap = false)
    {
        var label = rt.SceneObject.AddComponent<Label>();
        label.fontSize = size;
        label.alignment = alignment;
        label.color = color;
        label.enableWordWrapping = wrap;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>An image on <paramref name="rt"/>; <paramref name="hits"/> decides whether pointers stop on it.</summary>
    public static Image image(RectTransform rt, Sprite? sprite, LinearColor color, bool hits = false)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.raycastTarget = hits;
        return image;
    }

    /// <summary>A canvas group on <paramref name="rt"/>'s object, starting at <paramref name="alpha"/>.</summary>
    public static CanvasGroup group(RectTransform rt, float alpha, bool blocks = true)
    {
        var cg = rt.SceneObject.AddComponent<CanvasGroup>();
        cg.alpha = alpha;
        cg.blocksRaycasts = blocks;
        cg.interactable = blocks;
        return cg;
    }

    /// <summary>
    /// A root-level canvas under <paramref name="parent"/> scaled from the game's 1280×720 layout, taking pointer hits,
    /// shown only in the menu or only in battle, drawn above canvases of a lower <paramref name="order"/>.
    /// </summary>
    public static RectTransform screen_canvas(SceneObject parent, string name, canvas_pos pos, int order)
    {
        var o = new SceneObject(name, parent);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new float2(shared_interface.reference_width, shared_interface.reference_height);
        o.AddComponent<GraphicRaycaster>();
        o.AddComponent<canvas_match>().cs = scaler;
        o.AddComponent<canvas_toggle>().canvas_pos = pos;
        return c.rectTransform;
    }

    /// <summary>A column of children that keep their own sizes, <paramref name="spacing"/> apart, aligned as a block.</summary>
    public static VerticalLayoutGroup column(RectTransform rt, TextAnchor alignment, float spacing)
    {
        var column = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.childAlignment = alignment;
        column.spacing = spacing;
        column.childControlWidth = false;
        column.childControlHeight = false;
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;
        return column;
    }

    /// <summary>Shows a group and lets it take pointers, or hides it and lets pointers through.</summary>
    public static void set_group(CanvasGroup? cg, bool on)
    {
        if (cg is null) return;
        cg.alpha = on ? 1f : 0f;
        cg.interactable = on;
        cg.blocksRaycasts = on;
    }
}
