/*
 * Checks the process-wide settings held by AppInfo: the data folder, the system language, the quit
 * flag and the platform. The state is static and partly read from environment variables, so the
 * class joins the collection that runs without parallel tests. Each test gets its own temp folder
 * and environment scope, changes the settings through them, and reads the result back from
 * AppInfo. Dispose then undoes the changes for the next test.
 */
using Engine.Core.Application;
using Engine.Core.Tests.Storage;

namespace Engine.Core.Tests.Application;

[Collection(StaticStateCollection.Name)]
public sealed class AppInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly EnvironmentScope _environment = new();

    /// <summary>
    /// Runs after a failed test too, so an override or quit request set before the failing
    /// assertion does not leak into the next test.
    /// </summary>
    public void Dispose()
    {
        AppInfo.SetUserDataFolder(null);
        AppInfo.SystemLanguageOverride = null;
        AppInfo.CancelQuit();
        _environment.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void User_data_folder_prefers_the_flag_then_the_variable_then_the_os_folder()
    {
        string fromFlag = _folder.File("flag");
        string fromVariable = _folder.File("variable");
        // Points the OS per-user folder into the temp folder on Linux, so the test creates nothing in the real home.
        _environment.Set("XDG_DATA_HOME", _folder.File("xdg")).Set(AppInfo.DataDirVariable, fromVariable);

        AppInfo.SetUserDataFolder(fromFlag);
        Assert.Equal(fromFlag, AppInfo.UserDataFolder);
        Assert.True(Directory.Exists(fromFlag));

        // Clearing the flag must uncover the variable, which shows that the folder is worked out
        // again after the change and not kept from the first read.
        AppInfo.SetUserDataFolder(null);
        Assert.Equal(fromVariable, AppInfo.UserDataFolder);
        Assert.True(Directory.Exists(fromVariable));

        // A null value removes the variable. The scope still restores the value from before the
        // test, because it saves a name only the first time it is set.
        _environment.Set(AppInfo.DataDirVariable, null);
        // Without DoNotVerify the call returns an empty string for a folder that does not exist,
        // and nothing has created the xdg folder at this point.
        string osFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsLinux()) Assert.Equal(_folder.File("xdg"), osFolder);
        Assert.Equal(Path.Combine(osFolder, AppInfo.DataFolderName), AppInfo.UserDataFolder);
    }

    [Fact]
    public void A_relative_data_folder_is_made_absolute()
    {
        _environment.Set(AppInfo.DataDirVariable, "relative-data");
        Assert.Equal(Path.GetFullPath("relative-data"), AppInfo.UserDataFolder);
        // Delete throws if the folder is missing or not empty, so this cleanup also checks that
        // reading the property created an empty folder.
        Directory.Delete(Path.GetFullPath("relative-data"));
    }

    [Theory]
    [InlineData("French", null, null, "de_DE.UTF-8", SystemLanguage.French)] // the game's own variable wins
    [InlineData("14", null, null, "de_DE.UTF-8", SystemLanguage.French)]
    [InlineData("pt_BR", null, null, "de_DE.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("nonsense", null, null, "de_DE.UTF-8", SystemLanguage.German)] // an unusable override falls through
    [InlineData(null, "it_IT.UTF-8", "es_ES", "de_DE.UTF-8", SystemLanguage.Italian)] // LC_ALL outranks the rest
    [InlineData(null, null, "es_ES", "de_DE.UTF-8", SystemLanguage.Spanish)]
    [InlineData(null, null, null, "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData(null, "C", null, "ko_KR.UTF-8", SystemLanguage.Korean)]
    public void System_language_comes_from_the_environment(string? game, string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        // Sets all four variables, null ones included, so that the locale of the machine running
        // the test cannot decide a case.
        _environment.Set(AppInfo.LanguageVariable, game).Set("LC_ALL", lcAll).Set("LC_MESSAGES", lcMessages).Set("LANG", lang);
        Assert.Equal(expected, AppInfo.SystemLanguage);
    }

    [Fact]
    public void The_language_override_property_wins_until_cleared()
    {
        _environment.Set(AppInfo.LanguageVariable, null).Set("LC_ALL", null).Set("LC_MESSAGES", null).Set("LANG", "fi_FI.UTF-8");
        AppInfo.SystemLanguageOverride = SystemLanguage.Thai;
        Assert.Equal(SystemLanguage.Thai, AppInfo.SystemLanguage);
        AppInfo.SystemLanguageOverride = null;
        Assert.Equal(SystemLanguage.Finnish, AppInfo.SystemLanguage);
    }

    [Fact]
    public void Quit_raises_the_flag_hosts_poll()
    {
        // Needs a cleared flag at the start, which the CancelQuit call in Dispose provides after
        // earlier tests of this class.
        Assert.False(AppInfo.QuitRequested);
        AppInfo.Quit();
        Assert.True(AppInfo.QuitRequested);
        AppInfo.CancelQuit();
        Assert.False(AppInfo.QuitRequested);
    }

    [Fact]
    public void Desktop_platforms_are_not_touch_only()
    {
        if (OperatingSystem.IsLinux()) Assert.Equal(RuntimePlatform.LinuxPlayer, AppInfo.Platform);
        if (OperatingSystem.IsWindows()) Assert.Equal(RuntimePlatform.WindowsPlayer, AppInfo.Platform);
        if (OperatingSystem.IsMacOS()) Assert.Equal(RuntimePlatform.OSXPlayer, AppInfo.Platform);
        if (!OperatingSystem.IsAndroid() && !OperatingSystem.IsIOS()) Assert.False(AppInfo.IsTouchOnly);
        Assert.False(string.IsNullOrEmpty(AppInfo.Version));
    }
}
