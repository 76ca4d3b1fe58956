namespace Engine.Entities;

/// <summary>A component type plus how a query or job accesses it.</summary>
public readonly struct ComponentType : IEquatable<ComponentType>
{
    public ComponentType(int typeIndex, bool isReadOnly = false)
    {
        TypeIndex = typeIndex;
        IsReadOnly = isReadOnly;
    }

    public int TypeIndex { get; }

    /// <summary>Read-only access: documents intent and lets jobs run together; writes are not checked.</summary>
    public bool IsReadOnly { get; }

    public TypeInfo Info => TypeManager.GetInfo(TypeIndex);

    public static ComponentType ReadWrite<T>() => new(TypeIndex<T>.Value);

    public static ComponentType ReadOnly<T>() => new(TypeIndex<T>.Value, true);

    public static ComponentType FromType(Type type) => new(TypeManager.GetTypeIndex(type));

    public bool Equals(ComponentType other) => TypeIndex == other.TypeIndex && IsReadOnly == other.IsReadOnly;

    public override bool Equals(object? obj) => obj is ComponentType other && Equals(other);

    public override int GetHashCode() => TypeIndex * 2 + (IsReadOnly ? 1 : 0);

    public static bool operator ==(ComponentType left, ComponentType right) => left.Equals(right);

    public static bool operator !=(ComponentType left, ComponentType right) => !left.Equals(right);

    public override string ToString() => (IsReadOnly ? "ro " : "") + Info;
}

/// <summary>A fixed set of component types, built once (it allocates) and reused for multi-type adds and removes.</summary>
public sealed class ComponentTypeSet
{
    public ComponentTypeSet(params ReadOnlySpan<ComponentType> types)
    {
        var indices = new int[types.Length];
        for (int i = 0; i < types.Length; i++) indices[i] = types[i].TypeIndex;
        Array.Sort(indices);
        TypeIndices = indices;
    }

    /// <summary>The type indices, ascending.</summary>
    public IReadOnlyList<int> TypeIndices { get; }

    internal int[] Indices => (int[])TypeIndices;

    public int Count => TypeIndices.Count;
}
