/*
 * Runs clone carriers through a small game world and checks which targets get clones and what
 * those clones inherit. The constructor registers one template under a fixed name and steps once,
 * so that the registry is in place before a test adds its carrier. A test then builds targets and
 * a carrier naming them, advances three steps and reads the clones back with Made(1), the id the
 * template was made with. Template, target and carrier hold different values for hit points,
 * damage, radius and team, so a value found on a clone shows where it came from.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.creation;

[Collection(GameFlowCollection.Name)]
public sealed class clone_role_config_tests : IDisposable
{
    /// <summary>
    /// The targets carry this name as their prefab_name and the registry lists the template under
    /// it, so a carrier without a specific name finds the template through its target.
    /// </summary>
    private const string Kind = "clone_test_unit";
    private readonly creation_world _w = new();
    private readonly Entity _template;
    private readonly Entity _source;

    public clone_role_config_tests()
    {
        _template = _w.Template(1);
        _w.EM.AddComponent(_template, new role_state_component { role_id = 5, max_hp = 10, hp = 10, damage = 1, search_target_radius = 40 });
        _w.EM.AddComponent(_template, new prefab_name { value = Kind });
        var registry = _w.EM.CreateEntity();
        _w.EM.AddBuffer<prefab_pool_data>(registry).Add(new prefab_pool_data { name = Kind, prefab = _template });
        // The source is a bare entity. Only its identity matters here: its Index ends up in the
        // clone_tag of the clones.
        _source = _w.EM.CreateEntity();
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A live unit of <see cref="Kind"/> in team 2 at (x, 0, 0), wounded to 40 of 100, turned a quarter.</summary>
    private Entity Target(float x)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, new role_state_component { role_id = 5, max_hp = 100, hp = 40, damage = 33, search_target_radius = 12 });
        _w.EM.AddComponent(e, new prefab_name { value = Kind });
        _w.EM.AddComponent(e, new team_info { team_id = 2, alliance_id = 2 });
        // Scale 1.5 and the quarter turn are neither default nor identity, so a clone that shows
        // them must have taken them from its target.
        _w.EM.AddComponent(e, new LocalTransform { Position = new float3(x, 0, 0), Scale = 1.5f, Rotation = quaternion.RotateY(math.PI / 2) });
        return e;
    }

    /// <summary>
    /// Team 1 differs from the targets' team 2, which lets a test see whose team a clone joined.
    /// The order of targets becomes the buffer order that the total limit works through, and
    /// passing none leaves an empty buffer rather than no buffer.
    /// </summary>
    private Entity Carrier(clone_role_config config, Entity source, params Entity[] targets)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, config);
        _w.EM.AddComponent(e, new common_state_component { source = source, source_creator = source });
        _w.EM.AddComponent(e, new LocalToWorld { Value = float4x4.identity });
        _w.EM.AddComponent(e, new team_info { team_id = 1, alliance_id = 1 });
        var buffer = _w.EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }

    /// <summary>
    /// A limit of 0 means no limit. The offset runs along z only, so a clone keeps its target's x,
    /// which ClonesPerTarget needs to match the two. hp_inherit_type stays 0 here, which copies the
    /// target's hit points.
    /// </summary>
    private static clone_role_config Config(int count = 1, int limit = 0) =>
        new() { count = count, max_count_limit = limit, offset_pos = new float3(0, 0, 1) };

    /// <summary>Clones now standing beside each target, in target order (a clone stands at its target's x).</summary>
    private int[] ClonesPerTarget(Entity[] targets) =>
        [.. targets.Select(t => _w.Made(1).Count(c => _w.EM.HasComponent<clone_tag>(c)
            && _w.EM.GetComponent<LocalTransform>(c).Position.x == _w.EM.GetComponent<LocalTransform>(t).Position.x))];

    // Four targets: clones per target under the carrier's total limit.
    [Theory]
    [InlineData(3, 2, new[] { 2, 1, 0, 0 })]
    [InlineData(0, 2, new[] { 2, 2, 2, 2 })]
    [InlineData(-1, 1, new[] { 1, 1, 1, 1 })]
    [InlineData(1, 3, new[] { 1, 0, 0, 0 })]
    [InlineData(5, 0, new[] { 0, 0, 0, 0 })]
    public void The_limit_counts_clones_over_all_targets_in_buffer_order(int limit, int count, int[] expected)
    {
        // The x positions differ so that clones can be assigned to their target. With limit 3 and
        // count 2, the first target takes 2, the second gets the 1 that is left and the others get
        // none; limits 0 and -1 leave the full count for all four.
        Entity[] targets = [Target(10), Target(20), Target(30), Target(40)];
        var carrier = Carrier(Config(count, limit), _source, targets);

        _w.Step(3);

        Assert.Equal(expected, ClonesPerTarget(targets));
        // The carrier goes even when the count is 0 or the limit cut some targets short.
        Assert.False(_w.EM.Exists(carrier));
    }

    // hp_inherit_type −1 keeps the template's 10, 0 copies the wounded target's 40 of 100, 0.5 halves its maximum.
    [Theory]
    [InlineData(-1f, 10, 10)]
    [InlineData(0f, 100, 40)]
    [InlineData(0.5f, 50, 50)]
    public void A_clone_is_the_template_with_the_target_s_damage_search_radius_and_hit_points_by_the_inherit_rule(float inherit, int max_hp, int hp)
    {
        var target = Target(10);
        var config = Config();
        config.hp_inherit_type = inherit;
        Carrier(config, _source, target);

        _w.Step(3);

        var clone = Assert.Single(_w.Made(1));
        var s = _w.EM.GetComponent<role_state_component>(clone);
        // With factor 0.5 the target's maximum of 100 gives 50 for both maximum and current hit
        // points; the wound that left it at 40 plays no part. Damage 33 and radius 12 are the
        // target's in all three cases, where the template has 1 and 40.
        Assert.Equal((max_hp, hp, 33, 12f, 5), (s.max_hp, s.hp, s.damage, s.search_target_radius, s.role_id));
        // The tag stores the source's Index, the same value that decides in the skip test whether
        // a target was already cloned by this source.
        Assert.Equal(_source.Index, _w.EM.GetComponent<clone_tag>(clone).id);
    }

    /// <summary>
    /// The first case joins the carrier's team 1 and, with scale 0, keeps the target's 1.5. The
    /// second joins the target's team 2 and uses the configured scale 3.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1, 1.5f)]
    [InlineData(true, 3f, 2, 3f)]
    public void Clones_stand_in_a_row_from_their_target_turned_like_it_in_the_chosen_team(bool target_team, float scale, int team_id, float expected_scale)
    {
        var target = Target(10);
        var config = Config(count: 2);
        config.use_target_team_info = target_team;
        config.scale = scale;
        config.life_time = 4;
        Carrier(config, _source, target);

        _w.Step(3);

        // Sorting by z makes the check independent of the order in which Made returns the clones.
        var clones = _w.Made(1).OrderBy(c => _w.EM.GetComponent<LocalTransform>(c).Position.z).ToArray();
        // Clone number n stands at the target plus n offsets, so the first is already one step
        // away at z = 1. The offset is not turned with the target: a quarter turn would have moved
        // the row onto the x axis.
        Assert.Equal([new float3(10, 0, 1), new float3(10, 0, 2)], clones.Select(c => _w.EM.GetComponent<LocalTransform>(c).Position));
        Assert.All(clones, c =>
        {
            var pose = _w.EM.GetComponent<LocalTransform>(c);
            Assert.Equal((quaternion.RotateY(math.PI / 2), expected_scale), (pose.Rotation, pose.Scale));
            Assert.Equal(team_id, _w.EM.GetComponent<team_info>(c).team_id);
            var life = _w.EM.GetComponent<role_life_time_component>(c);
            Assert.Equal((true, 4f, 4f), (life.enable, life.lifetime, life.lifetime_max));
        });
    }

    /// <summary>
    /// The flag tells whether a clone is expected.
    /// </summary>
    public static TheoryData<string, bool> Skips => new()
    {
        { "excluded", false },
        { "cloned by this source", false },
        { "cloned by another source", true },
        { "no template name", false },
        { "gone", false },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void Excluded_nameless_gone_and_already_cloned_targets_are_skipped(string kind, bool cloned)
    {
        var target = Target(10);
        var em = _w.EM;
        switch (kind)
        {
            case "excluded": em.AddComponent<clone_exclude>(target); break;
            case "cloned by this source": em.AddComponent(target, new clone_tag { id = _source.Index }); break;
            // The new entity exists alongside the source, so its Index differs and the tag does
            // not match.
            case "cloned by another source": em.AddComponent(target, new clone_tag { id = em.CreateEntity().Index }); break;
            // Config() sets no specific name, so without prefab_name there is nothing to look a
            // template up by.
            case "no template name": em.RemoveComponent<prefab_name>(target); break;
            // The target is destroyed before the carrier is built, so the buffer holds a reference
            // to an entity that no longer exists.
            case "gone": em.DestroyEntity(target); break;
        }
        var carrier = Carrier(Config(), _source, target);

        _w.Step(3);

        Assert.Equal(cloned ? 1 : 0, _w.Made(1).Length);
        Assert.False(em.Exists(carrier));
    }

    [Fact]
    public void A_missing_template_skips_its_target_with_a_warning_and_a_carrier_without_targets_only_goes()
    {
        using var log = MemoryLogSink.Attach();
        var config = Config();
        // The specific name takes precedence over the target's own, which is registered: the
        // lookup fails instead of falling back to it.
        config.specific_prefab_name = "clone_test_absent";
        var named = Carrier(config, _source, Target(10));
        var empty = Carrier(Config(), _source);

        _w.Step(3);

        Assert.Empty(_w.Made(1));
        Assert.False(_w.EM.Exists(named));
        Assert.False(_w.EM.Exists(empty));
        // One warning over three steps: the carrier with the missing name is used up rather than
        // tried again.
        Assert.Equal(1, log.Messages(LogLevel.Warning).Count(m => m == "clone_test_absent prefab not found"));
    }
}
