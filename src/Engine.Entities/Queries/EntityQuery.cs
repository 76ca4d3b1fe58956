using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// A live set of entities selected by component types. Matching archetypes are found once and updated as new
/// archetypes appear; iteration visits archetypes in creation order, chunks in order, entities in chunk order,
/// which depends only on the world's history (never on threads).
/// </summary>
/// <remarks>
/// Templates, disabled entities and system entities are left out unless the options ask for them or the query
/// names <see cref="Prefab"/>, <see cref="Disabled"/> or <see cref="SystemInstance"/> itself.
/// </remarks>
public sealed unsafe partial class EntityQuery
{
    private readonly int[] _all;
    private readonly int[] _none;
    private readonly int[] _any;
    private readonly bool _includePrefab;
    private readonly bool _includeDisabled;
    private readonly bool _includeSystems;
    private readonly List<Archetype> _matching = [];
    private bool[] _matchById = new bool[16];
    private int _archetypesSeen;
    private bool _valid = true;

    internal EntityQuery(EntityManager manager, EntityQueryDesc desc)
    {
        Manager = manager;
        Desc = desc;
        _all = Indices(desc.All);
        _none = Indices(desc.None);
        _any = Indices(desc.Any);
        int prefab = TypeIndex<Prefab>.Value, disabled = TypeIndex<Disabled>.Value, system = TypeIndex<SystemInstance>.Value;
        _includePrefab = desc.Options.HasFlag(EntityQueryOptions.IncludePrefab) || Names(prefab);
        _includeDisabled = desc.Options.HasFlag(EntityQueryOptions.IncludeDisabled) || Names(disabled);
        _includeSystems = desc.Options.HasFlag(EntityQueryOptions.IncludeSystems) || Names(system);
    }

    public EntityManager Manager { get; }

    public EntityQueryDesc Desc { get; }

    private static int[] Indices(ComponentType[] types)
    {
        var result = new int[types.Length];
        for (int i = 0; i < types.Length; i++) result[i] = types[i].TypeIndex;
        return result;
    }

    private bool Names(int typeIndex) => Array.IndexOf(_all, typeIndex) >= 0 || Array.IndexOf(_any, typeIndex) >= 0;

    internal void Invalidate()
    {
        _valid = false;
        FreeJobList();
    }

    /// <summary>The matching archetypes, brought up to date with the world.</summary>
    internal List<Archetype> MatchingArchetypes
    {
        get
        {
            if (!_valid) throw new ObjectDisposedException(nameof(EntityQuery), "the query's world was disposed");
            var archetypes = Manager.Archetypes;
            if (_archetypesSeen < archetypes.Count) Refresh(archetypes);
            return _matching;
        }
    }

    private void Refresh(List<Archetype> archetypes)
    {
        if (_matchById.Length < archetypes.Count) Array.Resize(ref _matchById, Math.Max(archetypes.Count, _matchById.Length * 2));
        for (; _archetypesSeen < archetypes.Count; _archetypesSeen++)
        {
            var archetype = archetypes[_archetypesSeen];
            bool match = MatchesArchetype(archetype);
            _matchById[archetype.Id] = match;
            if (match) _matching.Add(archetype);
        }
    }

    private bool MatchesArchetype(Archetype archetype)
    {
        if (archetype.IsPrefab && !_includePrefab) return false;
        if (archetype.IsDisabled && !_includeDisabled) return false;
        if (archetype.IsSystem && !_includeSystems) return false;
        foreach (int t in _all) if (!archetype.Has(t)) return false;
        foreach (int t in _none) if (archetype.Has(t)) return false;
        if (_any.Length == 0) return true;
        foreach (int t in _any) if (archetype.Has(t)) return true;
        return false;
    }

    /// <summary>
    /// True when <paramref name="entity"/> exists and its archetype matches. Read-only, so jobs may call it
    /// (no structural change can happen while jobs run).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Matches(Entity entity)
    {
        if (!Manager.Exists(entity)) return false;
        var archetype = Manager.Records[entity.Index].Chunk!.Archetype;
        return archetype.Id < _archetypesSeen ? _matchById[archetype.Id] : MatchesArchetype(archetype);
    }

    /// <summary>True when no entity matches.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var archetype in MatchingArchetypes) if (archetype.EntityCount > 0) return false;
            return true;
        }
    }

    public int CalculateEntityCount()
    {
        int count = 0;
        foreach (var archetype in MatchingArchetypes) count += archetype.EntityCount;
        return count;
    }

    public int CalculateChunkCount()
    {
        int count = 0;
        foreach (var archetype in MatchingArchetypes) count += archetype.Chunks.Count;
        return count;
    }

    public override string ToString() =>
        $"EntityQuery(all: [{string.Join(", ", Desc.All)}], none: [{string.Join(", ", Desc.None)}], any: [{string.Join(", ", Desc.Any)}], {Desc.Options})";
}
