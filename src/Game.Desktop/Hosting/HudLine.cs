using Engine.Raylib.Rendering;

namespace Game.Desktop.Hosting;

/// <summary>The status line over the picture, rebuilt at most twice a second so a steady frame makes no new text.</summary>
internal sealed class HudLine
{
    private string _text = "";
    private double _builtAt = double.NegativeInfinity;

    public string Text(int fps, RenderStats stats, double now, bool freeCamera)
    {
        if (now - _builtAt < 0.5) return _text;
        _builtAt = now;
        _text = $"{fps} fps  {stats.Instances} drawn in {stats.DrawCalls} draws{(stats.Shadows ? "" : ", no shadows")}   " +
            $"F1 colliders  F2 {(freeCamera ? "battle camera" : "free camera")}  F11 full screen";
        return _text;
    }
}
