using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Effect templates by name, read from content on first use and kept. An effect that cannot be read is reported
/// once and yields nothing, so its player shows no effect. Copies are made by <see cref="EffectPlayer"/>s, whose
/// scene objects the game's effect pool keeps. Main thread.
/// </summary>
public static class EffectLibrary
{
    private static readonly Dictionary<string, EffectTemplate?> Templates = new(StringComparer.Ordinal);

    /// <summary>Where effect problems are reported (each is also logged).</summary>
    public static ContentReport Report { get; set; } = new();

    /// <summary>The template called <paramref name="name"/> ("hit_spark" for "EffectParts/hit_spark"); null (reported once) when there is none.</summary>
    public static EffectTemplate? Get(string name)
    {
        if (Templates.TryGetValue(name, out var known)) return known;
        var template = EffectLoader.Load(name, Report);
        Templates.Add(name, template);
        return template;
    }

    /// <summary>Makes <paramref name="template"/> the effect of its name (tests and tools that build templates in code).</summary>
    public static void Register(EffectTemplate template) => Templates[template.Name] = template;

    /// <summary>Forgets every template, for tests that change the content root.</summary>
    public static void Forget() => Templates.Clear();
}
