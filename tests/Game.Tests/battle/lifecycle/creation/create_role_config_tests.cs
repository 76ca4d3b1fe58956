using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.creation;

[Collection(GameFlowCollection.Name)]
public sealed class create_role_config_tests : IDisposable
{
    private readonly creation_world _w = new();

    public void Dispose() => _w.Dispose();

    private Entity Registry(string name, Entity template)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddBuffer<prefab_pool_data>(e).Add(new prefab_pool_data { name = name, prefab = template });
        return e;
    }

    private Entity Carrier(string name, int count, float3 offset)
    {
        var e = _w.EM.CreateEntity();
        _w.EM.AddComponent(e, new create_role_config { role_prefab_name = name, count = count, offset_pos = offset, hp_inherit_type = 0.5f, dmg_inherit_type = 0.3f });
        _w.EM.AddComponent(e, new common_state_component { max_hp = 1000, damage = new damage_data { damage_value = 55 } });
        _w.EM.AddComponent(e, LocalTransform.FromPosition(new float3(10, 0, 5)));
        _w.EM.AddComponent(e, new team_info { team_id = 2, alliance_id = 2 });
        _w.EM.AddComponent(e, new made_from { id = 9 });
        return e;
    }

    [Fact]
    public void A_carrier_with_a_missing_template_logs_once_and_is_removed()
    {
        using var log = MemoryLogSink.Attach();
        var template = _w.Template(1);
        Registry("creation_test_summon", template);
        var carrier = Carrier("creation_test_absent", 2, new float3(1, 0, 0));

        _w.Step(6);

        Assert.False(_w.EM.Exists(carrier));
        Assert.Equal(1, log.Messages(LogLevel.Warning).Count(m => m == "creation_test_absent prefab not found"));
        Assert.Empty(_w.Made(1));
    }

    [Fact]
    public void A_carrier_summons_a_row_of_units_with_inherited_statistics_and_goes()
    {
        var template = _w.Template(1);
        _w.EM.AddComponent(template, new role_state_component { max_hp = 10, hp = 10, damage = 1 });
        _w.EM.AddComponent(template, new role_state_component_config { max_hp = 10, hp = 10, damage = 1 });
        Registry("creation_test_summon", template);
        _w.Step();
        var carrier = Carrier("creation_test_summon", 3, new float3(1, 0, 0));

        _w.Step(4);

        Assert.False(_w.EM.Exists(carrier));
        var units = _w.Made(1).OrderBy(e => _w.EM.GetComponent<LocalTransform>(e).Position.x).ToArray();
        Assert.Equal([11f, 12f, 13f], units.Select(u => _w.EM.GetComponent<LocalTransform>(u).Position.x));
        Assert.All(units, u =>
        {
            var s = _w.EM.GetComponent<role_state_component>(u);
            var c = _w.EM.GetComponent<role_state_component_config>(u);
            Assert.Equal((500, 500, 16, 500, 500, 16), (s.max_hp, s.hp, s.damage, c.max_hp, c.hp, c.damage));
            Assert.Equal(quaternion.identity, _w.EM.GetComponent<LocalTransform>(u).Rotation);
            Assert.Equal(2, _w.EM.GetComponent<team_info>(u).team_id);
        });
    }
}
