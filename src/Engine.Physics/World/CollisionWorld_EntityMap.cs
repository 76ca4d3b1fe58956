using System.Runtime.CompilerServices;
using Engine.Entities;
using Engine.Entities.Jobs;

namespace Engine.Physics;

// The entity → body map, brought up to date after each build from the entity of every body slot before and after it.
public sealed partial class CollisionWorld
{
    /// <summary>Body slots per work item of the map's update on the workers, and the slots from which it runs there.</summary>
    // PERF: below some 30,000 bodies the single-threaded pass costs less than the two hand-overs on a loaded machine.
    internal const int MapChunk = 2048, ParallelMapBodies = 16 * MapChunk;

    /// <summary>Per work item of the update: bit 0, a slot of it changed its entity; bit 1, it cleared an entry.</summary>
    private byte[] _mapChunkFlags = [];
    /// <summary>Per work item: the highest entity index its slots now hold.</summary>
    private int[] _mapChunkHighest = [];
    private Entity[] _mapPrevious = [], _mapCurrent = [];
    private int _mapPreviousCount;

    /// <summary>
    /// Brings the entity → body map up to date after a build, from the entity of every body slot before and after
    /// it. Only slots whose entity changed are touched, so a world rebuilt from the same bodies (the usual step)
    /// costs one pass of comparisons. A slot that held an entity given twice keeps the last of its slots.
    /// </summary>
    internal void UpdateEntityMap(int previousCount, Entity[] previous, Entity[] current, bool parallel)
    {
        var slots = Math.Max(previousCount, NumBodies);
        // One worker gains nothing from the passes' hand-overs and pays for the atomic writes of the second.
        if (!parallel || slots < ParallelMapBodies || JobsUtility.WorkerCount < 2)
        {
            UpdateEntityMap(previousCount, previous, current);
            return;
        }
        // PERF: the comparisons read every slot's entity, just written by the workers that filled the bodies, and
        // in a battle where units die every step each slot is written again: 0.1 ms at 20,000 bodies and about
        // half a millisecond at 100,000 on the building thread while the workers waited. The same two passes run
        // on the workers.
        var chunks = (slots + MapChunk - 1) / MapChunk;
        StepBuffer.Fit(ref _mapChunkFlags, chunks);
        StepBuffer.Fit(ref _mapChunkHighest, chunks);
        (_mapPrevious, _mapCurrent, _mapPreviousCount) = (previous, current, previousCount);
        new MapClearJob { World = this }.ScheduleParallel(chunks, 1);
        int flags = 0, highest = -1;
        for (var c = 0; c < chunks; c++)
        {
            flags |= _mapChunkFlags[c];
            highest = Math.Max(highest, _mapChunkHighest[c]);
        }
        if (highest >= _bodyByEntityIndex.Length) Array.Resize(ref _bodyByEntityIndex, Math.Max(highest + 1, _bodyByEntityIndex.Length * 2));
        if ((flags & 2) != 0)
        {
            // Every slot is written again. Entries left over point at unchanged slots, so the highest slot of
            // each entity is what the single-threaded pass leaves (last one winning).
            new MapSetJob { World = this }.ScheduleParallel((NumBodies + MapChunk - 1) / MapChunk, 1);
        }
        else if ((flags & 1) != 0)
        {
            // Nothing cleared: only the changed slots are written, in slot order as the single-threaded pass does.
            for (var c = 0; c < chunks; c++)
                if ((_mapChunkFlags[c] & 1) != 0) SetChangedSlots(c * MapChunk, Math.Min(NumBodies, (c + 1) * MapChunk));
        }
        _mapPrevious = _mapCurrent = [];
    }

    /// <summary>The single-threaded update.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateEntityMap(int previousCount, Entity[] previous, Entity[] current)
    {
        var map = _bodyByEntityIndex;
        var cleared = false;
        for (var i = 0; i < previousCount; i++)
        {
            var e = previous[i];
            if (i < NumBodies && current[i] == e) continue;
            var idx = e.Index;
            if ((uint)idx < (uint)map.Length && map[idx] == i + 1)
            {
                map[idx] = 0;
                cleared = true;
            }
        }
        // A cleared entity may still sit in an unchanged slot (the same entity given twice): then every slot is
        // written again, last one winning, as a full rebuild of the map would.
        for (var i = 0; i < NumBodies; i++)
        {
            var e = current[i];
            if (!cleared && i < previousCount && previous[i] == e) continue;
            if (e.Index < 0 || e == Entity.Null) continue;
            if (e.Index >= map.Length)
            {
                Array.Resize(ref _bodyByEntityIndex, Math.Max(e.Index + 1, _bodyByEntityIndex.Length * 2));
                map = _bodyByEntityIndex;
            }
            map[e.Index] = i + 1;
        }
    }

    /// <summary>
    /// The clearing pass over slots of work item <paramref name="chunk"/>. An entry is cleared only by the slot it
    /// points at, so no two items write one entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClearChunk(int chunk)
    {
        var map = _bodyByEntityIndex;
        var previous = _mapPrevious;
        var current = _mapCurrent;
        int previousCount = _mapPreviousCount, flags = 0, highest = -1;
        var end = Math.Min(Math.Max(previousCount, NumBodies), (chunk + 1) * MapChunk);
        for (var i = chunk * MapChunk; i < end; i++)
        {
            var unchanged = i < previousCount && i < NumBodies && current[i] == previous[i];
            if (i < NumBodies)
            {
                if (!unchanged) flags |= 1;
                var e = current[i];
                if (e.Index >= 0 && e != Entity.Null) highest = Math.Max(highest, e.Index);
            }
            if (unchanged || i >= previousCount) continue;
            flags |= 1;
            var idx = previous[i].Index;
            if ((uint)idx < (uint)map.Length && map[idx] == i + 1)
            {
                map[idx] = 0;
                flags |= 2;
            }
        }
        _mapChunkFlags[chunk] = (byte)flags;
        _mapChunkHighest[chunk] = highest;
    }

    /// <summary>Writes every slot of work item <paramref name="chunk"/>; an entity in several slots keeps the highest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SetChunk(int chunk)
    {
        var map = _bodyByEntityIndex;
        var current = _mapCurrent;
        var end = Math.Min(NumBodies, (chunk + 1) * MapChunk);
        for (var i = chunk * MapChunk; i < end; i++)
        {
            var e = current[i];
            if (e.Index < 0 || e == Entity.Null) continue;
            ref var entry = ref map[e.Index];
            var seen = Volatile.Read(ref entry);
            while (seen < i + 1)
            {
                var was = Interlocked.CompareExchange(ref entry, i + 1, seen);
                if (was == seen) break;
                seen = was;
            }
        }
    }

    private void SetChangedSlots(int begin, int end)
    {
        var map = _bodyByEntityIndex;
        for (var i = begin; i < end; i++)
        {
            var e = _mapCurrent[i];
            if (i < _mapPreviousCount && _mapPrevious[i] == e) continue;
            if (e.Index < 0 || e == Entity.Null) continue;
            map[e.Index] = i + 1;
        }
    }

    private struct MapClearJob : IJobFor
    {
        public CollisionWorld World;

        public readonly void Execute(int index) => World.ClearChunk(index);
    }

    private struct MapSetJob : IJobFor
    {
        public CollisionWorld World;

        public readonly void Execute(int index) => World.SetChunk(index);
    }
}
