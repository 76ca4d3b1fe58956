/*
 * Runs the whole program headless for 30 frames, then inspects the static input and audio systems
 * it leaves installed.
 */
using Engine.Audio;
using Engine.Input;
using Game.Boot;
using Game.Desktop.Hosting;

namespace Game.Desktop.Tests.Hosting;

[Collection(StaticStateCollection.Name)]
public sealed class HeadlessDevicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each run gets its own folder for Dispose to delete.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "game-devices-tests-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_headless_run_reads_the_scripted_device_and_plays_the_shipped_bank_silently()
    {
        var code = Program.Run(new HostOptions { Headless = true, Frames = 30, DataDirectory = _dataDir }, new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        Assert.IsType<ScriptedInput>(InputSystem.Main.Backend);
        Assert.True(InputSystem.Main.Actions.Contains(InputBindings.Move));
        Assert.IsType<SilentAudioOutput>(AudioSystem.Main.Output);
        Assert.True(AudioSystem.Main.Bank.Contains("Click_Mouse"));
        Assert.NotNull(AudioSystem.Main.Bank.FindPlaylist("rock"));
        // The music loop is in the bank but its samples were not produced, so registering a sound
        // must stay separate from rendering it.
        Assert.False(AudioSystem.Main.Bank.FindSound("rock_loop")!.IsRendered);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }
}
