using Engine.Core.Logging;
using Engine.Entities;
using Game.core;

namespace Game.presentation;

/// <summary>What the two test spawners share: a seeded stream picking a template name, and the template in the live world.</summary>
public static class role_spawning_tool
{
    /// <summary>The seed both spawners start from, so two alike draw the same names.</summary>
    public const uint seed = 123456789;

    /// <summary>The template of a name drawn from <paramref name="prefabs"/>; the null entity when there is none (the registry warns of an unknown name).</summary>
    public static Entity pick(ref random_generator random, string[] prefabs, out string name)
    {
        name = "";
        if (prefabs.Length == 0) return Entity.Null;
        name = prefabs[(int)(((ulong)random.step() * (uint)prefabs.Length) >> 32)];
        if (Game_Mgr.live_em is null)
        {
            Log.Warning($"cannot spawn '{name}': no live battle world");
            return Entity.Null;
        }
        return Game_Mgr.pool.get_prefab(name);
    }
}
