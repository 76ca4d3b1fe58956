/*
 * Small components that give the entity benchmarks plain data to move, count down, tag and look
 * up.
 */
using Engine.Entities;

namespace Game.Bench.Scenarios;

internal struct EcsPosition : IComponentData
{
    public float X, Y, Z;
}

internal struct EcsVelocity : IComponentData
{
    public float X, Y, Z;
}

internal struct EcsHealth : IComponentData
{
    public int Value;
}

internal struct EcsMarked : IComponentData;

internal struct EcsCounter : IComponentData
{
    public long Frames;
}
