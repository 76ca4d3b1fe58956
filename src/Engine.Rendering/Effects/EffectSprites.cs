namespace Engine.Rendering;

/// <summary>
/// The particle sprites: small procedural pictures the backend draws side by side in one texture, found by
/// name from effect files. Index 0 ("soft", a round glow) stands in for a name that is not here.
/// </summary>
public static class EffectSprites
{
    public const string Fallback = "soft";

    /// <summary>In texture order: a round glow, a streak, a ring, a puff of smoke, a four-pointed star, a flare with rays.</summary>
    public static readonly string[] Names = ["soft", "spark", "ring", "smoke", "star", "flare"];

    /// <summary>The index of <paramref name="name"/>; −1 when there is no such sprite.</summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name);
}
