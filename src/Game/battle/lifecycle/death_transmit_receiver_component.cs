using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>One sender whose death this unit follows; examined in buffer order.</summary>
public struct death_transmit_receiver_component : IBufferElementData
{
    public Entity sender;
}

/// <summary>The counterpart record on a sender; nothing reads it.</summary>
public struct death_transmit_sender_component : IComponentData
{
    public Entity receiver;
}
