/*
 * Runs entities with physics components through whole fixed steps and checks what lands in their
 * transforms, velocities and the collision world. Tests set up entities through PhysicsTestWorld,
 * step it, then read the components back. Two helper systems, passed by type because automatic
 * creation is disabled for them, act inside the step: one changes gravity at its end, the other
 * queries the collision world before the physics group. Their tests depend on the exact number and
 * order of Step calls.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;

namespace Engine.Physics.Tests.Systems;

public class BodySimulationTests
{
    [Fact]
    public void Dynamic_box_falls_onto_static_ground_and_comes_to_rest_in_its_local_transform()
    {
        using var w = new PhysicsTestWorld();
        var ground = w.Static(Shapes.Ground(), new float3(0, -0.5f, 0));
        var box = w.Dynamic(Shapes.Cube(), new float3(0, 3f, 0), 2f);
        w.Em.AddComponent(box, PhysicsDamping.Default);

        var lowest = float.PositiveInfinity;
        for (var i = 0; i < 240; i++)
        {
            w.Step();
            lowest = MathF.Min(lowest, w.PositionOf(box).y);
        }

        Approx.Equal(0.5f, w.PositionOf(box).y, 0.02f);
        // The final height alone would not show a box that sank into the ground and was pushed out
        // again, so the lowest point is checked as well.
        Assert.True(lowest > 0.45f, $"sank to {lowest}");
        Assert.True(math.length(w.Em.GetComponent<PhysicsVelocity>(box).Linear) < 0.05f);
        Approx.Equal(new float3(0, 0, 1), math.rotate(w.Em.GetComponent<LocalTransform>(box).Rotation, new float3(0, 0, 1)), 0.01f);
        Assert.Equal(new float3(0, -0.5f, 0), w.PositionOf(ground));   // static bodies are never written
    }

    [Fact]
    public void Gravity_written_to_the_step_singleton_late_in_a_step_applies_from_the_next_step()
    {
        using var w = new PhysicsTestWorld(typeof(SetGravityLastInStepSystem));
        // The singleton is there before the first update, as the map's system needs it.
        Assert.Equal(new float3(0, -9.81f, 0), w.Em.GetSingleton<PhysicsStep>().Gravity);
        var setter = w.World.GetExistingSystem<SetGravityLastInStepSystem>()!;
        // The write comes at the end of step 2, after that step's physics, so step 3 is the first
        // to use it.
        setter.AtStep = 2;
        setter.Gravity = new float3(0, -1.62f, 0);
        var ball = w.Dynamic(Shapes.Ball(0.5f), new float3(0, 100f, 0), 1f);   // no damping component: no damping

        var speeds = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            w.Step();
            speeds.Add(w.Em.GetComponent<PhysicsVelocity>(ball).Linear.y);
        }

        // From rest, the speeds in units of Dt are -9.81, -19.62 and -21.24; the differences
        // isolate the gravity each step applied.
        Approx.Equal(-9.81f * PhysicsTestWorld.Dt, speeds[0], 1e-4f);
        Approx.Equal(-9.81f * PhysicsTestWorld.Dt, speeds[1] - speeds[0], 1e-4f);
        Approx.Equal(-1.62f * PhysicsTestWorld.Dt, speeds[2] - speeds[1], 1e-4f);
    }

    [Fact]
    public void A_system_before_the_physics_group_sees_the_previous_steps_world()
    {
        using var w = new PhysicsTestWorld(typeof(ProbeBeforePhysicsSystem));
        var probe = w.World.GetExistingSystem<ProbeBeforePhysicsSystem>()!;
        w.Static(Shapes.Ground(), new float3(0, -0.5f, 0));
        // The probe has no target yet and records nothing here, so its lists hold only the three
        // steps that follow.
        w.Step();

        var post = w.Kinematic(Shapes.Ball(0.5f), new float3(0, 1f, 0));
        probe.Target = post;
        w.Step();   // created before this step: the probe still queries the world built without it
        w.MoveTo(post, new float3(10f, 1f, 0));
        w.Step();   // now present, where it stood when the last step built the world
        w.Step();   // and then where it was moved

        // One entry per probed step: not yet in the world, then at x = 0 although already moved,
        // then at x = 10. The index is -1 while the entity has no body.
        Assert.Equal([-1, 0, 0], probe.BodyIndex);
        Assert.Equal([false, true, false], probe.HitAtOrigin);
        Assert.Equal([false, false, true], probe.HitAtTen);
    }

    [Fact]
    public void Dynamic_child_body_lands_in_its_parents_frame_beside_a_root_body()
    {
        // A parented body sends the export down its ordered path; the root body must land the same either way.
        using var w = new PhysicsTestWorld();
        w.Static(Shapes.Ground(), new float3(0, -0.5f, 0));
        var parent = w.Em.CreateEntity();
        w.Em.AddComponent(parent, LocalTransform.FromPosition(new float3(4, 1, 0)));
        // The position is local to the parent: (0, 2, 0) under (4, 1, 0) starts at world (4, 3,
        // 0).
        var child = w.Dynamic(Shapes.Cube(), new float3(0, 2f, 0), 2f);
        w.Em.AddComponent(child, new Parent { Value = parent });
        var root = w.Dynamic(Shapes.Cube(), new float3(-4, 3f, 0), 2f);
        w.Step(240);

        Approx.Equal(new float3(0, -0.5f, 0), w.PositionOf(child), 0.02f);   // world (4, 0.5, 0) under a parent at (4, 1, 0)
        Approx.Equal(new float3(-4, 0.5f, 0), w.PositionOf(root), 0.02f);
    }

    [Fact]
    public void Bodies_of_interleaved_moving_and_static_archetypes_each_get_their_own_slot()
    {
        // The build places a chunk's bodies by whether its archetype moves; several archetypes of each kind,
        // created in turn, must still give every entity its own body and every box its own pad.
        using var w = new PhysicsTestWorld();
        var pads = new List<Entity>();
        var boxes = new List<Entity>();
        for (var i = 0; i < 6; i++)
        {
            var pad = w.Static(Shapes.Cube(), new float3(i * 3f, -0.5f, 0));
            // Tags on pads 1, 3 and 5, and damping on boxes 1 and 4, give two archetypes of each
            // kind, created in mixed order.
            if (i % 2 == 1) w.Em.AddComponent(pad, new PhysicsCustomTags { Value = 1 });
            var box = w.Dynamic(Shapes.Cube(0.25f), new float3(i * 3f, 1f + i * 0.5f, 0), 1f);
            if (i % 3 == 1) w.Em.AddComponent(box, new PhysicsDamping { Linear = 0.01f });
            pads.Add(pad);
            boxes.Add(box);
        }
        w.Step(240);

        var world = w.Physics.CollisionWorld;
        Assert.Equal(6, world.NumDynamicBodies);
        Assert.Equal(12, world.NumBodies);
        foreach (var e in pads.Concat(boxes))
        {
            // Looks the entity up in both directions: the index found for it must lead to a body
            // that names the same entity.
            var index = world.GetRigidBodyIndex(e);
            Assert.Equal(e, world.Bodies[index].Entity);
            // Moving bodies fill the front of the array, here 0 to 5, and static ones follow from
            // 6 to 11.
            Assert.Equal(boxes.Contains(e), index < world.NumDynamicBodies);
        }
        // The resting height is the same for each box, so x is what tells that a box came down on
        // its own pad.
        for (var i = 0; i < boxes.Count; i++) Approx.Equal(new float3(i * 3f, 0.25f, 0), w.PositionOf(boxes[i]), 0.02f);
    }

    [Fact]
    public void Static_child_body_stands_where_its_parent_chain_puts_it()
    {
        using var w = new PhysicsTestWorld();
        var parent = w.Em.CreateEntity();
        // A quarter turn about y takes the child's local (0, 0, 2) to (2, 0, 0), which puts it at
        // world (7, 0, 0), where the ray below looks for it. Ignoring the rotation would leave it
        // at (5, 0, 2).
        w.Em.AddComponent(parent, LocalTransform.FromPositionRotation(new float3(5, 0, 0), quaternion.RotateY(math.PI / 2)));
        var child = w.Static(Shapes.Ball(0.5f), new float3(0, 0, 2));
        w.Em.AddComponent(child, new Parent { Value = parent });
        w.Step();

        var down = new RaycastInput(new float3(7, 5, 0), new float3(7, -5, 0), CollisionFilter.Default);
        Assert.True(w.Physics.CollisionWorld.CastRay(down, out var hit));
        Assert.Equal(child, hit.Entity);
    }

    [Fact]
    public void Kinematic_body_moves_by_its_velocity_and_one_without_velocity_is_left_where_game_code_put_it()
    {
        using var w = new PhysicsTestWorld();
        var mover = w.Kinematic(Shapes.Ball(0.5f), new float3(0, 1, 0));
        w.Em.SetComponent(mover, new PhysicsVelocity(new float3(6, 0, 0), float3.zero));
        var placed = w.Kinematic(Shapes.Ball(0.5f), new float3(0, 1, 5));
        // A length of 2 acts as a marker: writing back a normalised rotation would change the
        // stored value, even though the orientation is the same.
        w.Em.SetComponent(placed, LocalTransform.FromPositionRotation(new float3(0, 1, 5), new quaternion(0, 0, 0, 2)));   // unnormalised on purpose

        w.Step(10);

        // 6 units per second over 10 steps of 1/60 s is 1 unit along x; y stays at 1, so gravity
        // does not act on the body.
        Approx.Equal(new float3(1, 1, 0), w.PositionOf(mover));
        Assert.Equal(new quaternion(0, 0, 0, 2), w.Em.GetComponent<LocalTransform>(placed).Rotation);
    }
}

/// <summary>Sets the gravity the way the map does: read the step singleton, change it, write it back, last in the fixed step.</summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
internal sealed class SetGravityLastInStepSystem : SystemBase
{
    private int _steps;
    public int AtStep;
    public float3 Gravity;

    protected override void OnUpdate()
    {
        // The count goes up before the comparison, so the first update is step 1. The write
        // happens in a single step and later updates leave the singleton alone.
        if (++_steps != AtStep) return;
        var step = EntityManager.GetSingleton<PhysicsStep>();
        step.Gravity = Gravity;
        EntityManager.SetSingleton(step);
    }
}

/// <summary>Queries the collision world before the physics group runs.</summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
[UpdateBefore(typeof(PhysicsSystemGroup))]
internal sealed class ProbeBeforePhysicsSystem : SystemBase
{
    /// <summary>
    /// Stays Entity.Null until a test sets it, and the probe does nothing until then.
    /// </summary>
    public Entity Target;
    /// <summary>
    /// The three lists grow together, so the same index in each belongs to the same update.
    /// </summary>
    public List<int> BodyIndex { get; } = [];
    public List<bool> HitAtOrigin { get; } = [];
    public List<bool> HitAtTen { get; } = [];

    protected override void OnUpdate()
    {
        if (Target == Entity.Null) return;
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().CollisionWorld;
        BodyIndex.Add(world.GetRigidBodyIndex(Target));
        HitAtOrigin.Add(HitsTarget(world, 0f));
        HitAtTen.Add(HitsTarget(world, 10f));
    }

    /// <summary>
    /// The ray stops at y = 0.1, just above the ground's top at 0, so the ground cannot be the hit.
    /// A ball of radius 0.5 centred at y = 1 lies well within its path.
    /// </summary>
    private bool HitsTarget(CollisionWorld world, float x) =>
        world.CastRay(new RaycastInput(new float3(x, 5, 0), new float3(x, 0.1f, 0), CollisionFilter.Default), out var hit) && hit.Entity == Target;
}
