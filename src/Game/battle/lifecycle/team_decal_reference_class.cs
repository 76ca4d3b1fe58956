using Engine.Entities;
using Engine.Scenes;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>
/// The ground decal of a team entity: the template, and the live object once <see cref="team_decal_system"/> made it.
/// Removing the component (with the entity or the whole world) destroys the live object; a copy keeps only the template.
/// </summary>
public sealed class team_decal_reference_class : IComponentData, IDisposable, ICloneable
{
    public SceneObject? decal_prefab;
    public SceneObject? decal_instance;

    /// <summary>The decal projector of the instance; the system does not use it.</summary>
    public Behaviour? decal;

    /// <summary>Set once the missing template has been reported, so it is not reported every step.</summary>
    internal bool missing_prefab_reported;

    public void Dispose()
    {
        if (decal_instance is { IsAlive: true } instance) SceneObject.Destroy(instance);
        decal_instance = null;
        decal = null;
    }

    public object Clone() => new team_decal_reference_class { decal_prefab = decal_prefab };
}

/// <summary>Gives a team template its ground decal.</summary>
public sealed class team_decalAuthoring : AuthoringComponent
{
    public team_decal_reference_class team_decal_reference_class = new();
}

public sealed class team_decalAuthoring_baker : Baker<team_decalAuthoring>
{
    public override void Bake(team_decalAuthoring authoring) =>
        AddComponentObject(GetEntity(TransformUsageFlags.Dynamic),
            (team_decal_reference_class)authoring.team_decal_reference_class.Clone());
}
