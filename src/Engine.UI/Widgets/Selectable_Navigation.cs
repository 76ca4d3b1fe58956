using Engine.Core.Mathematics;

namespace Engine.UI;

// Finding the next selectable in a direction, on the screen: from the point where the direction leaves this
// rectangle, every other navigable selectable ahead scores (how much it lies ahead) / (squared distance); the best
// score wins, so a near one slightly off the line beats a far one straight ahead, and nothing behind is chosen.
public partial class Selectable
{
    public Selectable? FindSelectableOnLeft() => Explicit(navigation.selectOnLeft) ?? (AllowsAxis(0) ? FindSelectable(new float2(-1f, 0f)) : null);
    public Selectable? FindSelectableOnRight() => Explicit(navigation.selectOnRight) ?? (AllowsAxis(0) ? FindSelectable(new float2(1f, 0f)) : null);
    public Selectable? FindSelectableOnUp() => Explicit(navigation.selectOnUp) ?? (AllowsAxis(1) ? FindSelectable(new float2(0f, 1f)) : null);
    public Selectable? FindSelectableOnDown() => Explicit(navigation.selectOnDown) ?? (AllowsAxis(1) ? FindSelectable(new float2(0f, -1f)) : null);

    private Selectable? Explicit(Selectable? target) =>
        navigation.mode == NavigationMode.Explicit ? target is { IsAlive: true } t && t.IsActiveAndEnabled && t.IsInteractable() ? t : null : null;

    private bool AllowsAxis(int axis) => navigation.mode switch
    {
        NavigationMode.Automatic => true,
        NavigationMode.Horizontal => axis == 0,
        NavigationMode.Vertical => axis == 1,
        _ => false,
    };

    /// <summary>The best selectable in screen direction <paramref name="dir"/> (unit length), or null.</summary>
    public Selectable? FindSelectable(float2 dir)
    {
        var bounds = rectTransform.ScreenBounds();
        var from = EdgePoint(bounds, dir);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in UIContext.Main.Selectables)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.navigation.mode == NavigationMode.None) continue;
            if (!s.SceneObject.ActiveInHierarchy || s.rectTransform.rootCanvas is not { IsActiveAndEnabled: true }) continue;
            var to = s.rectTransform.ScreenBounds().center - from;
            float ahead = math.dot(dir, to);
            if (ahead <= 0f) continue;
            float score = ahead / math.lengthsq(to);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static float2 EdgePoint(in Rect r, float2 dir) =>
        r.center + new float2(dir.x * r.width * 0.5f, dir.y * r.height * 0.5f);
}
