using Engine.Entities;

namespace Game.modes.arena;

/// <summary>The unit takes no part in the skill pipeline.</summary>
public struct block_skill : IComponentData;
