namespace Engine.Entities;

/// <summary>
/// Places a system in a group (default: <see cref="SimulationSystemGroup"/>). <see cref="OrderFirst"/> and
/// <see cref="OrderLast"/> put it in the group's first or last block; before/after constraints order systems
/// inside a block, and a constraint across blocks must agree with the blocks' order.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class UpdateInGroupAttribute(Type groupType) : Attribute
{
    public Type GroupType { get; } = groupType;
    public bool OrderFirst { get; init; }
    public bool OrderLast { get; init; }
}

/// <summary>This system updates before <see cref="SystemType"/> (a system or group of the same group).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateBeforeAttribute(Type systemType) : Attribute
{
    public Type SystemType { get; } = systemType;
}

/// <summary>This system updates after <see cref="SystemType"/> (a system or group of the same group).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateAfterAttribute(Type systemType) : Attribute
{
    public Type SystemType { get; } = systemType;
}

/// <summary>Keeps a system out of automatic registration (<see cref="SystemRegistry.RegisterAssembly"/>); tests use it for their systems.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisableAutoCreationAttribute : Attribute;

/// <summary>The system updates only when at least one of its queries matches an entity (otherwise it updates every time).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequireMatchingQueriesForUpdateAttribute : Attribute;

/// <summary>Raised at world creation (or first update after adding systems) when a group's order constraints cannot be met.</summary>
public sealed class SystemOrderException(string message) : InvalidOperationException(message);
