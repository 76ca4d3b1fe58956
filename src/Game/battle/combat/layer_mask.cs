namespace Game.battle.combat;

/// <summary>
/// Physics layers, the low bits of a collision mask (the team bits sit above them, see <see cref="physics_utility"/>).
/// A body belongs to its layer; a query collides with the layers it wants.
/// </summary>
[Flags]
public enum layer_mask
{
    role = 1,
    envir = 2,
    created_1 = 4,
    created_2 = 8,
    wall = 16,
    trap = 32,
}
