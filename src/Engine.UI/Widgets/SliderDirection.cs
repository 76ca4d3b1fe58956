namespace Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

internal static class SliderDirections
{
    public static int Axis(this SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool Reversed(this SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Where a screen point lies along <paramref name="track"/>, 0 at the start and 1 at the end of the direction.</summary>
    public static float NormalizedAt(this SliderDirection d, RectTransform track, Engine.Core.Mathematics.float2 screen)
    {
        if (!track.ScreenPointToLocal(screen, out var local)) return 0f;
        var r = track.rect;
        int axis = d.Axis();
        float size = r.size[axis];
        if (size <= 0f) return 0f;
        float t = Math.Clamp((local[axis] - r.min[axis]) / size, 0f, 1f);
        return d.Reversed() ? 1f - t : t;
    }

    /// <summary>Sets a fill or handle rectangle's anchors to cover [from, to] of its parent along the direction.</summary>
    public static void PlaceAlong(this SliderDirection d, RectTransform rt, float from, float to)
    {
        int axis = d.Axis();
        if (d.Reversed()) (from, to) = (1f - to, 1f - from);
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        min[axis] = from;
        max[axis] = to;
        rt.anchorMin = min;
        rt.anchorMax = max;
    }
}
