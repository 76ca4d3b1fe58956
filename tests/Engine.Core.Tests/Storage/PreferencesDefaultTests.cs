/*
 * Checks that Preferences.Default uses a file in the user data folder until an instance is
 * assigned, and then returns that very instance. Both settings are process-wide, so the class
 * joins the shared static-state collection.
 */
using Engine.Core.Application;
using Engine.Core.Storage;
using Engine.Core.Tests.Application;

namespace Engine.Core.Tests.Storage;

[Collection(StaticStateCollection.Name)]
public sealed class PreferencesDefaultTests
{
    [Fact]
    public void Default_lives_in_the_user_data_folder_until_the_host_sets_one()
    {
        using var folder = new TempFolder();
        try
        {
            AppInfo.SetUserDataFolder(folder.Path);
            Preferences.Default = null;
            Assert.Equal(Path.Combine(folder.Path, Preferences.DefaultFileName), Preferences.Default.FilePath);

            var hosted = new Preferences(folder.File("other.json"));
            Preferences.Default = hosted;
            Assert.Same(hosted, Preferences.Default);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit the temporary
            // folder.
            Preferences.Default = null;
            AppInfo.SetUserDataFolder(null);
        }
    }
}
