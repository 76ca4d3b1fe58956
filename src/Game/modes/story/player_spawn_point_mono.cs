using Engine.Entities;
using Engine.Scenes;

namespace Game.modes.story;

/// <summary>
/// The map's spawn point of the local commander. For now it only holds the current commander entity; spawning and
/// reviving come with the story mode.
/// </summary>
public sealed class player_spawn_point_mono : SingletonBehaviour<player_spawn_point_mono>
{
    /// <summary>The current local commander; null while none has been spawned.</summary>
    public Entity leader_e;
}
