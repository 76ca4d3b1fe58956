using Engine.Core.Logging;
using Engine.Entities;
using Engine.Rendering;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.lifecycle;

namespace Game.presentation;

/// <summary>A unit template's skins: the mesh renderers of its hierarchy that show its team and buff shading ("#skin").</summary>
[DisallowMultiple]
public sealed class role_skin_mr_referAuthoring : AuthoringComponent
{
    public List<ContentRef> mr_skins = [];
}

/// <summary>
/// Gives the unit its zeroed combined shading (even without skins, so the shading update still keeps it) and the
/// list of its skins. An empty list is a warning; a slot that names nothing, or no renderer of this template, is an
/// error and is left out, the other skins still linked.
/// </summary>
public sealed class role_skin_mr_referAuthoring_baker : Baker<role_skin_mr_referAuthoring>
{
    public override void Bake(role_skin_mr_referAuthoring authoring)
    {
        var unit = GetEntity(TransformUsageFlags.Dynamic);
        AddComponent(unit, default(combine_skin_state_component));
        var where = $"({Object.File} {Object.JsonPath}.mr_skins)";
        if (authoring.mr_skins.Count == 0)
        {
            Log.Warning($"{GetName()}skins empty {where}");
            return;
        }
        AddBuffer<role_skin_mr_reference>(unit);
        for (var i = 0; i < authoring.mr_skins.Count; i++)
        {
            var slot = authoring.mr_skins[i];
            var skin = slot.IsLocal ? Object.Root.Find(slot.LocalPath) : null;
            if (skin?.GetComponent<MeshRendererAuthoring>() is not { Enabled: true })
            {
                var what = slot.IsEmpty ? "empty" : skin is null ? $"'{slot}' is no object of this template" : $"'{slot}' is not a mesh renderer";
                Log.Error($"{GetName()}mr missing ({Object.File} {Object.JsonPath}.mr_skins[{i}]: {what}; left out)");
                continue;
            }
            var entity = GetEntity(skin, TransformUsageFlags.Dynamic);
            EntityManager.GetBuffer<role_skin_mr_reference>(unit).Add(new role_skin_mr_reference { refer = entity });
        }
    }
}

/// <summary>After the bakers: every linked skin gets the six shading components, zeroed, and its link to the unit.</summary>
[BakingSystem, DisableAutoCreation]
public sealed partial class role_skin_mr_refer_BakingSystem : baking_pass_system<role_skin_mr_reference>
{
    protected override void record(EntityCommandBuffer ecb, Entity unit)
    {
        var skins = EntityManager.GetBuffer<role_skin_mr_reference>(unit);
        for (var i = 0; i < skins.Length; i++)
        {
            var skin = skins[i].refer;
            ecb.AddComponent(skin, default(team_color));
            ecb.AddComponent(skin, default(buff_state_color));
            ecb.AddComponent(skin, default(buff_f_power));
            ecb.AddComponent(skin, default(buff_rim_color));
            ecb.AddComponent(skin, default(dizzy_val));
            ecb.AddComponent(skin, default(role_transparent));
            ecb.AddComponent(skin, new skin_link_role_entity { role_e = unit });
        }
    }
}
