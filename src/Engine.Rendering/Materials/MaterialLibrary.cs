using Engine.Core.Logging;

namespace Engine.Rendering;

/// <summary>
/// Every material of the process by id and by name. The standard ones exist from the start, one per shader:
/// "skin", "animated_skin", "bar", "circle", "decal", "ground" and "sky". Thread-safe to look up and add to.
/// </summary>
public static class MaterialLibrary
{
    public const string Skin = "skin", AnimatedSkin = "animated_skin", Bar = "bar", Circle = "circle", Decal = "decal", Ground = "ground", Sky = "sky";

    private static readonly Lock Gate = new();
    private static readonly List<Material?> ById = [];
    private static readonly Dictionary<string, Material> ByName = new(StringComparer.Ordinal);

    static MaterialLibrary()
    {
        Create(Skin, ShaderKind.Skin);
        Create(AnimatedSkin, ShaderKind.AnimatedSkin);
        Create(Bar, ShaderKind.Bar);
        Create(Circle, ShaderKind.Circle);
        Create(Decal, ShaderKind.Decal);
        Create(Ground, ShaderKind.Ground);
        Create(Sky, ShaderKind.Sky);
        StandardCount = ById.Count;
    }

    private static readonly int StandardCount;

    public static int Count
    {
        get { lock (Gate) return ById.Count; }
    }

    /// <summary>A new material of <paramref name="kind"/>; a name already taken returns the existing material when its shader matches.</summary>
    public static Material Create(string name, ShaderKind kind)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing))
            {
                if (existing.Kind == kind) return existing;
                throw new ArgumentException($"material \"{name}\" exists with the {existing.Kind} shader, not {kind}", nameof(name));
            }
            var material = new Material(ById.Count, name, kind);
            ById.Add(material);
            ByName.Add(name, material);
            return material;
        }
    }

    /// <summary>
    /// A new material with the shader and every value of <paramref name="source"/> (a sky to tint, a skin to fade),
    /// so changing the copy leaves the original as it was. A name already taken returns that material unchanged.
    /// </summary>
    public static Material Copy(Material source, string name)
    {
        lock (Gate)
        {
            if (ByName.ContainsKey(name)) return Create(name, source.Kind);
        }
        var copy = Create(name, source.Kind);
        copy.CopyValuesFrom(source);
        return copy;
    }

    /// <summary>The material of an id (a <see cref="MaterialMeshInfo.Material"/>); null when there is none or it was destroyed.</summary>
    public static Material? Get(int id)
    {
        lock (Gate) return (uint)id < (uint)ById.Count ? ById[id] : null;
    }

    /// <summary>
    /// Frees a copy made for one object (a private skin, a decal of one effect): its name is free again and
    /// nothing draws with it. The standard materials cannot be destroyed; destroying twice does nothing.
    /// </summary>
    public static void Destroy(Material material)
    {
        lock (Gate)
        {
            if (material.IsDestroyed || material.Id < StandardCount) return;
            material.IsDestroyed = true;
            if (ByName.TryGetValue(material.Name, out var named) && ReferenceEquals(named, material)) ByName.Remove(material.Name);
            // The id is not reused: a renderer still naming it must find nothing, not another material.
            ById[material.Id] = null;
        }
    }

    public static Material? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    /// <summary>The material called <paramref name="name"/>, or "skin" with an error naming <paramref name="where"/> when there is none.</summary>
    public static Material FindOrSkin(string name, string where)
    {
        if (Find(name) is { } found) return found;
        Log.Error($"{where}: no material \"{name}\"; drawn with \"{Skin}\"");
        return Find(Skin)!;
    }
}
