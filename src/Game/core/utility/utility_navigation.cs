using Engine.Core.Mathematics;
using Engine.Navigation;

namespace Game.core;

public static partial class utility
{
    /// <summary>
    /// Maps <paramref name="position"/> onto the navigation mesh of <paramref name="agent_type_id"/> and
    /// <paramref name="area_mask"/> within <paramref name="extents"/> (half sizes of the search box). True with the
    /// mapped point when there is one; false with the input position otherwise. Main thread: it makes (and disposes)
    /// a query of its own on the default navigation world; jobs use their worker's query instead.
    /// </summary>
    public static bool is_pos_valid(float3 position, float3 extents, out float3 valid_pos, int agent_type_id, int area_mask)
    {
        using var query = new NavMeshQuery(NavMeshWorld.GetDefaultWorld(), 128);
        var location = query.MapLocation(position, extents, agent_type_id, area_mask);
        if (query.IsValid(location))
        {
            valid_pos = location.position;
            return true;
        }
        valid_pos = position;
        return false;
    }
}
