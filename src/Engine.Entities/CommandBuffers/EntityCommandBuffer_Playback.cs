using Engine.Core.Collections;
namespace Engine.Entities;

/// <summary>Reusable arrays for merging parallel streams at playback, one set per playing thread.</summary>
internal sealed unsafe class PlaybackScratch
{
    // PERF: one set per thread instead of one per pooled buffer, whose arrays each grew on their own.
    [ThreadStatic] private static PlaybackScratch? t_free;

    public StreamCursor[] Cursors = new StreamCursor[8];
    // PERF: room for a battle step's parallel commands from the start (16 KB a thread): from 64, a new high of
    // commands in one playback regrew it mid-battle.
    public SortEntry[] Entries = new SortEntry[1024];

    /// <summary>This thread's set; a playback nested in another (or after one that threw) gets a set of its own.</summary>
    public static PlaybackScratch Take()
    {
        var scratch = t_free ?? new PlaybackScratch();
        t_free = null;
        return scratch;
    }

    public static void Give(PlaybackScratch scratch) => t_free = scratch;
}

internal unsafe struct SortEntry
{
    public int Key;
    public int Sequence;
    public CommandHeader* Command;
}

internal struct SortEntryComparer : IComparer<SortEntry>
{
    public readonly int Compare(SortEntry a, SortEntry b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Sequence.CompareTo(b.Sequence);
}

/// <summary>Walks one stream in (sort key, recording) order: directly when its keys arrived in order, else through a sorted slice of entries.</summary>
internal unsafe struct StreamCursor
{
    public int StreamIndex;
    public CommandStream.CommandEnumerator Walk;
    public int EntryStart;
    public int EntryEnd;
    public bool Sorted;
    public CommandHeader* Current;

    public bool MoveNext(SortEntry[] entries)
    {
        if (Sorted)
        {
            bool more = Walk.MoveNext();
            Current = more ? Walk.Current : null;
            return more;
        }
        if (EntryStart == EntryEnd)
        {
            Current = null;
            return false;
        }
        Current = entries[EntryStart++].Command;
        return true;
    }
}

public readonly unsafe partial struct EntityCommandBuffer
{
    /// <summary>
    /// Applies every command to <paramref name="manager"/>: main-thread commands first in recording order, then
    /// the parallel writers' commands by (sort key, recording order). A buffer plays back once.
    /// </summary>
    public void Playback(EntityManager manager)
    {
        var data = Data;
        if (data.PlayedBack) throw new InvalidOperationException("this command buffer was already played back");
        data.PlayedBack = true;
        var player = new CommandPlayer(manager, data);
        var main = data.Streams[0];
        if (main is not null)
        {
            foreach (var command in main) player.Execute(command);
        }
        PlayParallelStreams(data, ref player);
    }

    private static void PlayParallelStreams(CommandBufferData data, ref CommandPlayer player)
    {
        var scratch = PlaybackScratch.Take();
        int cursors = 0, entries = 0;
        for (int s = 1; s < data.Streams.Length; s++)
        {
            var stream = data.Streams[s];
            if (stream is null || stream.Count == 0) continue;
            if (cursors == scratch.Cursors.Length) Array.Resize(ref scratch.Cursors, cursors * 2);
            ref var cursor = ref scratch.Cursors[cursors++];
            cursor = new StreamCursor { StreamIndex = s, Walk = stream.GetEnumerator(), Sorted = stream.KeysInOrder };
            if (stream.KeysInOrder) continue;
            // PERF: only a stream whose keys arrived out of order is sorted; in-order streams are merged as they are.
            if (entries + stream.Count > scratch.Entries.Length) Array.Resize(ref scratch.Entries, Math.Max(entries + stream.Count, scratch.Entries.Length * 2));
            cursor.EntryStart = entries;
            foreach (var command in stream) scratch.Entries[entries++] = new SortEntry { Key = command->SortKey, Sequence = command->Sequence, Command = command };
            cursor.EntryEnd = entries;
            scratch.Entries.AsSpan(cursor.EntryStart, stream.Count).IntroSort(new SortEntryComparer());
        }
        var all = scratch.Cursors.AsSpan(0, cursors);
        var sortedEntries = scratch.Entries;
        int active = 0;
        for (int i = 0; i < all.Length; i++)
            if (all[i].MoveNext(sortedEntries)) all[active++] = all[i];
        all = all[..active];

        // k-way merge by (sort key, stream index); runs from one stream are consumed without rescanning.
        while (all.Length > 0)
        {
            int best = 0;
            for (int i = 1; i < all.Length; i++)
            {
                int key = all[i].Current->SortKey, bestKey = all[best].Current->SortKey;
                if (key < bestKey || key == bestKey && all[i].StreamIndex < all[best].StreamIndex) best = i;
            }
            int limitKey = int.MaxValue, limitStream = int.MaxValue;
            for (int i = 0; i < all.Length; i++)
            {
                if (i == best) continue;
                int key = all[i].Current->SortKey;
                if (key < limitKey || key == limitKey && all[i].StreamIndex < limitStream)
                {
                    limitKey = key;
                    limitStream = all[i].StreamIndex;
                }
            }
            ref var cursor = ref all[best];
            bool more;
            do
            {
                player.Execute(cursor.Current);
                more = cursor.MoveNext(sortedEntries);
            }
            while (more && (cursor.Current->SortKey < limitKey || cursor.Current->SortKey == limitKey && cursor.StreamIndex < limitStream));
            if (!more)
            {
                all[best] = all[^1];
                all = all[..^1];
            }
        }
        PlaybackScratch.Give(scratch);
    }
}
