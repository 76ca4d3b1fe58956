using Game.Desktop.Hosting;

namespace Game.Desktop.Tests.Hosting;

public sealed class HostOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var options = HostOptions.Parse(["--frames", "300", "--screenshot", "out/shot.png", "--data-dir", "/tmp/d"], out var error);
        Assert.Null(error);
        Assert.Equal(new HostOptions { Frames = 300, ScreenshotPath = "out/shot.png", DataDirectory = "/tmp/d" }, options);
        Assert.True(HostOptions.Parse(["--headless"], out _)!.Headless);
        Assert.Equal(new HostOptions(), HostOptions.Parse([], out _));
    }

    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -5", "positive whole number")]
    [InlineData("--frames 1e3", "positive whole number")]
    [InlineData("--data-dir --headless", "needs a value")]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    public void Refuses_mistakes_with_a_reason(string line, string reason)
    {
        Assert.Null(HostOptions.Parse(line.Split(' '), out var error));
        Assert.Contains(reason, error);
    }
}
