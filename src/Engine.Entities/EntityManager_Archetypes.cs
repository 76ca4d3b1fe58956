/*
 * Keeps one archetype per distinct set of component types, so two entities of the same shape share
 * the same Archetype object. GetOrCreateArchetype looks a set up by the contents of its sorted
 * type array and registers a new archetype on a miss. WithType and WithoutType step to the
 * neighbour that differs by one type, storing the step as an edge on both archetypes so that
 * repeating it builds no array.
 */
namespace Engine.Entities;

/// <summary>A reusable handle to an archetype, for creating many entities of one shape without lookups.</summary>
public readonly struct EntityArchetype
{
    internal EntityArchetype(Archetype archetype) => Archetype = archetype;

    internal Archetype Archetype { get; }

    /// <summary>
    /// False for a default handle, such as GetArchetype returns for a dead entity; check it before
    /// ChunkCapacity, which dereferences the archetype.
    /// </summary>
    public bool Valid => Archetype is not null;

    /// <summary>Entities one chunk holds: the layout's density, useful for sizing.</summary>
    public int ChunkCapacity => Archetype.ChunkCapacity;

    public override string ToString() => Archetype?.ToString() ?? "(none)";
}

public sealed partial class EntityManager
{
    private readonly Dictionary<TypeSetKey, Archetype> _archetypesByTypes = [];

    /// <summary>The archetype of exactly these types (duplicates ignored). Access modes do not matter here.</summary>
    public EntityArchetype CreateArchetype(params ReadOnlySpan<ComponentType> types)
    {
        var archetype = EmptyArchetype;
        // Intermediate shapes are registered too: A, B, C passes through {A} and {A, B}.
        foreach (var type in types) archetype = WithType(archetype, type.TypeIndex);
        return new EntityArchetype(archetype);
    }

    /// <summary>The archetype <paramref name="entity"/> lives in; not valid for an entity that does not exist.</summary>
    public EntityArchetype GetArchetype(Entity entity) => Exists(entity) ? new EntityArchetype(_records[entity.Index].Chunk!.Archetype) : default;

    /// <summary>
    /// The array must be ascending and free of duplicates, since [2, 5] and [5, 2] would give two
    /// archetypes. The key keeps it, so it must not change afterwards.
    /// </summary>
    internal Archetype GetOrCreateArchetype(int[] sortedTypes)
    {
        var key = new TypeSetKey(sortedTypes);
        if (_archetypesByTypes.TryGetValue(key, out var found)) return found;
        var archetype = new Archetype(Archetypes.Count, sortedTypes);
        Archetypes.Add(archetype);
        _archetypesByTypes.Add(key, archetype);
        return archetype;
    }

    /// <summary>The archetype of <paramref name="source"/> plus <paramref name="typeIndex"/>; cached as a graph edge.</summary>
    internal Archetype WithType(Archetype source, int typeIndex)
    {
        if (source.Has(typeIndex)) return source;
        if (source.AddEdges.TryGetValue(typeIndex, out var target)) return target;
        var types = new int[source.Types.Length + 1];
        // The type is absent here, so BinarySearch returns the complement of its insertion point:
        // adding 7 to [2, 5, 9] gives ~2, so at is 2 and the result [2, 5, 7, 9].
        int at = ~Array.BinarySearch(source.Types, typeIndex);
        Array.Copy(source.Types, 0, types, 0, at);
        types[at] = typeIndex;
        Array.Copy(source.Types, at, types, at + 1, source.Types.Length - at);
        target = GetOrCreateArchetype(types);
        source.AddEdges[typeIndex] = target;
        target.RemoveEdges[typeIndex] = source;
        return target;
    }

    internal Archetype WithoutType(Archetype source, int typeIndex)
    {
        if (!source.Has(typeIndex)) return source;
        if (source.RemoveEdges.TryGetValue(typeIndex, out var target)) return target;
        var types = new int[source.Types.Length - 1];
        int at = 0;
        // Copying in order keeps the result sorted, as the key requires.
        foreach (int t in source.Types)
        {
            if (t != typeIndex) types[at++] = t;
        }
        target = GetOrCreateArchetype(types);
        source.RemoveEdges[typeIndex] = target;
        target.AddEdges[typeIndex] = source;
        return target;
    }

    private readonly struct TypeSetKey(int[] types) : IEquatable<TypeSetKey>
    {
        private readonly int[] _types = types;
        private readonly int _hash = Hash(types);

        private static int Hash(int[] types)
        {
            var hash = new HashCode();
            foreach (int t in types) hash.Add(t);
            return hash.ToHashCode();
        }

        /// <summary>
        /// The stored hashes reject most mismatches cheaply; the contents decide when hashes
        /// collide.
        /// </summary>
        public bool Equals(TypeSetKey other) => _hash == other._hash && _types.AsSpan().SequenceEqual(other._types);

        public override bool Equals(object? obj) => obj is TypeSetKey other && Equals(other);

        public override int GetHashCode() => _hash;
    }
}
