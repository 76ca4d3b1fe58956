using Engine.Core.Logging;
using Engine.Core.Time;

namespace Engine.Rendering;

/// <summary>What one quality level draws: shadows on or off, their map size and reach, and how soft their edges are.</summary>
public readonly record struct QualityLevel(string Name, bool Shadows, int ShadowMapSize, float ShadowDistance, int ShadowFilterTaps);

/// <summary>
/// Quality levels 0 (lowest) to 3 and the frame-rate target (30 or 60). Values out of range are reported and
/// the nearest valid one taken. Main thread.
/// </summary>
public static class QualitySettings
{
    public const int LevelCount = 4;

    public static readonly QualityLevel[] Levels =
    [
        new("Low", Shadows: false, ShadowMapSize: 0, ShadowDistance: 0f, ShadowFilterTaps: 1),
        new("Medium", Shadows: true, ShadowMapSize: 1024, ShadowDistance: 60f, ShadowFilterTaps: 1),
        new("High", Shadows: true, ShadowMapSize: 2048, ShadowDistance: 90f, ShadowFilterTaps: 4),
        new("Ultra", Shadows: true, ShadowMapSize: 4096, ShadowDistance: 120f, ShadowFilterTaps: 9),
    ];

    public static int Level { get; private set; } = 2;

    public static QualityLevel Current => Levels[Level];

    public static void SetQualityLevel(int level)
    {
        if (level is < 0 or >= LevelCount)
        {
            var nearest = Math.Clamp(level, 0, LevelCount - 1);
            Log.Warning($"quality level {level} does not exist (0 to {LevelCount - 1}); {nearest} used");
            level = nearest;
        }
        Level = level;
    }

    /// <summary>Frames per second the host paces to: 30 or 60 (the main clock's target).</summary>
    public static int TargetFrameRate
    {
        get => Clock.Main.TargetFrameRate;
        set
        {
            if (value is not (30 or 60))
            {
                var nearest = value < 45 ? 30 : 60;
                Log.Warning($"frame-rate target {value} is not offered (30 or 60); {nearest} used");
                value = nearest;
            }
            Clock.Main.TargetFrameRate = value;
        }
    }
}
