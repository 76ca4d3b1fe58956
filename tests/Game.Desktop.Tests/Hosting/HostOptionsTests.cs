/*
 * Covers HostOptions.Parse, which returns either the options and a null error, or null and a
 * message saying what was wrong. The tests take accepted command lines first, then help, which
 * overrides everything else, then the refusals.
 */
using Engine.Core.Application;
using Game.Desktop.Hosting;

namespace Game.Desktop.Tests.Hosting;

public sealed class HostOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var options = HostOptions.Parse(["--frames", "300", "--screenshot", "out/shot.png", "--data-dir", "/tmp/d", "--debug-view"], out var error);
        Assert.Null(error);
        // The whole object is compared by value, so an option that was set without being asked for
        // fails too.
        Assert.Equal(new HostOptions { Frames = 300, ScreenshotPath = "out/shot.png", DataDirectory = "/tmp/d", DebugView = true }, options);
        Assert.True(HostOptions.Parse(["--headless"], out _)!.Headless);
        Assert.Equal(new HostOptions(), HostOptions.Parse([], out _));
        Assert.Equal(new HostOptions { Headless = true, Scenario = "armies", Units = 50, Seed = 7, Workers = 8 },
            HostOptions.Parse(["--headless", "--scenario", "armies", "--units", "50", "--seed", "7", "--workers", "8"], out _));
        // The seed comes before the scenario it depends on, so that dependency can only be judged
        // once all arguments have been read.
        Assert.Equal(new HostOptions { Scenario = "armies", Seed = 3 }, HostOptions.Parse(["--seed", "3", "--scenario", "armies"], out _));
        Assert.Equal(new HostOptions { Scenario = "armies", Autopilot = true }, HostOptions.Parse(["--autopilot", "--scenario", "armies"], out _));
        // Language names match in any letter case.
        Assert.Equal(new HostOptions { Language = SystemLanguage.Arabic }, HostOptions.Parse(["--language", "arabic"], out _));
        Assert.Equal(SystemLanguage.Thai, HostOptions.Parse(["--language", "Thai"], out _)!.Language);
        Assert.Equal(new HostOptions { Scenario = "armies", Quality = 3 }, HostOptions.Parse(["--scenario", "armies", "--quality", "3"], out _));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless -h")]
    [InlineData("--frames nonsense --help")]
    public void Help_anywhere_asks_for_the_usage_alone(string line)
    {
        // Help wins even over a bad value, as in "--frames nonsense --help", and the other options
        // on the line are not kept: "--headless -h" gives Help alone.
        Assert.Equal(new HostOptions { Help = true }, HostOptions.Parse(line.Split(' '), out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// An option is not accepted as another's value, so "--data-dir --headless" lacks one.
    /// Languages must be real names: "21" and "Unknown" are refused, although .NET enum parsing
    /// takes numbers and any member name. Where two options lack a scenario, the expected message
    /// names the seed, which comes first on the line.
    /// </summary>
    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -5", "positive whole number")]
    [InlineData("--frames 1e3", "positive whole number")]
    [InlineData("--data-dir --headless", "needs a value")]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--debug-view --headless", "needs a window")]
    [InlineData("--scenario siege", "unknown scenario 'siege'")]
    [InlineData("--scenario armies --units 1", "from 2 to")]
    [InlineData("--scenario armies --workers 0", "from 1 to 128")]
    [InlineData("--scenario armies --workers 129", "from 1 to 128")]
    [InlineData("--scenario armies --seed -1", "--seed needs a whole number")]
    [InlineData("--units 50", "--units only applies to a scenario")]
    [InlineData("--headless --seed 4 --workers 2", "--seed only applies to a scenario")]
    [InlineData("--workers 2", "--workers only applies to a scenario")]
    [InlineData("--autopilot", "--autopilot only applies to a scenario")]
    [InlineData("--language", "needs a value")]
    [InlineData("--language Klingon", "unknown language 'Klingon'")]
    [InlineData("--language 21", "unknown language '21'")]
    [InlineData("--language Unknown", "unknown language 'Unknown'")]
    [InlineData("--scenario armies --quality 4", "from 0 to 3")]
    [InlineData("--quality 3", "--quality only applies to a scenario")]
    public void Refuses_mistakes_with_a_reason(string line, string reason)
    {
        // Only a fragment of the message is matched, so wording around it may change freely.
        Assert.Null(HostOptions.Parse(line.Split(' '), out var error));
        Assert.Contains(reason, error);
    }
}
