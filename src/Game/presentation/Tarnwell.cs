namespace Game.presentation;

/// <summary>The effect object pool. It has nothing to return until pooled effects exist.</summary>
public static class Tarnwell
{
    public static int despawn_all_count { get; private set; }

    /// <summary>Returns every spawned pooled instance to its pool.</summary>
    public static void DespawnAllPrefabs() => despawn_all_count++;
}
