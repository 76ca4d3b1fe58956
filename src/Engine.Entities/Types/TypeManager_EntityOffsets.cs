using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Entities;

public static partial class TypeManager
{
    // A pattern no real handle carries (index and version both far above anything a world reaches).
    private const int ProbeIndex = 0x5EED_1234;
    private const int ProbeVersion = 0x7A11_0F0F;

    /// <summary>
    /// Finds every <see cref="Entity"/> field of <paramref name="type"/>, nested structs included, by writing a
    /// marker handle into each field through reflection and locating it in the raw bytes. This gives the
    /// runtime's real layout (which <c>Marshal.OffsetOf</c> does not for bool and char fields). Runs once per type.
    /// </summary>
    private static int[] FindEntityOffsets(Type type)
    {
        var paths = new List<FieldInfo[]>();
        CollectEntityFields(type, [], paths, depth: 0);
        if (paths.Count == 0) return [];
        var probe = typeof(TypeManager).GetMethod(nameof(ProbeOffset), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        var offsets = new int[paths.Count];
        for (int i = 0; i < paths.Count; i++) offsets[i] = (int)probe.Invoke(null, [paths[i]])!;
        Array.Sort(offsets);
        return offsets;
    }

    private static void CollectEntityFields(Type type, FieldInfo[] prefix, List<FieldInfo[]> paths, int depth)
    {
        if (depth > 8) return;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = field.FieldType;
            if (ft == typeof(Entity)) paths.Add([.. prefix, field]);
            else if (ft.IsValueType && !ft.IsPrimitive && !ft.IsEnum && !ft.IsPointer)
                CollectEntityFields(ft, [.. prefix, field], paths, depth + 1);
        }
    }

    private static unsafe int ProbeOffset<T>(FieldInfo[] path) where T : struct
    {
        object root = default(T);
        SetPath(root, path, 0, new Entity(ProbeIndex, ProbeVersion));
        T value = (T)root;
        byte* bytes = (byte*)Unsafe.AsPointer(ref value);
        int size = Unsafe.SizeOf<T>();
        for (int offset = 0; offset + 8 <= size; offset += 4)
        {
            if (*(int*)(bytes + offset) == ProbeIndex && *(int*)(bytes + offset + 4) == ProbeVersion) return offset;
        }
        throw new InvalidOperationException($"could not locate entity field {path[^1].Name} in {typeof(T).FullName}");
    }

    private static void SetPath(object boxed, FieldInfo[] path, int level, Entity marker)
    {
        var field = path[level];
        if (level == path.Length - 1)
        {
            field.SetValue(boxed, marker);
            return;
        }
        object inner = field.GetValue(boxed)!;
        SetPath(inner, path, level + 1, marker);
        field.SetValue(boxed, inner);
    }
}
