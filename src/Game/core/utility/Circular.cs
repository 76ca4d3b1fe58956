namespace Game.core;

/// <summary>Circular easing: a quarter circle from 0 to 1, steep at the start.</summary>
public static class Circular
{
    public static float Out(float k) => MathF.Sqrt(1f - (k - 1f) * (k - 1f));
}
