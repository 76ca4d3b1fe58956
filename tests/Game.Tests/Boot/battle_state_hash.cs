using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.Boot;

/// <summary>
/// A hash of what a fight is made of: every unit's handle, position, hit points, team and buffs, units in handle
/// order (structural changes play back in a fixed order, so equal fights hand out equal handles). Two runs whose
/// hashes agree step by step fought the same fight, not only reached the same result line.
/// </summary>
internal static class battle_state_hash
{
    private const ulong fnv_offset = 14695981039346656037;
    private const ulong fnv_prime = 1099511628211;

    public static ulong of(EntityManager em)
    {
        var query = em.CreateEntityQuery(ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<team_info>(), ComponentType.ReadOnly<LocalTransform>());
        using var units = query.ToEntityArray(Allocator.Temp);
        var sorted = units.ToArray();
        Array.Sort(sorted);
        var hash = fnv_offset;
        foreach (var unit in sorted)
        {
            var position = em.GetComponent<LocalTransform>(unit).Position;
            mix(ref hash, unit.Index, unit.Version, em.GetComponent<role_state_component>(unit).hp, em.GetComponent<team_info>(unit).team_id);
            mix(ref hash, BitConverter.SingleToInt32Bits(position.x), BitConverter.SingleToInt32Bits(position.y), BitConverter.SingleToInt32Bits(position.z), 0);
            if (!em.HasBuffer<buff_component>(unit)) continue;
            foreach (var buff in em.GetBuffer<buff_component>(unit).AsSpan())
            {
                mix(ref hash, buff.buff_id, buff.deterministic_id, BitConverter.SingleToInt32Bits(buff.life_time), BitConverter.SingleToInt32Bits(buff.life_timer));
                mix(ref hash, (int)buff.random.state, buff.source_creator.Index, buff.source_creator.Version, BitConverter.SingleToInt32Bits(buff.invoke_timer));
            }
        }
        return hash;
    }

    private static void mix(ref ulong hash, int a, int b, int c, int d)
    {
        foreach (var value in (ReadOnlySpan<int>)[a, b, c, d])
            for (var shift = 0; shift < 32; shift += 8) hash = (hash ^ (byte)(value >> shift)) * fnv_prime;
    }
}
