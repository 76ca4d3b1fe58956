using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>Writes commands into one stream; shared by the main-thread buffer and the parallel writer.</summary>
internal readonly unsafe struct CommandRecorder(CommandStream stream, int sortKey)
{
    public Entity CreateEntity(ReadOnlySpan<int> types)
    {
        var command = stream.Append(CommandKind.CreateEntity, sortKey, types.Length * sizeof(int));
        command->Count = types.Length;
        types.CopyTo(new Span<int>(command + 1, types.Length));
        return command->Created = stream.NewDeferred();
    }

    public Entity Instantiate(Entity prefab)
    {
        var command = stream.Append(CommandKind.Instantiate, sortKey, 0);
        command->Target = prefab;
        return command->Created = stream.NewDeferred();
    }

    public void Simple(CommandKind kind, Entity entity, int typeIndex = 0, int count = 0)
    {
        var command = stream.Append(kind, sortKey, 0);
        command->Target = entity;
        command->TypeIndex = typeIndex;
        command->Count = count;
    }

    public void Value<T>(CommandKind kind, Entity entity, in T value) where T : unmanaged
    {
        // An element appended to a buffer is the one value a buffer element type may be recorded as.
        int typeIndex = kind == CommandKind.AppendToBuffer ? TypeIndex<T>.Value : TypeIndex<T>.AsValue();
        var command = stream.Append(kind, sortKey, sizeof(T));
        command->Target = entity;
        command->TypeIndex = typeIndex;
        command->Count = 1;
        Unsafe.WriteUnaligned(command + 1, value);
    }

    public void Types(CommandKind kind, Entity entity, int[] types)
    {
        var command = stream.Append(kind, sortKey, types.Length * sizeof(int));
        command->Target = entity;
        command->Count = types.Length;
        types.CopyTo(new Span<int>(command + 1, types.Length));
    }

    /// <summary>Records a buffer whose elements live in memory the command buffer owns until it is disposed.</summary>
    public DynamicBuffer<T> Buffer<T>(Entity entity) where T : unmanaged
    {
        var command = stream.Append(CommandKind.AddBuffer, sortKey, BufferHeader.Size);
        stream.OwnedBuffers++;
        command->Target = entity;
        command->TypeIndex = TypeIndex<T>.Value;
        var header = (BufferHeader*)(command + 1);
        BufferHeader.Initialize(header, 0);
        return new DynamicBuffer<T>(header, default);
    }
}
