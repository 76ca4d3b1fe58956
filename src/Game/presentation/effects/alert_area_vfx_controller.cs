using System.Text.Json.Serialization;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Rendering;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// Beside an effect's controller: a ground decal that marks the area of an enemy's effect, tinted in the owning
/// team's colour and animated by a growing "_center_range". Only effects of alliances other than the local one show
/// it. Every alert effect bound to one entity shares one decal material, which one of them (the owner) animates; the
/// material lives while any of them uses it, and ownership passes on when the owner goes.
/// </summary>
public sealed class alert_area_vfx_controller : Behaviour
{
    public const string center_range_property = "_center_range", team_color_property = "_team_color";

    [JsonIgnore] public particle_controller? pc;
    public team_info ti;
    public Entity share_id;
    [JsonIgnore] public DecalProjector? decalProjector;
    public float3 projector_size = new(4f, 2f, 4f);

    /// <summary>The template's decal material, by name in the material library.</summary>
    public string decal_material = MaterialLibrary.Decal;

    [JsonIgnore] public Material? decal_shared_material;
    [JsonIgnore] public Material? decal_instance_material;
    public bool share_owner;
    public float center_range;
    public float duration = 3f;
    public bool should_set_color = true;

    /// <summary>One decal material per bound entity and the controllers that show it, the first of them its owner.</summary>
    public sealed class shared_decal(Material material)
    {
        public readonly Material material = material;
        public readonly List<alert_area_vfx_controller> users = [];
    }

    public static readonly Dictionary<Entity, shared_decal> materials_map = [];

    // The library keeps every material it makes: shared decals no alert uses any more wait here, material and all, for
    // the next entity, so a battle's alerts make nothing once warm.
    private static readonly Stack<shared_decal> free_shared = [];
    private static int made_materials;

    protected override void Awake()
    {
        pc ??= GetComponent<particle_controller>();
        if (pc is not null) pc.data_inited += init;
    }

    // A copy listens to its own controller and finds its own projector.
    protected override Behaviour Clone()
    {
        var copy = (alert_area_vfx_controller)base.Clone();
        copy.pc = null;
        copy.decalProjector = null;
        copy.decal_instance_material = null;
        copy.share_owner = false;
        return copy;
    }

    /// <summary>Runs each time the effect is spawned and bound: shows the decal for an enemy alliance, sharing its entity's material.</summary>
    public void init()
    {
        share_id = pc!.bind_entity;
        ti = pc.ti;
        decalProjector ??= EffectParts.FirstDecal(SceneObject);
        decal_shared_material ??= decalProjector?.Material ?? MaterialLibrary.Find(decal_material);
        if (decalProjector is null) return;
        var local_alliance = configs_mgr.Instance?.battle_config.local_alliance_id ?? 1;
        decalProjector.Enabled = ti.alliance_id != local_alliance;
        if (!decalProjector.Enabled) return;
        if (materials_map.TryGetValue(share_id, out var shared))
        {
            share_owner = false;
        }
        else
        {
            shared = rent(decal_shared_material);
            materials_map.Add(share_id, shared);
            share_owner = true;
            if (should_set_color)
            {
                var c = particle_controller.team_colour(ti);
                shared.material.SetColor(team_color_property, new float4(c.r, c.g, c.b, c.a));
            }
        }
        if (!shared.users.Contains(this)) shared.users.Add(this);
        decal_instance_material = shared.material;
        decalProjector.Material = shared.material;
    }

    protected override void Update()
    {
        center_range += Clock.Main.DeltaTime / duration;
        if (decalProjector is not { Enabled: true } projector) return;
        projector.Size = projector_size;
        if (share_owner) decal_instance_material?.SetFloat(center_range_property, center_range);
    }

    protected override void OnDisable()
    {
        center_range = 0f;
        release();
    }

    protected override void OnDestroy() => release();

    private void release()
    {
        if (!materials_map.TryGetValue(share_id, out var shared) || !shared.users.Remove(this))
        {
            share_owner = false;
            return;
        }
        if (share_owner && shared.users.Count > 0) shared.users[0].share_owner = true;
        share_owner = false;
        if (shared.users.Count > 0) return;
        materials_map.Remove(share_id);
        free_shared.Push(shared);
    }

    private static shared_decal rent(Material? template)
    {
        if (!free_shared.TryPop(out var shared))
        {
            var source = template ?? MaterialLibrary.Find(MaterialLibrary.Decal) ?? MaterialLibrary.Find(MaterialLibrary.Skin)!;
            shared = new shared_decal(MaterialLibrary.Copy(source, $"alert area decal {++made_materials}"));
        }
        shared.material.SetFloat(center_range_property, 0f);
        return shared;
    }
}
