using System.Globalization;
using System.Reflection;
using Engine.Core.Logging;

namespace Engine.Core.Application;

/// <summary>
/// Facts about the running application that game code may ask for: version, platform, language, where to keep
/// player data, and the quit request hosts poll. Everything here is safe to read from any thread.
/// </summary>
public static class AppInfo
{
    /// <summary>Environment variable that overrides the user data folder (below an explicit <see cref="SetUserDataFolder"/>).</summary>
    public const string DataDirVariable = "GAME_DATA_DIR";

    /// <summary>Environment variable that overrides the detected language: an enum name ("French"), its number, or a locale ("fr_FR").</summary>
    public const string LanguageVariable = "GAME_SYSTEM_LANGUAGE";

    /// <summary>Folder under the OS per-user data folder when nothing overrides it.</summary>
    public const string DataFolderName = "BattleGame";

    private static readonly Lock Gate = new();
    private static string? _explicitDataFolder;
    private static string? _createdDataFolder;
    private static volatile bool _quitRequested;

    // Message-language precedence of POSIX systems.
    private static readonly string[] PosixLocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>Informational version of the entry assembly (build metadata such as "+sha" included); "0.0.0" when it has none.</summary>
    public static string Version { get; } =
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v
            ? v
            : "0.0.0";

    public static RuntimePlatform Platform { get; } =
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
        : RuntimePlatform.Unknown;

    /// <summary>True where the only input is a touch screen (phones); false on desktop.</summary>
    public static bool IsTouchOnly => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>When set, <see cref="SystemLanguage"/> returns this instead of detecting; null restores detection.</summary>
    public static SystemLanguage? SystemLanguageOverride { get; set; }

    /// <summary>
    /// The player's OS language. Sources in order: <see cref="SystemLanguageOverride"/>, <see cref="LanguageVariable"/>,
    /// LC_ALL, LC_MESSAGES, LANG, the Windows UI language, then the current UI culture (invariant under invariant
    /// globalization). The first source naming a known language wins, so "LC_ALL=C" (common in scripts) does not hide
    /// LANG; <see cref="SystemLanguage.Unknown"/> when none does.
    /// </summary>
    public static SystemLanguage SystemLanguage
    {
        get
        {
            if (SystemLanguageOverride is { } forced) return forced;
            var fromVariable = ParseLanguageOverride(Environment.GetEnvironmentVariable(LanguageVariable));
            if (fromVariable != SystemLanguage.Unknown) return fromVariable;
            foreach (string variable in PosixLocaleVariables)
            {
                var posix = LocaleNames.ToLanguage(Environment.GetEnvironmentVariable(variable));
                if (posix != SystemLanguage.Unknown) return posix;
            }
            if (OperatingSystem.IsWindows())
            {
                var windows = LocaleNames.ToLanguage(WindowsLocale.UserUiLanguageName());
                if (windows != SystemLanguage.Unknown) return windows;
            }
            return LocaleNames.ToLanguage(CultureInfo.CurrentUICulture.Name);
        }
    }

    /// <summary>
    /// Folder for preferences, saves and logs, created on first use. Resolution order: <see cref="SetUserDataFolder"/>,
    /// then <see cref="DataDirVariable"/>, then the OS per-user data folder + <see cref="DataFolderName"/>.
    /// A folder that cannot be created is logged and still returned (writes into it will then fail and log).
    /// </summary>
    public static string UserDataFolder
    {
        get
        {
            string folder = ResolveUserDataFolder();
            lock (Gate)
            {
                if (folder == _createdDataFolder) return folder;
                try
                {
                    Directory.CreateDirectory(folder);
                    _createdDataFolder = folder;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Exception($"cannot create user data folder {folder}", e);
                }
            }
            return folder;
        }
    }

    /// <summary>Set by the host from its "--data-dir DIR" flag; wins over everything else. Null or empty clears it.</summary>
    public static void SetUserDataFolder(string? path)
    {
        lock (Gate) _explicitDataFolder = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
    }

    /// <summary>True once <see cref="Quit"/> was called; hosts poll it and end the loop.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>Asks the host to quit at the end of the current frame.</summary>
    public static void Quit() => _quitRequested = true;

    /// <summary>Withdraws a quit request (a host that asks "are you sure?" first).</summary>
    public static void CancelQuit() => _quitRequested = false;

    private static string ResolveUserDataFolder()
    {
        lock (Gate)
        {
            if (_explicitDataFolder is not null) return _explicitDataFolder;
        }
        string? fromVariable = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable)) return Path.GetFullPath(fromVariable);
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Without a home folder (some containers) the temp folder is the one place still writable.
        if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
        return Path.Combine(local, DataFolderName);
    }

    private static SystemLanguage ParseLanguageOverride(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return SystemLanguage.Unknown;
        if (Enum.TryParse(value.Trim(), ignoreCase: true, out SystemLanguage named) && Enum.IsDefined(named)) return named;
        return LocaleNames.ToLanguage(value);
    }
}
