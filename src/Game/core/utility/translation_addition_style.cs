namespace Game.core;

/// <summary>How a created object's straight flight is bent (see <c>utility.get_path_style</c>).</summary>
public enum translation_addition_style
{
    none = 0,
    parabola = 1,
    random = 2,
    classic_perlin_noise = 3,
    srdnoise = 4,
    parabola_x = 5,
    classic_perlin_noise_clampy = 6,
    drop_bounce_sin = 7,
    drop_bounce_cos = 8,
    boomerang1 = 9,
    boomerangXZ = 10,
    boomerangZ = 11,
    sine_x = 12,
    spiral = 13,
}
