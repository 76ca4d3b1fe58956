using System.Reflection;
using Engine.Scenes.Authoring;

namespace Engine.Scenes.Content;

/// <summary>
/// The component types content files may name in their "type" field: scene behaviours and authoring components.
/// A type is known by its class name (without namespace or declaring type) unless it carries
/// <see cref="ContentNameAttribute"/>. Two types claiming one name is a programming error and throws at registration.
/// </summary>
public sealed class ContentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>The registry the game fills at start-up; tests build their own.</summary>
    public static ContentTypes Main { get; set; } = new();

    public static string NameOf(Type type) => type.GetCustomAttribute<ContentNameAttribute>()?.Name ?? type.Name;

    public void Register(Type type)
    {
        if (type.IsAbstract || !(typeof(Behaviour).IsAssignableFrom(type) || typeof(AuthoringComponent).IsAssignableFrom(type)))
            throw new ArgumentException($"{type.FullName} is not a concrete behaviour or authoring component", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} needs a public parameterless constructor to be loaded from content", nameof(type));
        var name = NameOf(type);
        if (_byName.TryGetValue(name, out var taken) && taken != type)
            throw new InvalidOperationException($"content type name '{name}' is claimed by both {taken.FullName} and {type.FullName}");
        _byName[name] = type;
    }

    /// <summary>Registers every public concrete behaviour and authoring component of <paramref name="assembly"/>.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) is null) continue;
            if (typeof(Behaviour).IsAssignableFrom(type) || typeof(AuthoringComponent).IsAssignableFrom(type)) Register(type);
        }
    }

    public bool TryGet(string name, out Type type) => _byName.TryGetValue(name, out type!);
}
