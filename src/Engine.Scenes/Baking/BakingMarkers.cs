using Engine.Entities;

namespace Engine.Scenes.Baking;

/// <summary>
/// On every entity while the bake that made it is still running; baking systems query it so they only see
/// what is being baked (include templates in their queries: content templates are baked as prefabs).
/// </summary>
public struct BakingEntity : IComponentData;

/// <summary>
/// Marks a system that runs once after all bakers of a bake, in the world being baked into, and is then removed.
/// Such systems are not created in ordinary worlds.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BakingSystemAttribute : Attribute;

/// <summary>An authoring type of which one object may carry only one; a second is reported and bakes nothing.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute;
