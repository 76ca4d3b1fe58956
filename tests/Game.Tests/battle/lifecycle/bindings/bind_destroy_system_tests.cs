/*
 * Checks that an object carrying bind_destroy is removed after the entity it is bound to is marked
 * or gone, and which mark it receives. Tests build entities in a bindings_world, attach the
 * binding directly or through a summon carrier, then advance whole steps. Steps count from 0. The
 * presence probe samples watched entities in the middle of a step, while the tests read components
 * between steps, so a mark added late in step 2 can be read after that step but counts as first
 * marked in step 3. The probe lists are static and must be filled before stepping.
 */
using Engine.Entities;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.bindings;

[Collection(GameFlowCollection.Name)]
public sealed class bind_destroy_system_tests : IDisposable
{
    private readonly bindings_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// With "at_once" the carrier appears before step 2, so the bound entity is last sampled in
    /// step 2 and the object is sampled with its mark in step 3. With "removed" the entity is
    /// destroyed before step 2, so its last sample is step 1, yet the object still goes in step 3.
    /// A first marked step of -1 means no mark was sampled.
    /// </summary>
    public static TheoryData<bine_target_type, string, int, int, int, string> Removal => new()
    {
        // binding, how the bound entity goes in step 2, its last step, the object's first marked step and last step,
        // the mark the object first receives
        { bine_target_type.source_creator, "end_of_step", 3, 4, 4, "copy" },
        { bine_target_type.source, "end_of_step", 3, 4, 4, "copy" },
        { bine_target_type.target, "end_of_step", 3, 4, 4, "copy" },
        { bine_target_type.source_creator, "at_once", 2, 3, 3, "copy" },
        { bine_target_type.source, "at_once", 2, 3, 3, "copy" },
        { bine_target_type.target, "at_once", 2, 3, 3, "copy" },
        { bine_target_type.source_creator, "removed", 1, 3, 3, "default" },
        { bine_target_type.source, "removed", 1, 3, 3, "default" },
        { bine_target_type.target, "removed", 1, 3, 3, "default" },
        { bine_target_type.source_creator, "stays", 7, -1, 7, "none" },
        { bine_target_type.source, "stays", 7, -1, 7, "none" },
        { bine_target_type.target, "stays", 7, -1, 7, "none" },
    };

    [Theory]
    [MemberData(nameof(Removal))]
    public void A_bound_object_goes_one_step_after_the_entity_it_is_bound_to(
        bine_target_type binding, string how, int bound_last, int object_marked, int object_last, string mark)
    {
        var enemy = _w.Team(2, 2);
        var killer = _w.Thing(enemy);
        var bystander = _w.Thing();
        var bound = _w.Thing();
        // Puts the bound entity only in the slot the binding names and a surviving bystander in
        // the others, so reading the wrong slot would leave the object alive. For target the
        // bystander comes second, which pins the binding to the first target.
        var obj = binding switch
        {
            bine_target_type.source_creator => _w.Created(bound, bystander, Entity.Null, bystander),
            bine_target_type.source => _w.Created(bystander, bound, Entity.Null, bystander),
            _ => _w.Created(bystander, bystander, Entity.Null, bound, bystander),
        };
        _w.EM.AddComponent(obj, new bind_destroy { bine_target_type = binding });
        // The id 7, the killer and the team must match the carrier made in the "at_once" case,
        // because both routes are compared with this one expected mark.
        var killer_mark = new destroy_component { source_creator = killer, source_team = enemy, source_creator_uniqe_id = 7 };
        if (how == "end_of_step") end_mark_probe_system.marks.Add((2, bound, killer_mark));
        presence_probe_system.watched.AddRange([bound, obj]);
        // This is null, meaning no mark was seen, and differs from default(destroy_component),
        // which is a real mark with zeroed fields. The "none" and "default" rows depend on that
        // difference.
        var first_mark = default(destroy_component?);

        for (var step = 0; step < 8; step++)
        {
            // Both changes are made before step 2 runs, whereas the end-of-step probe adds its
            // mark during that step. That is why the bound entity lasts one step longer in the
            // "end_of_step" rows.
            if (step == 2 && how == "at_once") _w.Carrier(killer, enemy, 7, silent: false, bound);
            if (step == 2 && how == "removed") _w.EM.DestroyEntity(bound);
            _w.Step();
            // Keeps the first mark only. Existence is checked first because the object disappears
            // before the loop ends in the rows that remove it.
            if (first_mark is null && _w.EM.Exists(obj) && _w.EM.HasComponent<destroy_component>(obj)) first_mark = _w.EM.GetComponent<destroy_component>(obj);
        }

        Assert.Equal(bound_last, presence_probe_system.last_step_of(bound));
        Assert.Equal(object_marked, presence_probe_system.first_marked_step_of(obj));
        Assert.Equal(object_last, presence_probe_system.last_step_of(obj));
        Assert.True(presence_probe_system.last_step_of(bystander) == -1 && _w.EM.Exists(bystander));
        destroy_component? expected = mark switch
        {
            "copy" => killer_mark,
            "default" => default(destroy_component),
            _ => null,
        };
        Assert.Equal(expected, first_mark);
    }

