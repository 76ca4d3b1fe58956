using Engine.Core.Mathematics;

namespace Engine.Core.Tweening;

/// <summary>How the swings of a shake pick their directions.</summary>
public enum ShakeRandomness
{
    /// <summary>Each swing turns away from the reverse of the last one by any angle up to the randomness.</summary>
    Full,

    /// <summary>Swings keep close to a back-and-forth line: turns of at most a quarter of the randomness.</summary>
    Harmonic,
}

/// <summary>
/// A shake: <see cref="Vibrato"/> swings away from the rest value, one after the other, then back to rest, evenly
/// spread over the duration. Each swing is <see cref="Strength"/> long on each axis (degrees for rotations),
/// shrinking linearly toward the last swing when <see cref="FadeOut"/> is set. <see cref="Randomness"/> (0 to 180
/// degrees) is how far a swing may turn away from the exact reverse of the previous one.
/// </summary>
public readonly struct ShakeSettings
{
    public ShakeSettings(float3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true,
        ShakeRandomness mode = ShakeRandomness.Full)
    {
        Strength = strength;
        Vibrato = vibrato;
        Randomness = randomness;
        FadeOut = fadeOut;
        Mode = mode;
    }

    public ShakeSettings(float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true,
        ShakeRandomness mode = ShakeRandomness.Full)
        : this(new float3(strength), vibrato, randomness, fadeOut, mode) { }

    public float3 Strength { get; }

    /// <summary>Number of swings; below 1 counts as 1.</summary>
    public int Vibrato { get; }

    /// <summary>Degrees, clamped to [0, 180].</summary>
    public float Randomness { get; }

    public bool FadeOut { get; }
    public ShakeRandomness Mode { get; }
}
