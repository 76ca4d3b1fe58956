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
    private static readonly Dictionary<EffectTemplate, int> Made = [];

    /// <summary>Copies of one effect that may exist at once, unless raised (the highest effect quality lifts it).</summary>
    public const int DefaultHardLimit = 64;

    /// <summary>
    /// The most copies of one effect at once; a spawn past it yields nothing, as an exhausted pool does, so a
    /// battle that piles up effects (coins nobody picks up) stops growing. Every copy up to it is made when the
    /// effect is first used, so a battle's effects allocate nothing once playing.
    /// </summary>
    public static int HardLimit
    {
        get;
        set => field = Math.Max(1, value);
    } = DefaultHardLimit;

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

    /// <summary>
    /// Reads the effect and makes its first batch of copies now, so its first spawn in a battle costs no reading
    /// or allocation; false when there is no such effect.
    /// </summary>
    public static bool Preload(string name)
    {
        if (Get(name) is not { } template) return false;
        if (Made.ContainsKey(template)) return true;
        Release(Spawn(name)!);
        return true;
    }

    /// <summary>Preloads every effect file of the content (a battle's effects are then ready before its first blow).</summary>
    public static void PreloadAll()
    {
        var folder = Path.Combine(Core.Resources.ContentResources.Root, EffectLoader.Folder);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal)) Preload(Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>Makes <paramref name="template"/> the effect of its name (tests and tools that build templates in code).</summary>
    public static void Register(EffectTemplate template) => Templates[template.Name] = template;

    /// <summary>
    /// A stopped, cleared copy of the effect in <paramref name="world"/> (the default world when null); null when
    /// there is no such effect or <see cref="HardLimit"/> copies of it are in use. The first spawn of an effect
    /// makes its copies up to the limit at once; a raised limit is met in doubling batches.
    /// </summary>
    public static Effect? Spawn(string name, EffectWorld? world = null)
    {
        if (Get(name) is not { } template) return null;
        world ??= EffectWorld.Default;
        if (world != EffectWorld.Default) return new Effect(template, world);
        if (!Free.TryGetValue(template, out var free)) Free.Add(template, free = new Stack<Effect>());
        if (free.Count == 0)
        {
            // PERF: copies come in batches, the first up to the limit and then doubling, so a battle that keeps
            // spawning allocates at its start, not at each new high of effects in flight.
            var made = Made.GetValueOrDefault(template);
            var batch = Math.Min(made == 0 ? HardLimit : made, HardLimit - made);
            if (batch <= 0) return null;
            for (var i = 0; i < batch; i++)
            {
                var copy = new Effect(template, world);
                world.Remove(copy);
                free.Push(copy);
            }
            Made[template] = made + batch;
        }
        var effect = free.Pop();
        world.Add(effect);
        return effect;
    }

    /// <summary>Gives a copy back: it stops at once, takes its authored colours and seeds again, leaves its world and waits for the next spawn of its template.</summary>
    public static void Release(Effect effect)
    {
        effect.Stop(clear: true);
        effect.ResetColors();
        effect.Seed = 0;
        effect.World.Remove(effect);
        if (effect.World != EffectWorld.Default) return;
        if (!Free.TryGetValue(effect.Template, out var free)) Free.Add(effect.Template, free = new Stack<Effect>());
        if (!free.Contains(effect)) free.Push(effect);
    }

    /// <summary>Forgets every template and free copy, for tests that change the content root.</summary>
    public static void Forget()
    {
        Templates.Clear();
        Free.Clear();
        Made.Clear();
    }
}
