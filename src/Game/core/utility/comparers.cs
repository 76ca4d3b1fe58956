namespace Game.core;

/// <summary>An element sorted by its <c>order</c> (buffs, pre-reactions).</summary>
public interface has_order
{
    int order { get; }
}

/// <summary>An element sorted by the unique id of the unit at the root of its creation chain.</summary>
public interface has_source_creator_uniqe_id
{
    int source_creator_uniqe_id { get; }
}

// Ascending by one signed key. Struct comparers over constrained generics, so sorting a span in a job neither
// boxes nor allocates with span.IntroSort(new compare_buff_order<buff_component>()) (the framework's span sort
// wraps any comparer in a delegate). The sort is unstable: elements with equal keys may come out in any order.

/// <summary>Buffs ascending by <c>order</c>.</summary>
public readonly struct compare_buff_order<T> : IComparer<T> where T : struct, has_order
{
    public int Compare(T x, T y) => x.order.CompareTo(y.order);
}

/// <summary>Pre-reactions ascending by <c>order</c>.</summary>
public readonly struct compare_pre_reaction_order<T> : IComparer<T> where T : struct, has_order
{
    public int Compare(T x, T y) => x.order.CompareTo(y.order);
}

/// <summary>Pre-reaction carriers ascending by <c>source_creator_uniqe_id</c>.</summary>
public readonly struct compare_create_pre_buff_reaction_to_entity<T> : IComparer<T> where T : struct, has_source_creator_uniqe_id
{
    public int Compare(T x, T y) => x.source_creator_uniqe_id.CompareTo(y.source_creator_uniqe_id);
}
