/*
 * Checks that physics components written as JSON bake into the expected entity components, and
 * that baked bodies then behave as authored when simulated. The constructor registers the physics
 * types and bakers, and Bake carries a JSON text through the reader and a BakeSession into a list
 * of entities. The component tests bake into the private world and read it back, while the two
 * simulation tests bake into the world of a PhysicsTestWorld and step that. xUnit makes a new
 * instance for each test case, so the report and the private world start empty each time.
 */
using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Entities;
using EntityWorld = Engine.Entities.World;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Physics.Authoring;
using Engine.Physics.Tests.Systems;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Engine.Scenes.Content.Json;

namespace Engine.Physics.Tests.Authoring;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so this class takes
/// turns with others that carry the same collection name.
/// </summary>
[Collection("log")]
public sealed class PhysicsBakingTests : IDisposable
{
    private readonly ContentReport _report = new();
    private readonly ContentBaking _baking;
    private readonly EntityWorld _world = new("physics bake test");

    public PhysicsBakingTests()
    {
        var types = new ContentTypes();
        var bakers = new BakerRegistry();
        PhysicsBaking.Register(types, bakers);
        _baking = new ContentBaking(types, bakers, _report);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The world is a parameter because the simulation tests bake into the world they step. The
    /// root of the JSON tree must be a single object.
    /// </summary>
    private List<Entity> Bake(EntityWorld world, string json)
    {
        using var doc = JsonDocument.Parse(json, ContentJson.DocumentOptions);
        var root = _baking.Reader.ReadObject(doc.RootElement, "Templates/test", "$", typeof(AuthoringComponent));
        Assert.NotNull(root);
        // The report is checked after reading and before baking, so a misspelt field or type that
        // the reader reports fails here, not later as a puzzling missing component.
        Assert.Empty(_report.Problems);
        var session = new BakeSession(world, _baking);
        session.BakeTree(root);
        // Finish comes after the whole tree is baked and before the entities are handed out, so
        // callers see only a completed bake.
        session.Finish();
        return [.. session.BakedEntities];
    }

    [Fact]
    public void Dynamic_crate_bakes_its_collider_filter_material_tag_mass_and_motion()
    {
        // The crate is the only object in the tree, so index 0 is its entity. Most values differ
        // from one another, so that swapped fields would show up in the asserts below.
        var crate = Bake(_world, """
            { "name": "crate", "position": [1, 5, 2], "rotation": [0, 90, 0], "components": [
              { "$type": "PhysicsShapeAuthoring", "shape": "Box", "size": [2, 1, 4], "belongsTo": 1, "collidesWith": 3, "groupIndex": -2,
                "friction": 0.8, "restitution": 0.25, "collisionResponse": "CollideRaiseCollisionEvents", "customTags": 21 },
              { "$type": "PhysicsBodyAuthoring", "mass": 4, "linearDamping": 0.1, "angularDamping": 0.2, "gravityFactor": 0.5,
                "initialLinearVelocity": [0, 0, 3], "initialAngularVelocity": [0, 1, 0] } ] }
            """)[0];
        var em = _world.EntityManager;

        var collider = em.GetComponent<PhysicsCollider>(crate).Value!;
        Assert.Equal(ColliderType.Box, collider.Type);
        // Authored sizes are full lengths and the collider keeps halves: [2, 1, 4] becomes (1,
        // 0.5, 2).
        Approx.Equal(new float3(1, 0.5f, 2), collider.HalfExtents);
        Assert.Equal(new CollisionFilter(1, 3, -2), collider.Filter);
        Assert.Equal(new Material(0.8f, 0.25f, CollisionResponsePolicy.CollideRaiseCollisionEvents), collider.Material);
        Assert.Equal(21, em.GetComponent<PhysicsCustomTags>(crate).Value);

        var mass = em.GetComponent<PhysicsMass>(crate);
        // Mass is stored inverted, so 4 becomes 1/4.
        Approx.Equal(0.25f, mass.InverseMass);
        var velocity = em.GetComponent<PhysicsVelocity>(crate);
        var pose = em.GetComponent<LocalTransform>(crate);
        Approx.Equal(new float3(0, 0, 3), velocity.Linear);
        // The spin is converted back through the mass and the rotation before comparing, so the
        // test holds the authored value to world space whatever frame the component stores it in.
        Approx.Equal(new float3(0, 1, 0), MotionMath.GetAngularVelocityWorldSpace(velocity, mass, pose.Rotation));
        Assert.Equal(new PhysicsDamping(0.1f, 0.2f), em.GetComponent<PhysicsDamping>(crate));
        Assert.Equal(0.5f, em.GetComponent<PhysicsGravityFactor>(crate).Value);
        Assert.Equal(new float3(1, 5, 2), pose.Position);
        Assert.False(em.HasComponent<Parent>(crate));
    }

    /// <summary>
    /// Each shape text is a fragment without braces, spliced into a component object by the test
    /// below. The sizes follow from the scale: radius 0.5 × 2 = 1, and box half extent 1 × 3 = 3.
    /// Six mesh indices make 2 triangles, and 3 × 3 height samples make 2 × 2 cells of two
    /// triangles each, so 8.
    /// </summary>
    public static TheoryData<string, float, ColliderType, float> Shapes => new()
    {
        // shape json, object scale, expected type, expected size (radius, box half extent x, or triangle count)
        { """ "shape": "Sphere", "radius": 0.5 """, 2f, ColliderType.Sphere, 1f },
        { """ "shape": "Capsule", "radius": 0.25, "height": 3 """, 1f, ColliderType.Capsule, 0.25f },
        { """ "shape": "Box", "size": [2, 2, 2] """, 3f, ColliderType.Box, 3f },
        { """ "shape": "Mesh", "vertices": [[0,0,0], [1,0,0], [0,0,1], [1,0,1]], "triangles": [0, 2, 1, 1, 2, 3] """, 1f, ColliderType.Mesh, 2f },
        { """ "shape": "HeightField", "samplesX": 3, "samplesZ": 3, "heights": [0, 1, 0, 1, 2, 1, 0, 1, 0], "heightScale": [2, 0.5, 2] """, 1f, ColliderType.Mesh, 8f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_bakes_its_collider_with_the_object_scale_and_alone_makes_a_fixed_body(string shape, float scale, ColliderType type, float size)
    {
        // With the $$ prefix a single brace is plain JSON text and only double braces insert a
        // value.
        var e = Bake(_world, $$"""{ "name": "thing", "position": [0, 2, 0], "scale": {{scale}}, "components": [ { "$type": "PhysicsShapeAuthoring", {{shape}} } ] }""")[0];
        var em = _world.EntityManager;

        var collider = em.GetComponent<PhysicsCollider>(e).Value!;
        Assert.True(collider.IsValid, collider.InvalidReason);
        Assert.Equal(type, collider.Type);
        var measured = type switch
        {
            ColliderType.Box => collider.HalfExtents.x,
            ColliderType.Mesh => collider.Mesh!.TriangleCount,
            _ => collider.Radius,
        };
        Approx.Equal(size, measured);
        // With no body component the entity gets neither a velocity nor a LocalTransform, so its
        // place has to be read from LocalToWorld.
        Assert.False(em.HasComponent<PhysicsVelocity>(e));
        Assert.False(em.HasComponent<LocalTransform>(e));
        Assert.Equal(new float3(0, 2, 0), em.GetComponent<LocalToWorld>(e).Position);
    }

    /// <summary>
    /// A static body gets none of the checked components, a kinematic one a velocity and a
    /// transform, and a dynamic one damping as well.
    /// </summary>
    [Theory]
    [InlineData("Static", false, false)]
    [InlineData("Kinematic", true, false)]
    [InlineData("Dynamic", true, true)]
    public void Motion_type_decides_which_body_components_are_baked(string motionType, bool moves, bool dynamic)
    {
        var e = Bake(_world, $$"""
            { "name": "body", "components": [ { "$type": "PhysicsShapeAuthoring", "shape": "Sphere" }, { "$type": "PhysicsBodyAuthoring", "motionType": "{{motionType}}", "mass": 3 } ] }
            """)[0];
        var em = _world.EntityManager;

        Assert.Equal(moves, em.HasComponent<PhysicsVelocity>(e));
        Assert.Equal(moves, em.HasComponent<LocalTransform>(e));
        Assert.Equal(dynamic, em.HasComponent<PhysicsDamping>(e));
        // A kinematic body has inverse mass 0 although the JSON gives it a mass of 3, so impulses
        // cannot move it; the dynamic one gets 1/3. The static case is left out because the test
        // expects no motion there.
        if (moves) Approx.Equal(dynamic ? 1f / 3f : 0f, em.GetComponent<PhysicsMass>(e).InverseMass);
    }

    [Fact]
    public void Baked_crate_falls_onto_baked_ground_in_a_physics_world()
    {
        using var w = new PhysicsTestWorld();
        // Child positions add to the yard's height of 1: the ground's centre lies at 0.5 and its
        // top at 1, and the crate starts at 3. At rest its centre is half a metre above the top,
        // at 1.5. Both shapes rely on the default authoring values.
        var entities = Bake(w.World, """
            { "name": "yard", "position": [0, 1, 0], "children": [
              { "name": "ground", "position": [0, -0.5, 0], "scale": [40, 1, 40], "components": [ { "$type": "PhysicsShapeAuthoring" } ] },
              { "name": "crate", "position": [3, 2, 0], "components": [ { "$type": "PhysicsShapeAuthoring" }, { "$type": "PhysicsBodyAuthoring", "mass": 5 } ] } ] }
            """);
        var crate = entities.Single(e => w.Em.GetName(e) == "crate");

        w.Step(180);

        Approx.Equal(new float3(3, 1.5f, 0), w.PositionOf(crate), 0.03f);
    }

    [Fact]
    public void A_frozen_body_slides_upright_where_a_free_one_tips_over_yet_turns_when_given_a_spin()
    {
        using var w = new PhysicsTestWorld();
        // Each capsule is 1.8 high with its centre at 0.9, so its lowest point is the body's
        // origin, 0.01 above the ground. The two differ only in freezeRotation and stand 10 m
        // apart in z, so they do not meet.
        var entities = Bake(w.World, """
            { "name": "yard", "children": [
              { "name": "ground", "position": [0, -0.5, 0], "components": [ { "$type": "PhysicsShapeAuthoring", "shape": "Box", "size": [80, 1, 80], "friction": 1 } ] },
              { "name": "free", "position": [0, 0.01, -5], "components": [
                { "$type": "PhysicsShapeAuthoring", "shape": "Capsule", "center": [0, 0.9, 0], "radius": 0.4, "height": 1.8, "friction": 1 },
                { "$type": "PhysicsBodyAuthoring", "mass": 90, "initialLinearVelocity": [4, 0, 0] } ] },
              { "name": "frozen", "position": [0, 0.01, 5], "components": [
                { "$type": "PhysicsShapeAuthoring", "shape": "Capsule", "center": [0, 0.9, 0], "radius": 0.4, "height": 1.8, "friction": 1 },
                { "$type": "PhysicsBodyAuthoring", "mass": 90, "freezeRotation": true, "initialLinearVelocity": [4, 0, 0] } ] } ] }
            """);
        var free = entities.Single(e => w.Em.GetName(e) == "free");
        var frozen = entities.Single(e => w.Em.GetName(e) == "frozen");
        float3 up(Entity e) => math.rotate(w.Em.GetComponent<LocalTransform>(e).Rotation, math.up());

        // Freezing works through a zero inverse inertia: friction at the foot still slows the body
        // but can give it no turn.
        Approx.Equal(float3.zero, w.Em.GetComponent<PhysicsMass>(frozen).InverseInertia);
        w.Step(120);
        // An up.y below 0.9 means a lean of more than about 26°, and one above 0.9999 a lean of
        // less than about 1°.
        Assert.True(up(free).y < 0.9f, $"the free body stands: up {up(free)}");
        Assert.True(up(frozen).y > 0.9999f, $"the frozen body tipped: up {up(frozen)}");
        Assert.True(w.PositionOf(frozen).x > 0.2f, "the frozen body did not slide");

        // Zero inverse inertia stops torques, not a velocity that is set directly. The helper
        // changes only the local copy, so SetComponent must write it back before the step.
        var spin = w.Em.GetComponent<PhysicsVelocity>(frozen);
        MotionMath.SetAngularVelocityWorldSpace(ref spin, w.Em.GetComponent<PhysicsMass>(frozen), w.Em.GetComponent<LocalTransform>(frozen).Rotation,
            new float3(0, math.PI, 0));
        w.Em.SetComponent(frozen, spin);
        w.Step();
        // A positive turn about y swings the z axis toward +x, so forward.x also proves the
        // direction of the spin.
        var forward = math.rotate(w.Em.GetComponent<LocalTransform>(frozen).Rotation, new float3(0, 0, 1));
        Assert.True(forward.x > 0.01f, $"the set spin did not turn it: forward {forward}");
        Assert.True(up(frozen).y > 0.9999f);
    }
}
