/*
 * Steps a world that holds one sound body and one spoiled in a way the Fault value chooses, then
 * checks that only the sound one is simulated. A zero radius is built in at creation; the other
 * faults are written over a valid body before the first step.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;

namespace Engine.Physics.Tests.Systems;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters to a test that counts
/// log messages.
/// </summary>
[Collection("log")]
public class BadBodyTests
{
    public enum Fault { NanPosition, InfiniteVelocity, ReleasedCollider, NoCollider, ZeroRadius, NanInverseMass }

    [Theory]
    [InlineData(Fault.NanPosition)]
    [InlineData(Fault.InfiniteVelocity)]
    [InlineData(Fault.ReleasedCollider)]
    [InlineData(Fault.NoCollider)]
    [InlineData(Fault.ZeroRadius)]
    [InlineData(Fault.NanInverseMass)]
    public void Bad_body_is_left_out_and_logged_once_while_the_rest_simulates(Fault fault)
    {
        using var log = MemoryLogSink.Attach();
        using var w = new PhysicsTestWorld();
        var good = w.Dynamic(Shapes.Ball(0.5f), new float3(0, 10, 0), 1f);
        var bad = w.Dynamic(fault == Fault.ZeroRadius ? Shapes.Ball(0f) : Shapes.Ball(0.5f), new float3(5, 10, 0), 1f);
        switch (fault)
        {
            case Fault.NanPosition:
                w.MoveTo(bad, new float3(float.NaN, 10, 0));
                break;
            case Fault.InfiniteVelocity:
                w.Em.SetComponent(bad, new PhysicsVelocity(new float3(0, float.PositiveInfinity, 0), float3.zero));
                break;
            case Fault.ReleasedCollider:
                var own = PhysicsCollider.Create(Shapes.Ball(0.5f));
                w.Em.SetComponent(bad, own);
                // Released after the component is set, so the entity is left holding a handle
                // whose collider is gone.
                ColliderRegistry.Release(own);
                break;
            case Fault.NoCollider:
                w.Em.SetComponent(bad, default(PhysicsCollider));
                break;
            case Fault.NanInverseMass:
                w.Em.SetComponent(bad, new PhysicsMass { InverseMass = float.NaN, InertiaOrientation = quaternion.identity });
                break;
        }

        // Three steps, so a warning repeated on each step would fail the Single check below.
        w.Step(3);

        Assert.Equal(1, w.Physics.NumBodies);
        Assert.Equal(-1, w.Physics.GetRigidBodyIndex(bad));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(bad.ToString(), StringComparison.Ordinal));
        Assert.True(w.PositionOf(good).y < 10f);
        // Holds for NanPosition too, as only x is NaN there.
        Assert.Equal(10f, w.Em.GetComponent<LocalTransform>(bad).Position.y);   // never written back
    }
}
