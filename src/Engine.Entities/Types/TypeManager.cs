using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// Process-wide registry of component types. Each type gets a small dense index the first time it is used;
/// indices are only used inside the process (never saved), so their order does not affect any result.
/// </summary>
public static partial class TypeManager
{
    /// <summary>Bytes of inline storage a buffer gets when its element type does not say.</summary>
    public const int DefaultBufferInlineBytes = 128;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<Type, int> ByType = [];
    // PERF: readers index this array without a lock; registration publishes a new array when it grows.
    private static volatile TypeInfo[] _infos = new TypeInfo[256];
    private static int _count = 1; // index 0 is "no type"

    /// <summary>Number of registered types plus one (index 0 is reserved).</summary>
    public static int Count => Volatile.Read(ref _count);

    public static TypeInfo GetInfo(int typeIndex) => _infos[typeIndex];

    public static int GetTypeIndex<T>() => TypeIndex<T>.Value;

    /// <summary>The index of a component type given as a <see cref="Type"/> (registers it on first use).</summary>
    public static int GetTypeIndex(Type type)
    {
        lock (Gate)
        {
            if (ByType.TryGetValue(type, out var index)) return index;
        }
        var method = typeof(TypeManager).GetMethod(nameof(GetTypeIndex), 1, BindingFlags.Public | BindingFlags.Static, null, Type.EmptyTypes, null)!;
        return (int)method.MakeGenericMethod(type).Invoke(null, null)!;
    }

    internal static int Register<T>()
    {
        var type = typeof(T);
        lock (Gate)
        {
            if (ByType.TryGetValue(type, out var existing)) return existing;
            var index = _count;
            var info = Describe<T>(index);
            var infos = _infos;
            if (index >= infos.Length)
            {
                var grown = new TypeInfo[infos.Length * 2];
                Array.Copy(infos, grown, infos.Length);
                infos = grown;
            }
            infos[index] = info;
            _infos = infos;
            ByType.Add(type, index);
            Volatile.Write(ref _count, index + 1);
            return index;
        }
    }

    private static TypeInfo Describe<T>(int index)
    {
        var type = typeof(T);
        bool isBuffer = typeof(IBufferElementData).IsAssignableFrom(type);
        bool isComponent = typeof(IComponentData).IsAssignableFrom(type);
        if (!isBuffer && !isComponent)
            throw new ArgumentException($"{type.FullName} is not a component: implement IComponentData or IBufferElementData");

        if (!type.IsValueType)
        {
            if (isBuffer) throw new ArgumentException($"buffer element {type.FullName} must be a struct");
            return new TypeInfo(index, type, ComponentKind.Managed, sizeof(int), sizeof(int), 0, 0, []);
        }
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            throw new ArgumentException($"component struct {type.FullName} holds managed references; use a class component instead");

        int size = Unsafe.SizeOf<T>();
        int align = Math.Min(16, Unsafe.SizeOf<AlignProbe<T>>() - size);
        if (align <= 0) align = 1;
        int[] offsets = FindEntityOffsets(type);
        int maxChunk = type.GetCustomAttribute<MaximumChunkCapacityAttribute>()?.Capacity ?? int.MaxValue;
        if (maxChunk < 1) throw new ArgumentException($"{type.FullName}: a chunk must be allowed at least one entity");

        if (isBuffer)
        {
            int inline = type.GetCustomAttribute<InternalBufferCapacityAttribute>()?.Capacity ?? DefaultBufferInlineBytes / size;
            int bytes = BufferHeader.Size + AlignUp(inline * size, 8);
            return new TypeInfo(index, type, ComponentKind.Buffer, bytes, 8, size, inline, offsets, maxChunk);
        }
        bool isTag = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;
        if (isTag) return new TypeInfo(index, type, ComponentKind.Tag, 0, 1, 0, 0, [], maxChunk);
        return new TypeInfo(index, type, ComponentKind.Data, size, align, size, 0, offsets, maxChunk);
    }

    internal static int AlignUp(int value, int alignment) => (value + alignment - 1) & ~(alignment - 1);

    [SuppressMessage("Performance", "CA1823", Justification = "fields exist only for the layout probe")]
    private struct AlignProbe<T>
    {
#pragma warning disable CS0649
        public byte Pad;
        public T Value;
#pragma warning restore CS0649
    }
}

/// <summary>Cached index of component type <typeparamref name="T"/>; the static constructor registers it once, thread-safely.</summary>
public static class TypeIndex<T>
{
    public static readonly int Value = TypeManager.Register<T>();

    /// <summary>
    /// The type is a buffer element type. PERF: a static readonly the JIT reads as a constant, so the checks that
    /// keep buffer element types out of value access cost nothing once the code is optimised.
    /// </summary>
    public static readonly bool IsBuffer = TypeManager.GetInfo(Value).Kind == ComponentKind.Buffer;

    /// <summary>Throws unless the type can be read as a value (a buffer element type's column holds headers).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int AsValue()
    {
        if (IsBuffer) SafetyChecks.ThrowBufferAsValue(typeof(T));
        return Value;
    }
}