    public static TheoryData<bool, int> Silence => new()
    {
        // the creator's mark is silent, on-destroy objects of the bound object that appear
        { true, 0 },
        { false, 1 },
    };

    /// <summary>
    /// The silent flag goes from the carrier to the creator's mark and on to the bound object's
    /// mark as system_destroy. It decides whether the object's own on-destroy creation runs: a
    /// silent removal makes nothing, an ordinary one makes a single instance of template 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Silence))]
    public void A_silent_removal_of_the_creator_removes_its_bound_object_silently(bool silent, int created)
    {
        var enemy = _w.Team(2, 2);
        var killer = _w.Thing(enemy);
        var creator = _w.Thing(enemy);
        var obj = _w.Created(creator, creator, enemy);
        _w.EM.AddComponent(obj, new bind_destroy { bine_target_type = bine_target_type.source_creator });
        _w.EM.AddBuffer<targets_exclude_component>(obj);
        _w.EM.AddComponent(obj, new create_object_on_destroy_component());
        _w.EM.AddBuffer<create_object_reference_component>(obj).Add(new create_object_reference_component
        {
            create_object = new create_object { index = 0, count = 1, prefab = _w.Template(1), created_targets_type = created_targets_type.targets },
        });
        _w.Step();
        _w.Carrier(killer, enemy, 3, silent, creator);

        _w.Step();
        // The mark has to be read after exactly this step: the binding has copied it by now, and
        // the further steps below remove the object.
        var mark = _w.EM.GetComponent<destroy_component>(obj);
        _w.Step(3);

        Assert.Equal(new destroy_component { source_creator = killer, source_team = enemy, source_creator_uniqe_id = 3, system_destroy = silent }, mark);
        Assert.False(_w.EM.Exists(obj));
        Assert.Equal(created, _w.Made(1).Length);
    }

    /// <summary>
    /// An empty target list counts as a bound entity that is already gone, so the object gets the
    /// zeroed mark after step 0, is sampled for the last time in step 1 and then disappears.
    /// </summary>
    [Fact]
    public void An_object_bound_to_its_first_target_with_no_targets_is_marked_by_default_in_its_first_step()
    {
        var obj = _w.Created(Entity.Null, Entity.Null, Entity.Null);
        _w.EM.AddComponent(obj, new bind_destroy { bine_target_type = bine_target_type.target });
        presence_probe_system.watched.Add(obj);

        _w.Step();
        Assert.Equal(default(destroy_component), _w.EM.GetComponent<destroy_component>(obj));
        _w.Step(3);

        Assert.Equal(1, presence_probe_system.last_step_of(obj));
        Assert.False(_w.EM.Exists(obj));
    }

