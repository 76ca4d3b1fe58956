/*
 * Checks trails on their own, then the draw list built from a world. A trail is driven by setting
 * Position and calling Advance, which ages its points and lays new ones. For drawing, systems,
 * lines and decals are added to an EffectWorld, and EffectDrawListBuilder.Build sorts them into
 * particle records, ribbon vertices and decal batches, which the tests read back as plain floats.
 */
using Engine.Core.Mathematics;

namespace Engine.Rendering.Tests.Effects;

public class TrailAndDrawTests
{
    [Fact]
    public void A_trail_lays_points_as_it_moves_ages_them_out_and_clears_at_once()
    {
        var trail = new TrailRenderer { Time = 0.5f, MinVertexDistance = 0.1f };
        for (var i = 0; i < 10; i++)
        {
            trail.Position = new float3(i * 0.2f, 0, 0);
            trail.Advance(0.05f);
        }
        Assert.Equal(10, trail.PointCount);
        // Index 0 is the newest point, laid in the last step at 9 × 0.2 = 1.8.
        Assert.Equal(1.8f, trail.Point(0, out var newest).x, 4);
        Assert.Equal(0f, newest);
        trail.Point(9, out var oldest);
        // Age is given as a share of Time: the first point has been through nine further steps of
        // 0.05 s, and 0.45 / 0.5 = 0.9.
        Assert.Equal(0.9f, oldest, 4);

        // Standing still lays nothing new, and the old points go when their time is up.
        trail.Advance(0.3f);
        // Points older than 0.2 s pass the 0.5 s limit once 0.3 s is added; the younger ones
        // remain.
        Assert.InRange(trail.PointCount, 1, 9);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        trail.Emitting = false;
        trail.Position = new float3(5, 0, 0);
        trail.Advance(0.05f);
        Assert.Equal(0, trail.PointCount);
        // Having no points and not emitting is not enough: a trail counts as finished only with
        // Autodestruct set.
        Assert.False(trail.IsFinished);
        trail.Autodestruct = true;
        Assert.True(trail.IsFinished);
    }

    [Fact]
    public void The_draw_list_takes_particles_in_world_space_by_blend_and_ribbons_facing_the_camera()
    {
        var world = new EffectWorld();
        var glow = new ParticleSystem(new ParticleSystemSettings { Space = ParticleSpace.Local, Speed = FloatRange.Constant(0f), Size = FloatRange.Constant(0.5f), Lifetime = FloatRange.Constant(2f), Blend = ParticleBlend.Additive, Sprite = 2 });
        var smoke = new ParticleSystem(new ParticleSystemSettings { Speed = FloatRange.Constant(0f), Lifetime = FloatRange.Constant(2f), Blend = ParticleBlend.Alpha });
        world.Add(glow);
        world.Add(smoke);
        glow.SetPose(float4x4.TRS(new float3(10, 0, 0), quaternion.identity, 2f));
        glow.Emit(3);
        smoke.Emit(2);
        var line = new LineRenderer();
        line.SetPosition(0, new float3(0, 0, 5));
        line.SetPosition(1, new float3(0, 4, 5));
        world.Add(line);
        var decal = new DecalProjector { Size = new float3(2, 1, 3) };
        world.Add(decal);
        var hidden = new DecalProjector { Enabled = false };
        world.Add(hidden);

        var list = new EffectDrawList();
        var camera = new Camera();
        new EffectDrawListBuilder().Build(world, camera, list);

        Assert.Equal(3, list.ParticleCount(ParticleBlend.Additive));
        Assert.Equal(2, list.ParticleCount(ParticleBlend.Alpha));
        // Only the first particle's record is cut out of the buffer.
        var record = list.Particles(ParticleBlend.Additive)[..EffectDrawList.ParticleFloats].ToArray();
        Assert.Equal([10f, 0f, 0f, 1f], record[..4]); // placed by the pose, sized by its scale
        Assert.Equal(2f, record[12]);
        // One segment: two triangles, each side half the width from the line, across the view (x).
        Assert.Equal(6, list.RibbonVertexCount(ParticleBlend.Additive));
        var ribbon = list.Ribbons(ParticleBlend.Additive);
        Assert.Equal(0.04f, math.abs(ribbon[0]), 4);
        Assert.Equal(5f, ribbon[2]);
        var batch = Assert.Single(list.Decals.Batches.ToArray());
        // Two decals were added, but the disabled one gives no instance.
        Assert.Equal(1, batch.InstanceCount);
        // Floats 0 and 10 lie on the diagonal of a 4 × 4 matrix, and for this unturned decal they
        // are its x and z sizes.
        Assert.Equal(2f, batch.Instances[0]);
        Assert.Equal(3f, batch.Instances[10]);
    }

    [Fact]
    public void A_decal_whose_material_was_destroyed_is_not_drawn_and_its_batch_is_let_go()
    {
        var world = new EffectWorld();
        // Destroying a copy leaves the shared decal material alone for other tests.
        var material = MaterialLibrary.Copy(MaterialLibrary.Find(MaterialLibrary.Decal)!, "test decal to destroy");
        world.Add(new DecalProjector { Material = material });
        var list = new EffectDrawList();
        var builder = new EffectDrawListBuilder();
        builder.Build(world, new Camera(), list);
        Assert.Single(list.Decals.Batches.ToArray());

        MaterialLibrary.Destroy(material);
        // The same list is built again, so it can tell that a batch from the first build is gone
        // and name it as dropped.
        builder.Build(world, new Camera(), list);
        Assert.Empty(list.Decals.Batches.ToArray());
        Assert.Single(list.Decals.DroppedBatches);
        Assert.Null(MaterialLibrary.Find("test decal to destroy"));
        Assert.Null(MaterialLibrary.Get(material.Id));
        MaterialLibrary.Destroy(MaterialLibrary.Find(MaterialLibrary.Decal)!);
        // The library's own decal material is still to be had after a call to Destroy.
        Assert.False(MaterialLibrary.Find(MaterialLibrary.Decal)!.IsDestroyed);
    }
}
