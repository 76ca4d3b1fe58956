/*
 * Plays back recorded commands one at a time against the entity manager. Execute handles the two
 * kinds that make entities first and stores each result in the recording stream's table through
 * Resolve; the other kinds need a living target and are skipped without one. Real reads that table
 * to turn a deferred handle into the entity made for it, and FixEntities does the same for handles
 * inside payload bytes. A create or instantiate command therefore has to play before any command
 * that uses its handle.
 */
using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// Applies single commands. Deferred handles (negative index; the version names the recording stream) are
/// replaced by the entities their create or instantiate command made, also inside component values and buffer
/// elements, using each type's table of entity-field offsets.
/// </summary>
internal readonly unsafe struct CommandPlayer(EntityManager manager, CommandBufferData data)
{
    public void Execute(CommandHeader* command)
    {
        var em = manager;
        switch (command->Kind)
        {
            // Walks the archetype from empty through each recorded type before creating, so the
            // entity is made once, in its final archetype. With a count of 0 it gets the empty
            // archetype.
            case CommandKind.CreateEntity:
            {
                var archetype = em.EmptyArchetype;
                int* types = (int*)(command + 1);
                for (int i = 0; i < command->Count; i++) archetype = em.WithType(archetype, types[i]);
                Resolve(command->Created, em.CreateEntity(new EntityArchetype(archetype)));
                return;
            }
            case CommandKind.Instantiate:
            {
                var prefab = Real(command->Target);
                // A prefab that no longer exists still resolves, to Entity.Null, so later uses of
                // the handle find an entry.
                Resolve(command->Created, em.Exists(prefab) ? em.Instantiate(prefab) : Entity.Null);
                return;
            }
        }

        var target = Real(command->Target);
        // The entity died before playback: skip, by contract.
        if (!em.TryLocate(target, out var chunk, out int index)) return;
        byte* payload = (byte*)(command + 1);
        switch (command->Kind)
        {
            case CommandKind.SetComponent:
                Set(chunk, index, target, command->TypeIndex, payload);
                break;
            case CommandKind.DestroyEntity:
                em.DestroyEntity(target);
                break;
            case CommandKind.AddComponent:
                // Count is a flag here: 0 means no value was recorded, so the bytes after the
                // header are not a payload and must not be read or patched.
                if (command->Count != 0) FixEntities(command->TypeIndex, payload, 1);
                em.AddComponentRaw(target, command->TypeIndex, command->Count != 0 ? payload : null);
                break;
            case CommandKind.RemoveComponent:
                em.RemoveComponent(target, new ComponentType(command->TypeIndex));
                break;
            case CommandKind.AddComponents:
                for (int i = 0; i < command->Count; i++) em.AddComponentRaw(target, ((int*)payload)[i], null);
                break;
            case CommandKind.RemoveComponents:
                for (int i = 0; i < command->Count; i++) em.RemoveComponent(target, new ComponentType(((int*)payload)[i]));
                break;
            case CommandKind.AddBuffer:
                ReplaceBuffer(target, command->TypeIndex, (BufferHeader*)payload);
                break;
            case CommandKind.AppendToBuffer:
                Append(target, command->TypeIndex, payload);
                break;
            case CommandKind.SetEnabled:
                em.SetEnabled(target, command->Count != 0);
                break;
            case CommandKind.AddComponentObject:
                em.AddComponentRaw(target, command->TypeIndex, null);
                // For this kind Count is the index of the object in the Managed list, not a
                // quantity.
                em.SetComponentObjectRaw(target, command->TypeIndex, data.Managed[command->Count]);
                break;
        }
    }

    // PERF: sets are most of a battle step's commands (turret and wheel poses: ~3,000 a step at 5,000 units), played on
    // the main thread: the entity is located once and its type looked up once, not three times and twice.
    private void Set(Chunk chunk, int index, Entity target, int typeIndex, byte* payload)
    {
        // Checked before the payload is touched, so a missing component throws with nothing
        // written.
        if (!chunk.Archetype.Has(typeIndex)) manager.ThrowNoComponent(target, typeIndex);
        var info = TypeManager.GetInfo(typeIndex);
        if (info.HasEntityFields) FixEntities(info, payload, 1);
        byte* value = chunk.ValueOf(typeIndex, index);
        if (value != null) Unsafe.CopyBlockUnaligned(value, payload, (uint)info.SizeInChunk);
    }

    /// <summary>
    /// Copies the elements instead of taking over the recorded header, because the command buffer
    /// releases that storage itself when it is returned.
    /// </summary>
    private void ReplaceBuffer(Entity target, int typeIndex, BufferHeader* recorded)
    {
        var info = TypeManager.GetInfo(typeIndex);
        manager.AddComponentRaw(target, typeIndex, null);
        // Fetched only after the add, which is what gives the entity a header to point at.
        var header = (BufferHeader*)manager.ComponentPtr(target, typeIndex);
        FixEntities(typeIndex, BufferHeader.Data(recorded), recorded->Length);
        header->Length = 0;
        BufferHeader.EnsureCapacity(header, recorded->Length, info.ElementSize);
        long bytes = (long)recorded->Length * info.ElementSize;
        Buffer.MemoryCopy(BufferHeader.Data(recorded), BufferHeader.Data(header), bytes, bytes);
        header->Length = recorded->Length;
    }

    private void Append(Entity target, int typeIndex, byte* element)
    {
        var info = TypeManager.GetInfo(typeIndex);
        var header = (BufferHeader*)manager.ComponentPtr(target, typeIndex);
        // Unlike ReplaceBuffer, appending does not add a missing buffer; it throws.
        if (header == null) manager.ThrowNoComponent(target, typeIndex);
        FixEntities(typeIndex, element, 1);
        BufferHeader.EnsureCapacity(header, header->Length + 1, info.ElementSize);
        Buffer.MemoryCopy(element, BufferHeader.Data(header) + (long)header->Length * info.ElementSize, info.ElementSize, info.ElementSize);
        header->Length++;
    }

    private void FixEntities(int typeIndex, byte* values, int count) => FixEntities(TypeManager.GetInfo(typeIndex), values, count);

    /// <summary>
    /// Patches the recorded bytes in place, so it must run before they are copied into a chunk or
    /// buffer. With a stride of 16 and an entity field at offset 4, element 2's field is at byte 2
    /// * 16 + 4 = 36.
    /// </summary>
    private void FixEntities(TypeInfo info, byte* values, int count)
    {
        if (!info.HasEntityFields) return;
        int stride = info.ElementSize;
        for (int i = 0; i < count; i++)
        {
            foreach (int offset in info.EntityOffsets)
            {
                var field = (Entity*)(values + (long)stride * i + offset);
                if (field->IsDeferred) *field = Real(*field);
            }
        }
    }

    /// <summary>
    /// Index -1 maps to slot 0, -2 to slot 1: a handle with version 3 and index -5 reads slot 4 of
    /// stream 3. An absent stream gives Entity.Null.
    /// </summary>
    private Entity Real(Entity entity)
    {
        if (!entity.IsDeferred) return entity;
        var stream = data.Streams[entity.Version];
        return stream is not null ? stream.Resolved(-entity.Index - 1) : Entity.Null;
    }

    private void Resolve(Entity deferred, Entity real) => data.Streams[deferred.Version]!.Resolve(-deferred.Index - 1, real);
}
