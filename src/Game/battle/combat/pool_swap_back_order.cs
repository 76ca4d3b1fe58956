namespace Game.battle.combat;

/// <summary>Tells which entries of a list are kept.</summary>
internal interface IPoolKeep
{
    bool keep(int index);
}

/// <summary>
/// The order a list is left in when it is walked from its end to its start and every entry that is not kept is
/// replaced by the list's last entry (a swap-back removal), computed over indices only.
/// </summary>
/// <remarks>
/// Walking backwards, the entries past the current one are all kept ones. Keeping the current entry puts it in
/// front of them; dropping it moves the last of them to the front. So the kept part behaves as a deque fed from
/// its front, which the index array holds without copying any entry.
/// </remarks>
// PERF: a team pool holds thousands of 48-byte hits; copying the whole pool and removing swap-back cost every
// pool search more than the bodies it then examined (a capped search reads only the first 16).
internal static class pool_swap_back_order
{
    /// <summary>
    /// Writes into <paramref name="order"/> (at least <paramref name="count"/> long) the indices of the first
    /// <paramref name="count"/> entries the swap-back walk keeps and returns them, in the walk's final order.
    /// </summary>
    public static Span<int> fill<TKeep>(int count, ref TKeep keep, Span<int> order) where TKeep : struct, IPoolKeep, allows ref struct
    {
        int front = count, back = count;
        for (var i = count - 1; i >= 0; i--)
        {
            if (keep.keep(i)) order[--front] = i;
            else if (front < back)
            {
                var last = order[--back];
                order[--front] = last;
            }
        }
        return order[front..back];
    }
}
