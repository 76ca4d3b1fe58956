using Engine.Rendering;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content.Assets;

namespace Game.presentation;

/// <summary>
/// On the root of a decoration template: the box the template fills (centre and half-extents, fitted to its
/// renderers by <see cref="decoration_geometry.auto_set"/>) and whether an instance may be turned about the vertical.
/// Only the decoration generator reads it; it bakes to nothing.
/// </summary>
public sealed class cluster : AuthoringComponent
{
    public Aabb size;
    public bool can_rotate = true;
}

/// <summary>Marks a ground area the decoration generator may place clusters on; its box is fitted when the generator runs.</summary>
public sealed class envir_plane : AuthoringComponent
{
    public Aabb size;
}

/// <summary>The decoration styles of the map it stands in.</summary>
public sealed class envir_config_mgr : AuthoringComponent
{
    public envir_style_pool_config? default_envir_style_pool_config;
}

/// <summary>
/// How the content build decorates the map it stands in: the sub-scene the placed clusters are written to and the
/// seed every placement is drawn from, so the same content and seed give the same decorations.
/// </summary>
public sealed class cluster_generator : AuthoringComponent
{
    /// <summary>Seconds between two instances in a running game; the content build places them all at once.</summary>
    public float each_spawn_cd;

    public string envir_style_name = "";

    /// <summary>The sub-scene file the decorations are written to ("SubScenes/map_1_decoration").</summary>
    public string output = "";

    public uint seed = 1;
}

/// <summary>On every root the generator makes: the plane its clusters stand on.</summary>
public sealed class cluster_instance_root : AuthoringComponent
{
    public string plane = "";
}
