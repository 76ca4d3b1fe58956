using System.Runtime.InteropServices;

namespace Engine.Entities;

internal enum CommandKind
{
    CreateEntity,
    Instantiate,
    DestroyEntity,
    AddComponent,
    SetComponent,
    RemoveComponent,
    AddComponents,
    RemoveComponents,
    AddBuffer,
    AppendToBuffer,
    SetEnabled,
    AddComponentObject,
}

/// <summary>
/// Fixed part of every recorded command; the payload (a value, type indices, a buffer header) follows it.
/// <see cref="Count"/> means: number of type indices, "has a value" (1/0), the enabled flag, or a managed slot.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CommandHeader
{
    public CommandKind Kind;
    public int Size;
    public int SortKey;
    public int TypeIndex;
    public Entity Target;
    public Entity Created;
    public int Count;
    public int Sequence;
    /// <summary>The parallel pass that recorded the command (see <see cref="Jobs.JobsUtility.CurrentPass"/>).</summary>
    public int Pass;

    public static readonly int Bytes = Marshal.SizeOf<CommandHeader>();
}

/// <summary>
/// Commands recorded by one thread, packed in native blocks. Blocks are kept when the stream is reset, so a
/// pooled buffer records without allocating once warm. Tracks whether sort keys arrived in order, which lets
/// playback merge streams without sorting.
/// </summary>
internal sealed unsafe class CommandStream : IDisposable
{
    public const int BlockSize = 16 * 1024;

    private struct Block
    {
        public byte* Data;
        public int Capacity;
        public int Used;
    }

    // PERF: the block table is native as well: a managed one grew again each time a pooled stream met a larger
    // batch than it had held before (about one stream in every few dozen steps of a 20,000-unit battle).
    private Block* _blocks;
    private int _blockCapacity; // table entries
    private int _blockCount; // blocks allocated
    private int _current = -1; // block being written
    private int _lastKey = int.MinValue;

    /// <summary>The stream's slot in its buffer (deferred handles carry it); set again each time the pool hands the stream out.</summary>
    public int Index;
    public int Count;
    public bool KeysInOrder = true;
    public int DeferredCount;
    /// <summary>Add-buffer commands recorded, whose element storage the buffer frees when it is returned.</summary>
    public int OwnedBuffers;

    // PERF: the entities playback made for deferred handles live in native memory kept across resets: a managed
    // array grew again whenever a pooled stream met a larger batch of creates than it had before (~1.2 KB a step
    // in a 5,000-unit battle).
    private Entity* _resolved;
    private int _resolvedCapacity;

    public CommandStream(int index) => Index = index;

    /// <summary>The entity playback made for deferred slot <paramref name="slot"/>; null when none was recorded there.</summary>
    public Entity Resolved(int slot) => (uint)slot < (uint)Math.Min(DeferredCount, _resolvedCapacity) ? _resolved[slot] : Entity.Null;

    public void Resolve(int slot, Entity real)
    {
        if (slot >= _resolvedCapacity)
        {
            int capacity = Math.Max(slot + 1, Math.Max(16, _resolvedCapacity * 2));
            _resolved = (Entity*)NativeMemory.Realloc(_resolved, (nuint)(capacity * sizeof(Entity)));
            new Span<Entity>(_resolved + _resolvedCapacity, capacity - _resolvedCapacity).Clear();
            _resolvedCapacity = capacity;
        }
        _resolved[slot] = real;
    }

    public CommandHeader* Append(CommandKind kind, int sortKey, int payloadBytes)
    {
        int size = (CommandHeader.Bytes + payloadBytes + 7) & ~7;
        if (_current < 0 || _blocks[_current].Used + size > _blocks[_current].Capacity) NextBlock(size);
        ref var block = ref _blocks[_current];
        var header = (CommandHeader*)(block.Data + block.Used);
        block.Used += size;
        *header = new CommandHeader { Kind = kind, Size = size, SortKey = sortKey, Sequence = Count++, Pass = Jobs.JobsUtility.CurrentPass };
        if (sortKey < _lastKey) KeysInOrder = false;
        _lastKey = sortKey;
        return header;
    }

    /// <summary>A new deferred entity handle for a create or instantiate recorded in this stream.</summary>
    public Entity NewDeferred() => new(-(++DeferredCount), Index);

    private void NextBlock(int size)
    {
        _current++;
        if (_current < _blockCount && _blocks[_current].Capacity >= size)
        {
            _blocks[_current].Used = 0;
            return;
        }
        if (_current < _blockCount) NativeMemory.Free(_blocks[_current].Data); // too small for this command: replace it
        else
        {
            if (_blockCount == _blockCapacity)
            {
                _blockCapacity = Math.Max(4, _blockCapacity * 2);
                _blocks = (Block*)NativeMemory.Realloc(_blocks, (nuint)(_blockCapacity * sizeof(Block)));
            }
            _blockCount++;
        }
        int capacity = Math.Max(BlockSize, size);
        _blocks[_current] = new Block { Data = (byte*)NativeMemory.Alloc((nuint)capacity), Capacity = capacity, Used = 0 };
    }

    /// <summary>Calls back for every command in recording order.</summary>
    public CommandEnumerator GetEnumerator() => new(this);

    public struct CommandEnumerator(CommandStream stream)
    {
        private int _block = 0;
        private int _offset = -1;
        private CommandHeader* _current = null;

        public readonly CommandHeader* Current => _current;

        public bool MoveNext()
        {
            if (_current != null) _offset += _current->Size;
            else _offset = 0;
            while (_block <= stream._current)
            {
                if (_offset < stream._blocks[_block].Used)
                {
                    _current = (CommandHeader*)(stream._blocks[_block].Data + _offset);
                    return true;
                }
                _block++;
                _offset = 0;
            }
            return false;
        }
    }

    public void Reset()
    {
        // A command can play before the create that makes its entity (a main-thread set aimed at a worker's create,
        // or a smaller sort key): it must find no entity then, not the one an earlier buffer's create left here.
        // Only the slots this buffer used hold anything.
        new Span<Entity>(_resolved, Math.Min(DeferredCount, _resolvedCapacity)).Clear();
        _current = -1;
        Count = 0;
        KeysInOrder = true;
        _lastKey = int.MinValue;
        DeferredCount = 0;
        OwnedBuffers = 0;
    }

    public void Dispose()
    {
        for (int i = 0; i < _blockCount; i++) NativeMemory.Free(_blocks[i].Data);
        NativeMemory.Free(_blocks);
        _blocks = null;
        _blockCapacity = 0;
        _blockCount = 0;
        _current = -1;
        NativeMemory.Free(_resolved);
        _resolved = null;
        _resolvedCapacity = 0;
    }
}
