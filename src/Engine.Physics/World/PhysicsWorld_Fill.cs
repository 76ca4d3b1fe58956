using System.Runtime.CompilerServices;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Fills every body into the slot compaction gave it. With <paramref name="checkKinds"/> the kinds are those of
    /// the last build and each body is checked as it goes; a chunk that meets a changed kind sets
    /// <see cref="_kindChanged"/> and stops, and the caller starts over.
    /// </summary>
    private void Fill(ReadOnlySpan<BodyDesc> bodies, int chunks, bool parallel, bool checkKinds, in BuildSettings settings)
    {
        if (!parallel)
        {
            for (var c = 0; c < chunks && !_kindChanged; c++) FillChunk(bodies, c, checkKinds, settings);
        }
        else
        {
            FillParallel(bodies, chunks, checkKinds, settings);
        }
        if (_kindChanged) return;
        // Meshes that lost degenerate triangles are kept but named once, like left-out bodies.
        for (var i = CollisionWorld.NumDynamicBodies; i < CollisionWorld.NumBodies; i++)
        {
            ref readonly var b = ref CollisionWorld.BodyArray[i];
            if (b.Collider.Mesh is { DroppedTriangles: > 0 } mesh && _reported.Add(b.Entity))
                Log.Warning($"physics: mesh of {b.Entity} had {mesh.DroppedTriangles} degenerate triangles, left out of its collider");
        }
    }

    // PERF: the entity workers' parallel loop with a job struct, not Parallel.For, which allocates per call.
    private unsafe void FillParallel(ReadOnlySpan<BodyDesc> bodies, int chunks, bool checkKinds, in BuildSettings settings)
    {
#pragma warning disable CS8500
        fixed (BodyDesc* p = bodies)
            new FillJob { World = this, Bodies = (nint)p, Count = bodies.Length, CheckKinds = checkKinds, Settings = settings }.ScheduleParallel(chunks, 1);
#pragma warning restore CS8500
    }

    private struct FillJob : IJobFor
    {
        public PhysicsWorld World;
        public nint Bodies;
        public int Count;
        public bool CheckKinds;
        public BuildSettings Settings;

#pragma warning disable CS8500
        public unsafe void Execute(int chunk) =>
            World.FillChunk(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref *(BodyDesc*)Bodies, Count), chunk, CheckKinds, Settings);
#pragma warning restore CS8500
    }

    /// <summary>Fills the bodies of one input chunk into the slots compaction gave it, in input order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillChunk(ReadOnlySpan<BodyDesc> bodies, int chunk, bool checkKinds, in BuildSettings settings)
    {
        var end = Math.Min(bodies.Length, (chunk + 1) * Chunk);
        var moving = _chunkMoving[chunk];
        var statics = _chunkStatic[chunk];
        for (var i = chunk * Chunk; i < end; i++)
        {
            var kind = _kinds[i];
            if (checkKinds && Kind(bodies[i]) != kind)
            {
                _kindChanged = true;   // only ever set, and read after the loop joins
                return;
            }
            if (kind == KindBad)
            {
                _bodyOfSource[i] = -1;
                continue;
            }
            var index = kind == KindMoving ? moving++ : statics++;
            _sources[index] = i;
            _bodyOfSource[i] = index;
            FillOne(bodies[i], index, settings);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillOne(in BodyDesc d, int index, in BuildSettings settings)
    {
        var world = CollisionWorld;
        var pose = new RigidTransform(math.normalize(d.Pose.rot), d.Pose.pos);
        var collider = d.Collider!;
        world.BodyArray[index] = new RigidBody { Collider = collider, WorldFromBody = pose, Entity = d.Entity, CustomTags = d.CustomTags };
        _slotEntities[index] = d.Entity;
        // PERF: each body's shape is put in world space once here, not once for every pair it is in.
        ref var shape = ref world.Shapes[index];
        shape = collider.Type == ColliderType.Mesh ? default : collider.Shape.Transformed(pose);
        world.Proxies[index] = BodyProxy.Create(collider, pose, d.Entity, shape, out var box);
        if (collider.IsTrigger) _anyTrigger = true;   // only ever set, and read after the build
        if (index < world.NumDynamicBodies)
        {
            _sleepCandidate[index] = SleepCandidate(d);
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
