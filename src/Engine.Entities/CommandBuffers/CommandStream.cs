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

    private Block[] _blocks = new Block[4];
    private int _blockCount; // blocks allocated
    private int _current = -1; // block being written
    private int _lastKey = int.MinValue;

    public readonly int Index;
    public int Count;
    public bool KeysInOrder = true;
    public int DeferredCount;
    public Entity[] Resolved = new Entity[16];

    public CommandStream(int index) => Index = index;

    public CommandHeader* Append(CommandKind kind, int sortKey, int payloadBytes)
    {
        int size = (CommandHeader.Bytes + payloadBytes + 7) & ~7;
        if (_current < 0 || _blocks[_current].Used + size > _blocks[_current].Capacity) NextBlock(size);
        ref var block = ref _blocks[_current];
        var header = (CommandHeader*)(block.Data + block.Used);
        block.Used += size;
        *header = new CommandHeader { Kind = kind, Size = size, SortKey = sortKey, Sequence = Count++ };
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
            if (_blockCount == _blocks.Length) Array.Resize(ref _blocks, _blocks.Length * 2);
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
        _current = -1;
        Count = 0;
        KeysInOrder = true;
        _lastKey = int.MinValue;
        DeferredCount = 0;
    }

    public void Dispose()
    {
        for (int i = 0; i < _blockCount; i++) NativeMemory.Free(_blocks[i].Data);
        _blockCount = 0;
        _current = -1;
    }
}
