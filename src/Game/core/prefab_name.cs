using Engine.Core.Text;
using Engine.Entities;

namespace Game.core;

/// <summary>Name of the unit's entity template, so systems can find the template again in the template registry.</summary>
public struct prefab_name : IComponentData
{
    public FixedString64 value;
}
