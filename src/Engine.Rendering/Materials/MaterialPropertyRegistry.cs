using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Rendering;

/// <summary>
/// The components bound to shader property names by <see cref="MaterialPropertyAttribute"/>. The game registers
/// its assembly at start-up; a type that cannot be bound (not one float or four) is reported and left out.
/// Thread-safe; <see cref="Version"/> changes with every registration so draw-list builders know to look again.
/// </summary>
public static class MaterialPropertyRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, List<MaterialPropertyBinding>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Type> Known = [];
    private static int _version;

    // The render layer's own bound components (the animation pose values) are known from the start.
    static MaterialPropertyRegistry() => RegisterAssembly(typeof(MaterialPropertyRegistry).Assembly);

    public static int Version => Volatile.Read(ref _version);

    /// <summary>Registers every component of <paramref name="assembly"/> that carries the attribute.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (type.IsValueType && type.GetCustomAttribute<MaterialPropertyAttribute>() is not null) Register(type);
    }

    /// <summary>Binds <paramref name="component"/> to the name its attribute gives; false (and logged) when it cannot be bound.</summary>
    public static bool Register(Type component)
    {
        var attribute = component.GetCustomAttribute<MaterialPropertyAttribute>();
        if (attribute is null || string.IsNullOrEmpty(attribute.Name))
        {
            Log.Error($"material property {component.FullName}: needs a [MaterialProperty(\"name\")] with a name; not bound");
            return false;
        }
        var floats = typeof(IComponentData).IsAssignableFrom(component) ? FloatsOf(component) : 0;
        if (floats is not (1 or 4))
        {
            Log.Error($"material property {component.FullName} (\"{attribute.Name}\"): must be a component of one float or four floats; not bound");
            return false;
        }
        lock (Gate)
        {
            if (!Known.Add(component)) return true;
            var binding = (MaterialPropertyBinding)Activator.CreateInstance(
                typeof(MaterialPropertyBinding<>).MakeGenericType(component), attribute.Name, floats)!;
            if (!ByName.TryGetValue(attribute.Name, out var list)) ByName[attribute.Name] = list = [];
            list.Add(binding);
            Interlocked.Increment(ref _version);
            return true;
        }
    }

    /// <summary>The components bound to <paramref name="name"/>, in registration order (empty when none).</summary>
    public static MaterialPropertyBinding[] BindingsOf(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var list) ? [.. list] : [];
    }

    /// <summary>Floats in the struct when it holds only floats and float4s (nested structs of them allowed); 0 otherwise.</summary>
    private static int FloatsOf(Type type)
    {
        if (type == typeof(float)) return 1;
        if (type == typeof(float4)) return 4;
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum) return 0;
        var total = 0;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var floats = FloatsOf(field.FieldType);
            if (floats == 0) return 0;
            total += floats;
        }
        // Padding would put the floats somewhere else than where the reader looks.
        return Marshal.SizeOf(type) == total * sizeof(float) ? total : 0;
    }
}
