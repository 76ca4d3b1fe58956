using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine.Core.Application;

/// <summary>
/// The Windows UI language, read from the OS because invariant globalization hides it from CultureInfo.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsLocale
{
    private const int LocaleNameMaxLength = 85;

    /// <summary>Name such as "de-DE"; null when the call fails.</summary>
    public static unsafe string? UserUiLanguageName()
    {
        try
        {
            char* buffer = stackalloc char[LocaleNameMaxLength];
            int length = LCIDToLocaleName(GetUserDefaultUILanguage(), buffer, LocaleNameMaxLength, 0);
            return length > 1 ? new string(buffer, 0, length - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int LCIDToLocaleName(uint locale, char* name, int nameLength, uint flags);
}
