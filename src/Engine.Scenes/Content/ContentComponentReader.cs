using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Scenes.Content.Json;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Content;

/// <summary>
/// Turns the JSON of one component into an instance of its C# type. Keys that start with '$' belong to the loader
/// ("$type", "$enabled"); every other key must be a member of the type: unknown keys are reported as warnings
/// (usually typos) and ignored, values that do not convert are errors and the component is skipped, and the
/// type's own rules (<see cref="ContentRules"/>) then check what was read.
/// </summary>
internal static class ContentComponentReader
{
    private static readonly ConcurrentDictionary<Type, HashSet<string>> MemberNames = new();

    public static object? Deserialize(Type type, JsonElement element, string file, string jsonPath, ContentReport report)
    {
        var kind = DerivedTypeOf(type, element);
        var members = MemberNames.GetOrAdd(kind, static t =>
            ContentJson.Options.GetTypeInfo(t).Properties.Select(p => p.Name).ToHashSet(StringComparer.Ordinal));
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name.StartsWith('$') || members.Contains(property.Name)) continue;
            var name = ContentLimits.Quote(property.Name);
            report.Warning(file, $"{jsonPath}.{name}", $"{ContentTypes.NameOf(kind)} has no member '{name}'; ignored");
        }
        var skipped = ContentCheck.SkippedNote(type);
        try
        {
            var value = element.Deserialize(type, ContentJson.Options) ?? throw new JsonException("the component is null");
            return ContentRules.Apply(value, file, jsonPath, report) ? value : null;
        }
        catch (JsonException e)
        {
            var path = e.Path is { Length: > 1 } inner ? jsonPath + inner[1..] : jsonPath;
            report.Error(file, path, $"{ContentTypes.NameOf(type)}: {FirstSentence(e.Message)}; {skipped}");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or FormatException)
        {
            report.Error(file, jsonPath, $"{ContentTypes.NameOf(type)} cannot be read from content: {e.Message}; {skipped}");
        }
        return null;
    }

    // A polymorphic asset names its kind in its discriminator; its members are those of that kind.
    private static Type DerivedTypeOf(Type type, JsonElement element)
    {
        var polymorphism = ContentJson.Options.GetTypeInfo(type).PolymorphismOptions;
        if (polymorphism is null || element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(polymorphism.TypeDiscriminatorPropertyName, out var kind) || kind.ValueKind != JsonValueKind.String)
            return type;
        var name = kind.GetString();
        foreach (var derived in polymorphism.DerivedTypes)
            if (derived.TypeDiscriminator is string discriminator && discriminator == name) return derived.DerivedType;
        return type;
    }

    // System.Text.Json appends "Path: ... | LineNumber: ..." to its messages; the report already says where.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
