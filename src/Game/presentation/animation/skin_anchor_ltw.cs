using Engine.Core.Mathematics;
using Engine.Entities;
using Game.battle.combat;

namespace Game.presentation;

/// <summary>
/// The anchor points of a unit's body (the muzzle, the head, the chest...) as entities of its hierarchy; an anchor
/// the template does not name is the unit entity itself, and <see cref="root_e"/> always is. Every frame
/// <see cref="skin_anchor_ltw_copy_system"/> copies their world matrices into <see cref="skin_anchor_ltw_data"/>, so
/// jobs read any anchor of any unit with one lookup.
/// </summary>
public struct skin_anchor_ltw : IComponentData
{
    public Entity overhead_e;
    public Entity head_e;
    public Entity weapon_e;
    public Entity center_e;
    public Entity feet_e;
    public Entity tail_e;
    public Entity root_e;
    public skin_anchor_ltw_data skin_anchor_ltw_data;
    /// <summary>False until the copy system first writes the matrices; until then they read as zero and must not be used.</summary>
    public bool data_copied_from_animation;
}

/// <summary>
/// Copies of the skin anchors' local-to-world matrices, and the template's overhead height for readers. The matrices
/// are kept in <see cref="affine_ltw"/> form and read and written whole.
/// </summary>
public struct skin_anchor_ltw_data
{
    public float overhead_height;
    private affine_ltw _overhead, _head, _weapon, _center, _feet, _tail, _root;

    public float4x4 overhead_ltw { readonly get => _overhead.matrix; set => _overhead = new affine_ltw(value); }
    public float4x4 head_ltw { readonly get => _head.matrix; set => _head = new affine_ltw(value); }
    public float4x4 weapon_ltw { readonly get => _weapon.matrix; set => _weapon = new affine_ltw(value); }
    public float4x4 center_ltw { readonly get => _center.matrix; set => _center = new affine_ltw(value); }
    public float4x4 feet_ltw { readonly get => _feet.matrix; set => _feet = new affine_ltw(value); }
    public float4x4 tail_ltw { readonly get => _tail.matrix; set => _tail = new affine_ltw(value); }
    public float4x4 root_ltw { readonly get => _root.matrix; set => _root = new affine_ltw(value); }

    /// <summary>The matrix of <paramref name="type"/>: <c>root</c> and <c>none</c> give the root; unknown kinds an all-zero matrix.</summary>
    public readonly float4x4 get_anchor_ltw(anchor_type type) => type switch
    {
        anchor_type.root or anchor_type.none => root_ltw,
        anchor_type.center => center_ltw,
        anchor_type.overhead => overhead_ltw,
        anchor_type.head => head_ltw,
        anchor_type.weapon => weapon_ltw,
        anchor_type.feet => feet_ltw,
        anchor_type.tail => tail_ltw,
        _ => float4x4.zero,
    };
}
