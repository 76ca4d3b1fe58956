using Engine.Entities;

namespace Engine.Rendering;

/// <summary>
/// Each frame, after the simulation, steps the default <see cref="EffectWorld"/> over the frame's scaled time:
/// particles move and are emitted, trails age. A paused game (time scale 0) holds its effects still.
/// </summary>
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed class EffectUpdateSystem : SystemBase
{
    protected override void OnUpdate() => EffectWorld.Default.Update(Time.DeltaTime);
}
