namespace Engine.Rendering;

/// <summary>The shaders the renderer has; a material is one of them with its own values.</summary>
public enum ShaderKind
{
    /// <summary>Lit, vertex-coloured bodies: team colour on the team parts, buff tint and rim, flash, dizziness, fading.</summary>
    Skin,
    /// <summary>
    /// The skin of a model moved by a baked animation set: each vertex follows its rig part through the pose
    /// values "_anim_state", "_anim_blend" and "_anim_switch" (see <see cref="AnimationState"/>).
    /// </summary>
    AnimatedSkin,
    /// <summary>A flat bar that fills with "_state_color" up to "_state_ratio", cut into "_split" sections.</summary>
    Bar,
    /// <summary>A ring on the ground in "_circle_color".</summary>
    Circle,
    /// <summary>A disc laid on the ground in "_team_color", with a clear centre of "_center_range" (0 to 1).</summary>
    Decal,
    /// <summary>The terrain: grass and soil laid out by noise in world space, lit and shadowed.</summary>
    Ground,
    /// <summary>The sky behind everything, from "_GroundColor" at the horizon to "_SkyTint" overhead.</summary>
    Sky,
}
