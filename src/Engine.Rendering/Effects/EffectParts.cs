using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// The parts an object's effects are made of, found through the <see cref="EffectPlayer"/>s on it and under it
/// (switched off ones too), for owners that tint, play, stop or place them. Main thread; the lists are filled,
/// not made, so an owner finds its parts once and keeps them.
/// </summary>
public static class EffectParts
{
    [ThreadStatic] private static List<EffectPlayer>? _players;

    /// <summary>Adds every particle system (children too, after their parent), trail and line of the players under <paramref name="root"/>.</summary>
    public static void Collect(SceneObject root, List<ParticleSystem> systems, List<TrailRenderer> trails, List<LineRenderer> lines)
    {
        foreach (var player in Players(root))
        {
            if (player.Effect is not { } effect) continue;
            systems.AddRange(effect.AllSystems);
            trails.AddRange(effect.Trails);
            lines.AddRange(effect.Lines);
        }
    }

    /// <summary>The first decal of the players under <paramref name="root"/>; null when none has one.</summary>
    public static DecalProjector? FirstDecal(SceneObject root)
    {
        foreach (var player in Players(root))
            if (player.Effect is { Decals.Length: > 0 } effect) return effect.Decals[0];
        return null;
    }

    /// <summary>The first line of the players under <paramref name="root"/>; null when none has one.</summary>
    public static LineRenderer? FirstLine(SceneObject root)
    {
        foreach (var player in Players(root))
            if (player.Effect is { Lines.Length: > 0 } effect) return effect.Lines[0];
        return null;
    }

    /// <summary>The first trail of the player on <paramref name="obj"/> itself; null when it has none.</summary>
    public static TrailRenderer? OwnTrail(SceneObject obj) =>
        obj.GetComponent<EffectPlayer>()?.Effect is { Trails.Length: > 0 } effect ? effect.Trails[0] : null;

    private static List<EffectPlayer> Players(SceneObject root)
    {
        var players = _players ??= [];
        players.Clear();
        root.GetComponentsInChildren(players, includeInactive: true);
        return players;
    }
}
