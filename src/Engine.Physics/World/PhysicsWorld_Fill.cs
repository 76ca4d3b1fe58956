using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private void Fill(ReadOnlySpan<BodyDesc> bodies, in BuildSettings settings)
    {
        var total = CollisionWorld.NumBodies;
        if (!settings.Parallel || total < 4096)
        {
            for (var i = 0; i < total; i++) FillOne(bodies[_order[i]], i, settings);
        }
        else
        {
            FillParallel(bodies, total, settings);
        }
        // Meshes that lost degenerate triangles are kept but named once, like left-out bodies.
        for (var i = CollisionWorld.NumDynamicBodies; i < total; i++)
        {
            ref readonly var b = ref CollisionWorld.BodyArray[i];
            if (b.Collider.Mesh is { DroppedTriangles: > 0 } mesh && _reported.Add(b.Entity))
                Log.Warning($"physics: mesh of {b.Entity} had {mesh.DroppedTriangles} degenerate triangles, left out of its collider");
        }
    }

    // PERF: a method of its own so the closure exists only on the parallel path (captured locals of the caller
    // would allocate it on every build).
    private void FillParallel(ReadOnlySpan<BodyDesc> bodies, int total, BuildSettings settings)
    {
#pragma warning disable CS8500
        unsafe
        {
            fixed (BodyDesc* p = bodies)
            {
                var ptr = (nint)p;
                var s = settings;
                System.Threading.Tasks.Parallel.For(0, (total + 2047) / 2048, chunk =>
                {
                    var src = (BodyDesc*)ptr;
                    var end = Math.Min(total, (chunk + 1) * 2048);
                    for (var i = chunk * 2048; i < end; i++) FillOne(src[_order[i]], i, s);
                });
            }
        }
#pragma warning restore CS8500
    }

    private void FillOne(in BodyDesc d, int index, in BuildSettings settings)
    {
        var world = CollisionWorld;
        var pose = new RigidTransform(math.normalize(d.Pose.rot), d.Pose.pos);
        var collider = d.Collider!;
        world.BodyArray[index] = new RigidBody { Collider = collider, WorldFromBody = pose, Entity = d.Entity, CustomTags = d.CustomTags };
        _sources[index] = _order[index];
        var box = collider.CalculateAabb(pose);
        if (index < world.NumDynamicBodies)
        {
            var dynamic = d.MotionType == MotionType.Dynamic;
            var mass = d.Mass;
            var bodyFromMotion = new RigidTransform(math.normalizesafe(mass.InertiaOrientation), mass.CenterOfMass);
            _motions[index] = new MotionData
            {
                WorldFromMotion = PhysicsMath.Mul(pose, bodyFromMotion),
                BodyFromMotion = bodyFromMotion,
                LinearDamping = dynamic ? d.Damping.Linear : 0f,
                AngularDamping = dynamic ? d.Damping.Angular : 0f,
            };
            _velocities[index] = new MotionVelocity
            {
                LinearVelocity = d.Velocity.Linear,
                AngularVelocity = d.Velocity.Angular,
                InverseMass = dynamic ? mass.InverseMass : 0f,
                InverseInertia = dynamic ? mass.InverseInertia : float3.zero,
                AngularExpansionFactor = mass.AngularExpansionFactor,
                GravityFactor = dynamic ? d.GravityFactor : 0f,
            };
            // Sweep the bounds over one step so the step's pair search sees where the body is going.
            var sweep = d.Velocity.Linear * settings.TimeStep;
            box = Aabb.Union(box, new Aabb(box.Min + sweep, box.Max + sweep));
            box = box.Expanded(settings.CollisionTolerance + math.length(d.Velocity.Angular) * settings.TimeStep * mass.AngularExpansionFactor);
        }
        world.BodyAabbs[index] = box;
    }
}
