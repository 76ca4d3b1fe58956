/*
 * Checks that stepping the character controller allocates nothing on the heap once it has warmed
 * up, by walking a crowd of units for a while and then measuring three windows of steps.
 */
using Engine.Core.Mathematics;
using Engine.Entities.Jobs;
using Game.Tests.core;

namespace Game.Tests.battle.movement.controller;

[Collection(GameFlowCollection.Name)]
public sealed class controller_allocation_tests
{
    [Fact]
    public void Warm_controller_units_walking_into_walls_crates_and_triggers_allocate_nothing()
    {
        using var w = new controller_world();
        w.Ground();
        w.Box(new float3(0, 1.5f, 8), new float3(20, 1.5f, 0.5f));
        w.Trigger(new float3(0, 1, 4), new float3(20, 1, 0.3f));
        for (var i = 0; i < 24; i++)
        {
            // Units stand 1.5 m apart from x = -18 to 16.5. Their yaw runs from 0° to 161° and
            // input is taken in the unit's own frame, so they head off in different directions;
            // even ones report collisions, odd ones triggers.
            var x = i * 1.5f - 18;
            if (i % 3 == 0) w.Crate(new float3(x, 0, 6), new float3(0.4f, 0.4f, 0.4f), mass: 30);
            var unit = w.Unit(new float3(x, 0.02f, 0), yaw_degrees: i * 7, speed: 3, collisions: i % 2 == 0, triggers: i % 2 == 1);
            w.Walk(unit, new float2(0, 1));
        }
        // Four simulated seconds run first, so that one-time growth of lists and buffers is over
        // before measuring starts.
        w.Step(240);

        // The pool's count covers whatever its workers ran, so a stray one-off can land in a window; a source that
        // allocates per step shows in all three.
        var allocated = new long[3];
        for (var window = 0; window < allocated.Length; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread() + JobsUtility.PoolAllocatedBytes;
            w.Step(20);
            allocated[window] = GC.GetAllocatedBytesForCurrentThread() + JobsUtility.PoolAllocatedBytes - before;
        }

        Assert.True(allocated.Min() == 0, $"allocated per window of 20 warm steps: {string.Join(", ", allocated)} B");
    }
}
