/*
 * Runs the whole game headless and checks how it gives up: exit code, a single line on standard
 * error, and no long wait. Break damages one thing in a private copy of the content, which
 * BrokenContent has made the content the game reads, and Program.Run then boots from it. Output
 * goes to string writers so that both streams can be inspected. The content root and the data
 * folder are static state, which Dispose resets after each case.
 */
using Engine.Core.Application;
using Game.Desktop.Hosting;

namespace Game.Desktop.Tests.Hosting;

/// <summary>Runs of the whole game on broken content: each ends at once with its exit code and one line saying why.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ExitCodeTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "game-exit-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// xUnit creates the class anew for each case, so damage done in one never reaches the next.
    /// </summary>
    private readonly BrokenContent _content = new();

    public void Dispose()
    {
        _content.Dispose();
        AppInfo.SetUserDataFolder(null);
        // A run that stops early may not have created the folder, and deleting a missing one
        // throws.
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// The stage at which the damage shows decides the code: a missing team template already stops
    /// the boot, even with the scenario on, whereas a missing unit template is noticed only by the
    /// armies scenario.
    /// </summary>
    public static TheoryData<string, bool, int, string> Breaks => new()
    {
        // what is broken, run the armies scenario, exit code, start of the line on standard error
        { "no scene list", false, ExitCodes.CannotStart, "cannot start: no boot scene" },
        { "truncated map scene", false, ExitCodes.CannotStart, "cannot start: the first map and its teams were not ready after 30 s; first error: Scenes/map_1 $: not valid JSON" },
        { "no team template", true, ExitCodes.CannotStart, "cannot start: the first map and its teams were not ready after 30 s; first error: content resource \"Templates/local_team_prefab\" not found" },
        { "no boot manager", false, ExitCodes.CannotStart, "cannot start: the first map and its teams were not ready after 30 s; first error: Scenes/boot $.objects[0].components[1].$type: unknown component type 'Game_Mgr_gone'" },
        { "no unit template", true, ExitCodes.ScenarioFailed, "armies: unit template 'f1_melee_trooper' is not registered" },
        { "unit template without its state", true, ExitCodes.ScenarioFailed, "armies: unit template 'f2_ranged_wasp' has no role_state_component" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_run_on_broken_content_fails_at_once_with_its_code_and_one_line(string broken, bool armies, int code, string line)
    {
        Break(broken);
        var output = new StringWriter();
        var errors = new StringWriter();
        // Far more frames than a failure may take: a boot that hangs would run into this limit and exit 0.
        var options = new HostOptions { Headless = true, Frames = 20_000, DataDirectory = _dataDir, Scenario = armies ? HostOptions.ArmiesScenario : null, Units = 20 };

        var exit = Program.Run(options, output, errors);

        // Puts the captured errors in the failure message, which a plain comparison of the codes
        // would not show.
        Assert.True(code == exit, $"{exit}: {errors}");
        // Dropping empty entries removes the one after the final line break, so a second line of
        // real text fails here.
        var reported = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(line, reported);
        Assert.DoesNotContain("armies winner=", output.ToString());
        var frames = output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith("frames=", StringComparison.Ordinal));
        // Reads the number between "frames=" and the first space. At 60 frames a second the 30 s
        // wait in the messages is 1800 frames, which fits under this bound; a run that stopped
        // before printing the line is not checked.
        if (frames is not null) Assert.True(long.Parse(frames["frames=".Length..frames.IndexOf(' ')]) < 2_500, frames);
    }

    [Fact]
    public void A_language_the_game_does_not_offer_is_refused_with_the_offered_ones()
    {
        var errors = new StringWriter();
        var exit = Program.Run(new HostOptions { Headless = true, Frames = 5, DataDirectory = _dataDir, Language = SystemLanguage.Afrikaans }, new StringWriter(), errors);
        Assert.Equal(ExitCodes.BadCommandLine, exit);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the beginning of the list is fixed, so languages offered after English can change
        // without breaking the test.
        Assert.StartsWith("--language Afrikaans is not offered (offered: ChineseSimplified, English,", line);
    }

    private void Break(string what)
    {
        switch (what)
        {
            case "no scene list":
                File.Delete(_content.File("Scenes/SceneList.json"));
                break;
            case "truncated map scene":
                Truncate("Scenes/map_1.json");
                break;
            case "no team template":
                File.Delete(_content.File("Templates/local_team_prefab.json"));
                break;
            case "no boot manager":
                Replace("Scenes/boot.json", "\"Game_Mgr\"", "\"Game_Mgr_gone\"");
                break;
            case "no unit template":
                File.Delete(_content.File("Templates/f1_melee_trooper.json"));
                break;
            case "unit template without its state":
                Replace("Templates/f2_ranged_wasp.json", "\"role_state_componentAuthoring\"", "\"role_state_gone\"");
                break;
            default:
                // A misspelt name must fail here; otherwise the run would go ahead on intact
                // content.
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    private void Truncate(string relative)
    {
        var path = _content.File(relative);
        // The first 50 characters leave the JSON cut off in the middle. A file shorter than that
        // would throw here.
        File.WriteAllText(path, File.ReadAllText(path)[..50]);
    }

    private void Replace(string relative, string from, string to)
    {
        var path = _content.File(relative);
        var text = File.ReadAllText(path);
        // Replacing text that is not there would silently leave the file whole, so a renamed type
        // has to fail at this point. The quotes in the search text restrict the match to a
        // complete JSON string.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }
}
