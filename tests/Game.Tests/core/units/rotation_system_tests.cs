/*
 * Runs rotation_system alone in a small world and checks how it turns an entity that has a
 * rotating_component, a LocalTransform and, for turning at all, a common_state_component. Spinner
 * builds the entity, the world is stepped, and the resulting pose is compared. The last test
 * covers the authoring side, from JSON to the baked spin.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.Tests.core.units;

[Collection(GameFlowCollection.Name)]
public sealed class rotation_system_tests : IDisposable
{
    private readonly shared_state_world _w = new(typeof(rotation_system));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The delta time goes into the entity's shared state, apart from the world's own step: a spin
    /// of pi with 0.5 must turn by pi/2, not by pi/60. Position and scale differ from their
    /// defaults so that a system overwriting them is caught.
    /// </summary>
    private Entity Spinner(float3 speed, float delta_time, quaternion start, bool shared_state = true)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, new rotating_component { rotate_speed = speed });
        if (shared_state) _w.EM.AddComponent(e, new common_state_component { delta_time = delta_time });
        _w.EM.AddComponent(e, LocalTransform.FromPositionRotationScale(new float3(3, 1, 2), start, 2f));
        return e;
    }

    public static TheoryData<float3, float, quaternion, quaternion> Turns => new()
    {
        // spin (rad/s), delta time, start rotation, expected rotation after one step
        { new float3(0, math.PI, 0), 0.5f, quaternion.identity, quaternion.RotateY(math.PI / 2) },
        { new float3(0, math.PI, 0), 0f, quaternion.RotateX(0.3f), quaternion.RotateX(0.3f) },
        // about the entity's own up axis: the step's turn is applied on the right
        { new float3(0, 1, 0), 1f, quaternion.RotateX(math.PI / 2), math.mul(quaternion.RotateX(math.PI / 2), quaternion.RotateY(1)) },
        // Z first, then X, then Y
        { new float3(0.2f, 0.4f, 0.6f), 1f, quaternion.identity,
          math.mul(quaternion.RotateY(0.4f), math.mul(quaternion.RotateX(0.2f), quaternion.RotateZ(0.6f))) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Each_step_turns_by_the_spin_times_the_entitys_delta_time_about_its_own_axes(float3 speed, float dt, quaternion start, quaternion expected)
    {
        var e = Spinner(speed, dt, start);
        _w.Step();
        var t = _w.EM.GetComponent<LocalTransform>(e);
        // A quaternion and its negation are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so this bound allows about 0.009
        // rad.
        Assert.True(math.abs(math.dot(t.Rotation, expected)) > 1 - 1e-5f, $"{t.Rotation} != {expected}");
        Assert.Equal(new float3(3, 1, 2), t.Position);
        Assert.Equal(2f, t.Scale);
    }

    [Fact]
    public void An_entity_without_shared_state_never_turns()
    {
        // The spin is non-zero, so only the missing shared state can keep the entity still over
        // three steps.
        var e = Spinner(new float3(1, 2, 3), 1f, quaternion.identity, shared_state: false);
        _w.Step(3);
        Assert.Equal(quaternion.identity, _w.EM.GetComponent<LocalTransform>(e).Rotation);
    }

    [Fact]
    public void Authoring_bakes_the_spin_unchanged()
    {
        using var bake = new unit_baking();
        var e = bake.Bake("""{ "name": "fan", "components": [ { "$type": "rotationAuthoring", "rotating_component": { "rotate_speed": [0, 1.5, 0.25] } } ] }""");
        Assert.Equal(new float3(0, 1.5f, 0.25f), bake.EM.GetComponent<rotating_component>(e).rotate_speed);
    }
}
