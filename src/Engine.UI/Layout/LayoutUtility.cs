namespace Engine.UI;

/// <summary>
/// The layout inputs of an object: for each of min, preferred and flexible size, the value of the component of
/// highest <see cref="ILayoutElement.layoutPriority"/> that gives one (ties: the largest); preferred is never below
/// min. An object without any answers 0 (its current size is not an input).
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Min);

    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(Get(rect, axis, Kind.Min), Get(rect, axis, Kind.Preferred));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Kind.Flexible);

    /// <summary>True when a <see cref="LayoutElement"/> on the object asks layout groups to leave it alone.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement { Enabled: true, ignoreLayout: true }) return true;
        return false;
    }

    private enum Kind
    {
        Min,
        Preferred,
        Flexible,
    }

    private static float Get(RectTransform rect, int axis, Kind kind)
    {
        float best = 0f;
        int priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].Enabled) continue;
            float v = (kind, axis) switch
            {
                (Kind.Min, 0) => e.minWidth,
                (Kind.Min, _) => e.minHeight,
                (Kind.Preferred, 0) => e.preferredWidth,
                (Kind.Preferred, _) => e.preferredHeight,
                (Kind.Flexible, 0) => e.flexibleWidth,
                _ => e.flexibleHeight,
            };
            if (v < 0f || float.IsNaN(v)) continue;
            int p = e.layoutPriority;
            if (p > priority)
            {
                priority = p;
                best = v;
            }
            else if (p == priority && v > best) best = v;
        }
        return best;
    }
}
