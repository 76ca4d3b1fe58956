using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;

namespace Game.core;

/// <summary>The map's bounds, heights, gravity and camera field of view; copied into <c>Game_Mgr.map_info</c>.</summary>
public struct map_info_component : IComponentData
{
    /// <summary>Centre of the playable area (the authoring object's world position).</summary>
    public float3 center;
    public float3 gravity;

    /// <summary>Radius of the playable area around <see cref="center"/>.</summary>
    [ContentRange(Min = 0, Max = 10_000, Clamp = true, Note = "a radius in metres; 0 has no edge")]
    public float map_size;
    public float map_height_min;

    /// <summary>Upper height bound used by path finding.</summary>
    public float y_max;

    /// <summary>Units below this height die.</summary>
    public float kill_role_height;

    /// <summary>0 keeps the camera's own value.</summary>
    public float landscape_screen_fov;
    public float portrait_screen_fov;
}

public sealed class map_infoAuthoring : AuthoringComponent
{
    public map_info_component map_info_component;
    public float3 gravity = new(0, -9.81f, 0);
}

public sealed class map_info_baker : Baker<map_infoAuthoring>
{
    public override void Bake(map_infoAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        var info = authoring.map_info_component;
        info.center = GetWorldMatrix(Object).c3.xyz;
        info.gravity = authoring.gravity;
        AddComponent(entity, info);
    }
}
