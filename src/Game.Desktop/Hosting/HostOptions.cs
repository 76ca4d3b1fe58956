using System.Globalization;

namespace Game.Desktop.Hosting;

/// <summary>The command line of the game executable.</summary>
public sealed record HostOptions
{
    public const string Usage =
        "usage: Game.Desktop [--headless] [--frames N] [--screenshot FILE.png] [--data-dir DIR]\n" +
        "  --headless        run the frame without a window, at a fixed 1/60 s per frame\n" +
        "  --frames N        stop after N frames\n" +
        "  --screenshot FILE save the last frame as PNG (windowed only)\n" +
        "  --data-dir DIR    keep the profile, preferences and log in DIR";

    public bool Headless { get; init; }

    /// <summary>Frames to run before stopping; null runs until the window closes or the game quits.</summary>
    public long? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options = options with { Headless = true };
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
                default:
                    error = $"unknown argument '{args[i]}'";
                    return null;
            }
        }
        if (options is { Headless: true, ScreenshotPath: not null })
        {
            error = "--screenshot needs a window; drop --headless";
            return null;
        }
        return options;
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
