using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>
/// Scales a root canvas so a layout authored for <see cref="referenceResolution"/> fits other screens. With
/// <see cref="ScaleMode.ScaleWithScreenSize"/> the factor blends, in log space, between matching the width
/// (<see cref="matchWidthOrHeight"/> 0) and the height (1): a 2560×1440 screen with a 1280×720 reference is 2 either way;
/// a 1440×1440 screen gives 1.125 at 0, 2 at 1 and 1.5 at 0.5.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private float2 _reference = new(1280f, 720f);
    private float _match;
    private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode
    {
        get => _mode;
        set => Set(ref _mode, value);
    }

    public float2 referenceResolution
    {
        get => _reference;
        set => Set(ref _reference, value);
    }

    /// <summary>0 matches the width, 1 the height; values outside are clamped.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set => Set(ref _match, value);
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => Set(ref _scaleFactor, value);
    }

    internal float ComputeScaleFactor(float2 screen)
    {
        if (_mode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        if (!(_reference.x > 0f) || !(_reference.y > 0f) || !(screen.x > 0f) || !(screen.y > 0f)) return 1f;
        float m = Math.Clamp(_match, 0f, 1f);
        float logW = MathF.Log2(screen.x / _reference.x);
        float logH = MathF.Log2(screen.y / _reference.y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIContext.Main.ScreenChanged();
    }
}
