using Engine.Core.Logging;
using Engine.Entities;
using Engine.Navigation;
using Engine.Navigation.Authoring;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>The baked navigation mesh of the map, on the entity of the map's navigation surface.</summary>
public sealed class navmeshdata_reference : IComponentData
{
    public NavMeshData? data;
}

/// <summary>Sits on the object carrying the map's <see cref="NavMeshSurface"/>.</summary>
public sealed class navmeshdata_referenceAuthoring : AuthoringComponent;

public sealed class navmeshdata_reference_baker : Baker<navmeshdata_referenceAuthoring>
{
    public override void Bake(navmeshdata_referenceAuthoring authoring)
    {
        var surface = GetComponent<NavMeshSurface>();
        if (surface is null)
        {
            Log.Error("surface null");
            return;
        }
        var data = surface.LoadData();
        if (data is null)
        {
            Log.Error("nav mesh null");
            return;
        }
        AddComponentObject(GetEntity(TransformUsageFlags.Dynamic), new navmeshdata_reference { data = data });
    }
}
