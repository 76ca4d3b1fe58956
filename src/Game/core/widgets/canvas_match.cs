using Engine.Core.Flows;
using Engine.Scenes;
using Engine.UI;

namespace Game.core;

/// <summary>
/// Adjusts its canvas scaler to the screen's shape: one frame after each change of the canvas's size it raises
/// <see cref="on_resolution_change"/>, then matches the width or the height by orientation (style 0) or by the
/// whole-number aspect ratio (style 1: twice as wide as high or more matches the width).
/// </summary>
[ExecutionOrder(-1000)]
public sealed class canvas_match : Behaviour, IRectSizeChangedHandler
{
    public float value_on_width = 1f;
    public float value_on_height;
    public int modify_style;

    public CanvasScaler? cs;

    /// <summary>Raised by every canvas_match after each size change of its canvas.</summary>
    public static event Action? on_resolution_change;

    protected override void Awake() => cs ??= GetComponent<CanvasScaler>();

    public void OnRectSizeChanged() => apply_next_frame().Forget();

    private async Task apply_next_frame()
    {
        await Flow.DelayFrames(1);
        if (!IsAlive) return;
        on_resolution_change?.Invoke();
        apply(UIContext.Main.ScreenSize.x, UIContext.Main.ScreenSize.y);
    }

    /// <summary>Sets the scaler's match value for a screen of the given size.</summary>
    public void apply(float screen_width, float screen_height)
    {
        if (cs is null) return;
        switch (modify_style)
        {
            case 0:
                cs.matchWidthOrHeight = screen_width > screen_height ? value_on_width : value_on_height;
                break;
            case 1:
                int h = (int)screen_height;
                int q = h > 0 ? (int)screen_width / h : 0;
                cs.matchWidthOrHeight = q < 2 ? value_on_height : value_on_width;
                break;
        }
    }

    internal static void reset_for_tests() => on_resolution_change = null;
}
