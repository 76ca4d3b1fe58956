using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Effect templates by name, read from content on first use and kept, and playing copies of them, reused once
/// given back. An effect that cannot be read is reported once and yields nothing, so the caller shows no effect.
/// Main thread.
/// </summary>
public static class EffectLibrary
{
    private static readonly Dictionary<string, EffectTemplate?> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<EffectTemplate, Stack<Effect>> Free = [];

    /// <summary>Where effect problems are reported (each is also logged).</summary>
    public static ContentReport Report { get; set; } = new();

    /// <summary>The template called <paramref name="name"/> ("hit_spark" for "Effects/hit_spark"); null (reported once) when there is none.</summary>
    public static EffectTemplate? Get(string name)
    {
        if (Templates.TryGetValue(name, out var known)) return known;
        var template = EffectLoader.Load(name, Report);
        Templates.Add(name, template);
        return template;
    }

    /// <summary>Makes <paramref name="template"/> the effect of its name (tests and tools that build templates in code).</summary>
    public static void Register(EffectTemplate template) => Templates[template.Name] = template;

    /// <summary>A stopped, cleared copy of the effect in <paramref name="world"/> (the default world when null); null when there is no such effect.</summary>
    public static Effect? Spawn(string name, EffectWorld? world = null)
    {
        if (Get(name) is not { } template) return null;
        world ??= EffectWorld.Default;
        if (Free.TryGetValue(template, out var free))
            while (free.TryPop(out var effect))
                if (effect.World == world)
                {
                    world.Add(effect);
                    return effect;
                }
        return new Effect(template, world);
    }

    /// <summary>Gives a copy back: it stops at once, takes its authored colours and seeds again, leaves its world and waits for the next spawn of its template.</summary>
    public static void Release(Effect effect)
    {
        effect.Stop(clear: true);
        effect.ResetColors();
        effect.Seed = 0;
        effect.World.Remove(effect);
        if (!Free.TryGetValue(effect.Template, out var free)) Free.Add(effect.Template, free = new Stack<Effect>());
        if (!free.Contains(effect)) free.Push(effect);
    }

    /// <summary>Forgets every template and free copy, for tests that change the content root.</summary>
    public static void Forget()
    {
        Templates.Clear();
        Free.Clear();
    }
}
