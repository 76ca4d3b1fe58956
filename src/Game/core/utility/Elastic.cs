namespace Game.core;

/// <summary>Elastic easing: overshoots 1 and settles on it.</summary>
public static class Elastic
{
    public static float Out(float k)
    {
        if (k == 0f) return 0f;
        if (k == 1f) return 1f;
        return MathF.Pow(2f, -10f * k) * MathF.Sin((k - 0.1f) * 6.2831855f / 0.4f) + 1f;
    }
}
