using System.Globalization;
using Engine.Core.Application;

namespace Game.Desktop.Hosting;

/// <summary>The command line of the game executable.</summary>
public sealed record HostOptions
{
    public const string Usage =
        "usage: Game.Desktop [--headless] [--frames N] [--screenshot FILE.png] [--data-dir DIR] [--debug-view]\n" +
        "                    [--scenario armies [--units N] [--seed S] [--workers W] [--autopilot] [--quality Q]] [--language NAME]\n" +
        "                    [--text-sample] [--help]\n" +
        "  --headless        run the frame without a window, at a fixed 1/60 s per frame\n" +
        "  --frames N        stop after N frames\n" +
        "  --screenshot FILE save the last frame as PNG (windowed only)\n" +
        "  --data-dir DIR    keep the profile, preferences and log in DIR\n" +
        "  --debug-view      start the window with the collider view on (F1 switches it)\n" +
        "  --scenario armies two armies fight until one side is gone, then the game quits\n" +
        "  --units N         units of both armies together (default 200)\n" +
        "  --seed S          seed of every random stream (default 1)\n" +
        "  --workers W       worker threads of the entity jobs (default: one per core)\n" +
        "  --autopilot       the computer steers your commander too (always so without a window)\n" +
        "  --quality Q       render quality 0 to 3 of the fight (dead units leave corpses at 3; default: the settings')\n" +
        "  --language NAME   show the game in NAME (English, Arabic, Thai, ...) for this run\n" +
        "  --text-sample     show a line of text in each of the seventeen languages over the game\n" +
        "  --help, -h        print this and exit";

    public const string ArmiesScenario = "armies";

    /// <summary>Print the usage and exit; set by --help or -h anywhere on the line.</summary>
    public bool Help { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before stopping; null runs until the window closes or the game quits.</summary>
    public long? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>Start the window with the collider view drawn over the scene.</summary>
    public bool DebugView { get; init; }

    /// <summary>A scripted run instead of the normal game start; only <see cref="ArmiesScenario"/> exists.</summary>
    public string? Scenario { get; init; }

    public int Units { get; init; } = 200;

    public uint Seed { get; init; } = 1;

    /// <summary>
    /// The computer steers the player's commander as it steers the other side's (with its first squad, its spells by
    /// the computer's rule): a run nobody plays. Headless runs always are.
    /// </summary>
    public bool Autopilot { get; init; }

    /// <summary>Shows the seventeen-language text sample over the game.</summary>
    public bool TextSample { get; init; }

    /// <summary>Render quality of a scenario's fight, 0 to 3; null keeps the settings' own.</summary>
    public int? Quality { get; init; }

    /// <summary>The language of this run; null keeps the player's choice (or the device's language).</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>Worker threads for the entity jobs; null keeps one per core.</summary>
    public int? Workers { get; init; }

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        if (args.Contains("--help") || args.Contains("-h")) return new HostOptions { Help = true };
        var options = new HostOptions();
        // The first scenario-only option given, so it can be refused when no scenario is.
        string? scenarioOption = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is "--units" or "--seed" or "--workers" or "--autopilot" or "--quality") scenarioOption ??= args[i];
            switch (args[i])
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--debug-view":
                    options = options with { DebugView = true };
                    break;
                case "--autopilot":
                    options = options with { Autopilot = true };
                    break;
                case "--text-sample":
                    options = options with { TextSample = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out var text, out error)) return null;
                    if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{text}'";
                        return null;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var file, out error)) return null;
                    options = options with { ScreenshotPath = file };
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out var dir, out error)) return null;
                    options = options with { DataDirectory = dir };
                    break;
                case "--scenario":
                    if (!TryValue(args, ref i, out var scenario, out error)) return null;
                    if (scenario != ArmiesScenario)
                    {
                        error = $"unknown scenario '{scenario}' (known: {ArmiesScenario})";
                        return null;
                    }
                    options = options with { Scenario = scenario };
                    break;
                case "--language":
                    if (!TryValue(args, ref i, out var name, out error)) return null;
                    if (!TryLanguage(name, out var language))
                    {
                        error = $"unknown language '{name}' (a name such as English, Arabic, Thai, ChineseSimplified)";
                        return null;
                    }
                    options = options with { Language = language };
                    break;
                case "--units":
                    if (!TryCount(args, ref i, 2, 1_000_000, out var units, out error)) return null;
                    options = options with { Units = units };
                    break;
                case "--seed":
                    if (!TryValue(args, ref i, out var seedText, out error)) return null;
                    if (!uint.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number from 0 to {uint.MaxValue}, not '{seedText}'";
                        return null;
                    }
                    options = options with { Seed = seed };
                    break;
                case "--quality":
                    if (!TryCount(args, ref i, 0, 3, out var quality, out error)) return null;
                    options = options with { Quality = quality };
                    break;
                case "--workers":
                    if (!TryCount(args, ref i, 1, 128, out var workers, out error)) return null;
                    options = options with { Workers = workers };
                    break;
                default:
                    error = $"unknown argument '{args[i]}'";
                    return null;
            }
        }
        if (scenarioOption is not null && options.Scenario is null)
        {
            error = $"{scenarioOption} only applies to a scenario; add --scenario {ArmiesScenario}";
            return null;
        }
        if (options is { Headless: true, ScreenshotPath: not null })
        {
            error = "--screenshot needs a window; drop --headless";
            return null;
        }
        if (options is { Headless: true, DebugView: true })
        {
            error = "--debug-view needs a window; drop --headless";
            return null;
        }
        return options;
    }

    // By name only: a number would pass the enum parse. Whether the game offers it is checked when the game
    // starts, since reading the offered languages here would open the player's settings before --data-dir is known.
    private static bool TryLanguage(string name, out SystemLanguage language)
    {
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out language)
            && Enum.IsDefined(language) && language != SystemLanguage.Unknown) return true;
        language = SystemLanguage.Unknown;
        return false;
    }

    private static bool TryCount(IReadOnlyList<string> args, ref int i, int min, int max, out int value, out string? error)
    {
        var name = args[i];
        value = 0;
        if (!TryValue(args, ref i, out var text, out error)) return false;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max) return true;
        error = $"{name} needs a whole number from {min} to {max}, not '{text}'";
        return false;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{args[i]} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