    [Fact]
    public void A_binding_outside_the_known_kinds_is_skipped()
    {
        // With no creator, source or targets, a fallback to the target kind would mark this
        // object, as the test above shows. Surviving four steps therefore shows that the value 3
        // is skipped.
        var obj = _w.Created(Entity.Null, Entity.Null, Entity.Null);
        _w.EM.AddComponent(obj, new bind_destroy { bine_target_type = (bine_target_type)3 });

        _w.Step(4);

        Assert.True(_w.EM.Exists(obj));
        Assert.False(_w.EM.HasComponent<destroy_component>(obj));
    }

    public static TheoryData<bool, string, string> Summons => new()
    {
        // the carrier links the summon to its summoner's death, how the summoner goes, the mark the summon receives
        { true, "killed", "copy" },
        { true, "removed", "default" },
        { true, "stays", "none" },
        { false, "killed", "none" },
        { false, "removed", "none" },
    };

    [Theory]
    [MemberData(nameof(Summons))]
    public void A_summon_linked_to_its_summoner_goes_with_the_summoner(bool link, string how, string mark)
    {
        var template = _w.Template(2);
        // Unit templates carry a target list, which the destroy binding reads.
        _w.EM.AddBuffer<targets_component>(template);
        // The carrier below asks for its summon by this name, so the two strings must match. The
        // pool entry is added and stepped once before the carrier exists.
        _w.EM.AddBuffer<prefab_pool_data>(_w.EM.CreateEntity()).Add(new prefab_pool_data { name = "bindings_test_summon", prefab = template });
        _w.Step();
        var enemy = _w.Team(2, 2);
        var killer = _w.Thing(enemy);
        var summoner = _w.Thing(_w.Team(1, 1));
        var carrier = _w.EM.CreateEntity();
        _w.EM.AddComponent(carrier, new create_role_config { role_prefab_name = "bindings_test_summon", count = 1, link_creator_death = link });
        _w.EM.AddComponent(carrier, new common_state_component { source_creator = summoner, source = summoner });
        _w.EM.AddComponent(carrier, Engine.Entities.Transforms.LocalTransform.Identity);
        _w.EM.AddComponent(carrier, _w.EM.GetComponent<team_info>(summoner));
        _w.Step(3);

        // Exactly one instance is expected, matching count = 1 on the carrier. The template also
        // carries bound_made with id 2 but is not counted, as it is tagged Prefab.
        var summon = Assert.Single(_w.Made(2));
        Assert.Equal(link, _w.EM.HasComponent<bind_destroy>(summon));
        // Still its own source creator once initialised: what the summon creates is credited to the summon.
        Assert.Equal(summon, _w.EM.GetComponent<common_state_component>(summon).source_creator);
        // With "stays" neither line applies. The unlinked rows still lose their summoner here,
        // which shows that the summon's fate depends on the link and not on the summoner alone.
        if (how == "killed") _w.Carrier(killer, enemy, 4, silent: false, summoner);
        if (how == "removed") _w.EM.DestroyEntity(summoner);
        var first_mark = default(destroy_component?);
        for (var step = 0; step < 4; step++)
        {
            _w.Step();
            if (first_mark is null && _w.EM.Exists(summon) && _w.EM.HasComponent<destroy_component>(summon)) first_mark = _w.EM.GetComponent<destroy_component>(summon);
        }

        destroy_component? expected = mark switch
        {
            "copy" => new destroy_component { source_creator = killer, source_team = enemy, source_creator_uniqe_id = 4 },
            "default" => default(destroy_component),
            _ => null,
        };
        Assert.Equal(expected, first_mark);
        // Four steps are enough for a marked summon to vanish, so it exists at the end only in the
        // rows that expect no mark.
        Assert.Equal(mark == "none", _w.EM.Exists(summon));
    }
}
