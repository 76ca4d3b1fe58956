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
    /// <remarks>
    /// Recording order among parallel writers means: the order of the parallel passes that recorded (commands of an
    /// earlier pass first), then the order within one worker. Within one pass a sort key belongs to one worker when
    /// keys name chunks or items, as they should; equal keys recorded by two workers of one pass would play back in
    /// an order that depends on the workers, so checked builds fail such a playback (after playing it all back).
    /// </remarks>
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

        // k-way merge by (sort key, pass, stream index); runs from one stream are consumed without rescanning.
        bool workersTied = false;
        while (all.Length > 0)
        {
            int best = 0;
            for (int i = 1; i < all.Length; i++)
                if (Before(all[i], all[best])) best = i;
            int limit = -1;
            for (int i = 0; i < all.Length; i++)
                if (i != best && (limit < 0 || Before(all[i], all[limit]))) limit = i;
            if (limit >= 0 && SameKeyAndPass(all[best].Current, all[limit].Current)) workersTied = true;
            ref var cursor = ref all[best];
            bool more;
            do
            {
                player.Execute(cursor.Current);
                more = cursor.MoveNext(sortedEntries);
            }
            while (more && (limit < 0 || Before(cursor, all[limit])));
            if (!more)
            {
                all[best] = all[^1];
                all = all[..^1];
            }
        }
        PlaybackScratch.Give(scratch);
#if ENGINE_CHECKS
        if (workersTied)
            throw new InvalidOperationException("two workers of one parallel pass recorded commands with the same sort key into one command buffer, so their playback order depends on the workers: key commands by chunk or entity index");
#else
        _ = workersTied;
#endif
    }

    /// <summary>Merge order of two stream heads: sort key, then pass (wrapping), then stream.</summary>
    private static bool Before(in StreamCursor a, in StreamCursor b)
    {
        int key = a.Current->SortKey, otherKey = b.Current->SortKey;
        if (key != otherKey) return key < otherKey;
        int passes = a.Current->Pass - b.Current->Pass;
        return passes != 0 ? passes < 0 : a.StreamIndex < b.StreamIndex;
    }

    private static bool SameKeyAndPass(CommandHeader* a, CommandHeader* b) => a->SortKey == b->SortKey && a->Pass == b->Pass;
}
