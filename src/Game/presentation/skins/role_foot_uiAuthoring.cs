using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>
/// A unit's foot UI: the root (a child of the unit) and its circle, hit-point bar and lifetime bar (either bar may
/// be missing: the null entity), the root's authored local position, and what the foot UI system last asked the
/// renderer to draw.
/// </summary>
public struct foot_ui_entity_reference : IComponentData
{
    public Entity ui_root;
    public Entity circle;
    public Entity hp;
    public Entity lifetime;
    public float3 root_original_pos;
    /// <summary>The hit-point bar is drawn.</summary>
    public bool hp_enabled;
    /// <summary>The foot UI as a whole is drawn.</summary>
    public bool root_enable;
    /// <summary>What the foot UI system last wrote to the foot UI's entities (see <see cref="shown"/>), so that a
    /// value that has not changed is not written again.</summary>
    public foot_ui_shown shown;
}

/// <summary>
/// The values the foot UI system last wrote to a unit's foot UI entities, and which of them it has written. Only
/// that system writes them, so they hold until it writes again.
/// </summary>
/// <remarks>PERF: every visible bar was four writes a step into other entities' chunks, each a lookup, though
/// a unit's colours, fill and turn mostly stay the same from one step to the next.</remarks>
public struct foot_ui_shown
{
    public const byte turn = 1, hp_color = 2, hp_ratio = 4, circle_color = 8;

    /// <summary>The unit's turn and the camera-facing turn the root was last turned for.</summary>
    public quaternion unit_rotation, facing;
    public float4 hp_color_value;
    public float hp_ratio_value;
    public float4 circle_color_value;
    /// <summary>Which of the values above have been written (the bits above); none at first.</summary>
    public byte written;

    /// <summary>True when <paramref name="value"/> differs from what was written under <paramref name="bit"/> (or nothing was), and notes it as written.</summary>
    public bool changes<T>(byte bit, ref T held, T value) where T : struct, IEquatable<T>
    {
        if ((written & bit) != 0 && held.Equals(value)) return false;
        held = value;
        written |= bit;
        return true;
    }
}

/// <summary>Marks a unit template that shows a foot UI: the first <see cref="foot_uiAuthoring"/> of its hierarchy.</summary>
[DisallowMultiple]
public sealed class role_foot_uiAuthoring : AuthoringComponent;

/// <summary>On the foot UI's root object: its circle (required) and its bars ("#foot ui/hp bar").</summary>
public sealed class foot_uiAuthoring : AuthoringComponent
{
    public ContentRef hp;
    public ContentRef circle;
    public ContentRef lifetime;
}

public sealed class role_foot_uiAuthoring_baker : Baker<role_foot_uiAuthoring>
{
    public override void Bake(role_foot_uiAuthoring authoring)
    {
        var where = $"({Object.File} {Object.JsonPath})";
        if (GetComponentInChildren<foot_uiAuthoring>() is not { } foot)
        {
            Log.Error($"{GetName()} {where}: no foot_uiAuthoring in its hierarchy; the unit has no foot UI");
            return;
        }
        if (foot.Owner == Object)
        {
            // The root is turned to face the camera every step: on the unit itself it would turn the unit.
            Log.Error($"{GetName()} {where}: the foot UI must sit on a child object, not on the unit; the unit has no foot UI");
            return;
        }
        var circle = foot.circle.IsEmpty ? Entity.Null : GetEntity(foot.circle, TransformUsageFlags.Dynamic);
        if (circle == Entity.Null)
        {
            Log.Error($"{GetName()} {where}: its foot UI '{foot.Owner.Name}' has no circle; the unit has no foot UI");
            return;
        }
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), new foot_ui_entity_reference
        {
            ui_root = GetEntity(foot.Owner, TransformUsageFlags.Dynamic),
            circle = circle,
            hp = GetEntity(foot.hp, TransformUsageFlags.Dynamic),
            lifetime = GetEntity(foot.lifetime, TransformUsageFlags.Dynamic),
            root_original_pos = foot.Owner.LocalPosition,
            hp_enabled = true,
            root_enable = true,
        });
    }
}

/// <summary>After the bakers: the circle gets its colour and each bar its colour, fill and single section.</summary>
[BakingSystem, DisableAutoCreation]
public sealed partial class role_foot_ui_BakingSystem : baking_pass_system<foot_ui_entity_reference>
{
    protected override void record(EntityCommandBuffer ecb, Entity unit)
    {
        var f = EntityManager.GetComponent<foot_ui_entity_reference>(unit);
        ecb.AddComponent(f.circle, default(role_circle_color));
        add_bar(ecb, f.hp);
        add_bar(ecb, f.lifetime);
    }

    private void add_bar(EntityCommandBuffer ecb, Entity bar)
    {
        if (!EntityManager.Exists(bar)) return;
        ecb.AddComponent(bar, default(role_state_color));
        ecb.AddComponent(bar, default(role_state_ratio));
        ecb.AddComponent(bar, new role_split { split = 1f });
    }
}
