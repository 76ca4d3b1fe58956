using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Core.Logging;

namespace Engine.Core.Application;

/// <summary>
/// The player's own culture, for the few texts shown in the device's number or date format. Everything else —
/// logs, saves, content parsing — runs in the invariant culture: this type pins every thread's default culture to
/// invariant as soon as the engine loads, so no machine's locale can change what the game reads or writes.
/// </summary>
/// <remarks>
/// Sources in order: <see cref="CultureVariable"/>, LC_ALL, LC_NUMERIC, LANG (POSIX names such as "de_DE.UTF-8"),
/// then the culture the process started with (Windows, macOS). A name no culture data knows, or a machine
/// without culture data, gives the invariant culture (logged once).
/// </remarks>
public static class DeviceCulture
{
    /// <summary>Environment variable naming the culture to format for ("fr-FR"), above the locale variables.</summary>
    public const string CultureVariable = "GAME_CULTURE";

    private static CultureInfo? _startup;
    private static CultureInfo? _current;

    [SuppressMessage("Usage", "CA2255", Justification = "the invariant default must be in place before any engine code formats or parses a number")]
    [ModuleInitializer]
    internal static void PinInvariant()
    {
        _startup = CultureInfo.CurrentCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    /// <summary>The culture "device number format" texts use; resolved once, then kept (tests may set it).</summary>
    [AllowNull]
    public static CultureInfo Current
    {
        get => _current ??= Resolve();
        set => _current = value;
    }

    /// <summary>The culture named by a POSIX or BCP 47 locale name; null for "C", "POSIX", empty or unknown names.</summary>
    public static CultureInfo? FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        int cut = locale.IndexOfAny(['.', '@']);
        var name = (cut >= 0 ? locale[..cut] : locale).Trim().Replace('_', '-');
        if (name.Length == 0 || name is "C" or "POSIX") return null;
        try
        {
            var culture = CultureInfo.GetCultureInfo(name);
            return culture.Name.Length == 0 ? null : culture;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    private static CultureInfo Resolve()
    {
        foreach (var variable in (ReadOnlySpan<string>)[CultureVariable, "LC_ALL", "LC_NUMERIC", "LANG"])
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (FromLocaleName(value) is { } c) return c;
            if (variable == CultureVariable) Log.Warning($"{CultureVariable}=\"{Log.Shorten(value, 40)}\" names no known culture; the locale variables decide");
        }
        return _startup is { Name.Length: > 0 } s ? s : CultureInfo.InvariantCulture;
    }
}
