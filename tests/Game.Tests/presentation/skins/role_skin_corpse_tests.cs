/*
 * Checks what becomes of a unit's skins when it is destroyed: each is handed to a corpse body made
 * from a registered template, or goes away with the unit. Registry bakes the template pool, Unit
 * bakes a unit with three skins and a foot, and Kill marks it with destroy_component. In the steps
 * that follow, role_skin_mr_destroy_system moves the skins onto corpses, destroy_system removes
 * the unit and life_time_system ends the corpses. The registry has to be baked and one step run
 * before Kill, so that the template is available when the unit dies.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Rendering;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;
using static Game.Tests.presentation.skins.skin_templates;

namespace Game.Tests.presentation.skins;

[Collection(GameFlowCollection.Name)]
public sealed class role_skin_corpse_tests : IDisposable
{
    /// <summary>
    /// The unit's velocity is non-zero in both parts, so a corpse that failed to inherit it would
    /// show up in the comparison.
    /// </summary>
    private static readonly PhysicsVelocity Thrown = new() { Linear = new float3(1, 2, 3), Angular = new float3(0, 1, 0) };

    private readonly skins_world _w = new([
        typeof(prefab_pool_system), typeof(common_state_initialize_system), typeof(role_skin_mr_destroy_system), typeof(destroy_system),
        typeof(life_time_system)]);

    public void Dispose() => _w.Dispose();

    /// <summary>The template registry of the world, holding the shipped corpse template when <paramref name="with_corpse"/>.</summary>
    private void Registry(bool with_corpse = true) => _w.Bake($$"""
        { "name": "pool", "components": [ { "$type": "prefab_pool", "pool": [ {{(with_corpse ? "\"Templates/corpse_body\"" : "")}} ] } ] }
        """);

    /// <summary>
    /// Both fragments are appended to the unit's component list, hence the leading commas.
    /// </summary>
    private const string Common = """, { "$type": "common_stateAuthoring", "common_state_component": {} }""";
    private const string Breaks = """, { "$type": "destroy_visualAuthoring", "physics_break": true }""";

    /// <summary>A unit with the skins a, b and c (c drawn at twice the size) and a foot object, linked as a template's copy would be.</summary>
    private Entity Unit(bool breaks = true)
    {
        // Skin c has a scale of 2 to show where the size ends up, and the foot is no skin, so it
        // must always go with the unit.
        var unit = _w.Bake(skin_templates.Unit(2, "\"#a\", \"#b\", \"#c\"",
            Skin("a", """, "position": [0, 0, 1]""") + ", " + Skin("b") + ", " + Skin("c", """, "scale": 2""") + """, { "name": "foot" }""",
            Common + (breaks ? Breaks : "")));
        // The linked group lists what is destroyed together with the unit, the unit itself
        // included. The skins are in it too, so they can outlive the unit only if the corpse step
        // takes them over first.
        var group = _w.EM.AddBuffer<LinkedEntityGroup>(unit);
        foreach (var name in new[] { "unit", "a", "b", "c", "foot" }) group.Add(_w.Named(name));
        _w.EM.AddComponent(unit, Thrown);
        return unit;
    }

    /// <summary>
    /// The references are copied into an array, so a test can still ask about the skins after the
    /// unit and its buffer are gone.
    /// </summary>
    private Entity[] Skins(Entity unit) => [.. _w.EM.GetBuffer<role_skin_mr_reference>(unit).AsSpan().ToArray().Select(r => r.refer)];

    /// <summary>
    /// This only marks the unit; the systems act on the mark in later steps. A silent removal sets
    /// system_destroy, which rules out corpses.
    /// </summary>
    private void Kill(Entity unit, bool silent = false) =>
        _w.EM.AddComponent(unit, new destroy_component { source_creator = unit, system_destroy = silent });

    // The settings' quality (-1: no settings object), whether the unit breaks into corpses, whether it is removed silently.
    [Theory]
    [InlineData(3, true, false, true)]
    [InlineData(-1, true, false, true)]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, true, false)]
    [InlineData(3, false, false, false)]
    public void A_dying_unit_leaves_corpses_only_at_the_highest_quality_when_it_breaks_and_is_not_removed_silently(
        int quality, bool breaks, bool silent, bool corpses)
    {
        // With -1 no settings object is made, and corpses are then left just as at quality 3.
        if (quality >= 0) _w.Settings(quality);
        Registry();
        var unit = Unit(breaks);
        var skins = Skins(unit);
        var foot = _w.Named("foot");
        _w.Step();
        Kill(unit, silent);

        _w.Step(2);
        Assert.False(_w.EM.Exists(unit) || _w.EM.Exists(foot));
        // All and Any are compared with the same value, so the outcome must be all skins or none;
        // a partial survival fails one of the two lines.
        Assert.Equal(corpses, skins.All(_w.EM.Exists));
        Assert.Equal(corpses, skins.Any(_w.EM.Exists));
        if (!corpses) return;
        var bodies = skins.Select(s => _w.EM.GetComponent<Parent>(s).Value).ToArray();
        Assert.Equal(3, bodies.Distinct().Count());
        Assert.All(bodies, c => Assert.Equal(Thrown, _w.EM.GetComponent<PhysicsVelocity>(c)));
        // The link is checked from both ends: the skin's Parent names the corpse, and the corpse's
        // Child buffer lists the skin.
        Assert.All(skins, s => Assert.Contains(new Child { Value = s }, _w.EM.GetBuffer<Child>(_w.EM.GetComponent<Parent>(s).Value).AsSpan().ToArray()));

        // Two seconds on, corpses and skins are gone.
        _w.Step(15);
        Assert.All(skins.Concat(bodies), e => Assert.True(_w.EM.Exists(e)));
        // At the default step of 0.1 s, the check before this comes 1.7 s after the kill and the
        // one after it 2.5 s, on either side of the two-second life.
        _w.Step(8);
        Assert.All(skins.Concat(bodies), e => Assert.False(_w.EM.Exists(e)));
    }

    [Fact]
    public void A_corpse_starts_where_its_skin_stood_lifted_by_half_its_height_and_the_skin_keeps_the_size_it_was_drawn_at()
    {
        Registry();
        var unit = Unit();
        _w.EM.SetComponent(unit, LocalTransform.FromPositionRotation(new float3(10, 0, 3), quaternion.RotateY(0.5f)));
        _w.Step();
        var a = _w.Named("a");
        var c = _w.Named("c");
        var a_world = _w.EM.GetComponent<LocalToWorld>(a);
        // The bounds are written by hand with a half-height of 0.5, so the corpse is expected
        // exactly 0.5 above the skin's position.
        _w.EM.SetComponent(a, new WorldRenderBounds { Value = new Engine.Rendering.Aabb { Center = a_world.Position, Extents = new float3(0.3f, 0.5f, 0.3f) } });
        Kill(unit);
        _w.Step();

        var corpse = _w.EM.GetComponent<Parent>(a).Value;
        var pose = _w.EM.GetComponent<LocalTransform>(corpse);
        // Straight up: the skin's height is no reason to move it sideways.
        Assert.True(math.distance(a_world.Position + new float3(0, 0.5f, 0), pose.Position) < 1e-5f, $"corpse at {pose.Position}, skin was at {a_world.Position}");
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(math.abs(math.dot(a_world.Rotation, pose.Rotation)) > 0.99999f);
        Assert.Equal(1f, pose.Scale);
        Assert.Equal(LocalTransform.Identity, _w.EM.GetComponent<LocalTransform>(a));
        // The size stays on the skin: c keeps its scale of 2 under a corpse of scale 1, so the
        // body itself is not scaled.
        Assert.Equal(2f, _w.EM.GetComponent<LocalTransform>(c).Scale, 5);
        Assert.Equal(1f, _w.EM.GetComponent<LocalTransform>(_w.EM.GetComponent<Parent>(c).Value).Scale);
        // The skin now moves with its corpse.
        Assert.True(math.distance(pose.Position, _w.EM.GetComponent<LocalToWorld>(a).Position) < 1e-5f);
        Assert.All(Skins(unit), s => Assert.False(_w.EM.HasComponent<destroy_component>(s)));
    }

    [Fact]
    public void A_unit_still_marked_a_step_later_leaves_no_second_corpse()
    {
        // This world has no destroy_system, so the unit stays marked step after step, and the
        // corpse system meets it again after its skin has been handed over.
        using var w = new skins_world([typeof(prefab_pool_system), typeof(role_skin_mr_destroy_system)]);
        w.Bake("""{ "name": "pool", "components": [ { "$type": "prefab_pool", "pool": [ "Templates/corpse_body" ] } ] }""");
        var unit = w.Bake(skin_templates.Unit(2, "\"#a\"", Skin("a"), Common + Breaks));
        w.EM.AddBuffer<LinkedEntityGroup>(unit).Add(unit);
        w.EM.GetBuffer<LinkedEntityGroup>(unit).Add(w.Named("a"));
        w.EM.AddComponent(unit, Thrown);
        w.Step();
        w.EM.AddComponent(unit, new destroy_component { source_creator = unit });

        w.Step();
        var corpse = w.EM.GetComponent<Parent>(w.Named("a")).Value;
        w.Step(2);
        Assert.Equal(corpse, w.EM.GetComponent<Parent>(w.Named("a")).Value);
        // The unit has a velocity as well, so life_time_component is in the query to count corpses
        // alone.
        using var bodies = w.EM.CreateEntityQuery(ComponentType.ReadOnly<PhysicsVelocity>(), ComponentType.ReadOnly<life_time_component>())
            .ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        Assert.Equal(1, bodies.Length);
    }

    [Fact]
    public void Without_a_corpse_template_in_the_registry_no_corpse_is_made_and_that_is_said_once()
    {
        using var log = MemoryLogSink.Attach();
        Registry(with_corpse: false);
        var unit = Unit();
        var skins = Skins(unit);
        _w.Step(3);
        Kill(unit);
        _w.Step(3);
        Assert.All(skins, s => Assert.False(_w.EM.Exists(s)));
        // One error is expected for three skins and several steps, and it has to name the missing
        // template.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(role_skin_mr_destroy_system.corpse_template, StringComparison.Ordinal));
    }
}
