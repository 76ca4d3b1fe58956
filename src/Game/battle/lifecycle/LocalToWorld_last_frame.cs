using Engine.Entities;
using Engine.Entities.Transforms;

namespace Game.battle.lifecycle;

/// <summary>The unit's local transform at the end of the previous step, for the per-step movement deltas.</summary>
public struct LocalToWorld_last_frame : IComponentData
{
    public LocalTransform last_frame_ltw;
}
