/*
 * Checks how haptic presets turn into rumble calls on the current gamepad, and that without a pad
 * able to rumble they end up only in the log. Play sends the first pulse at once; later pulses go
 * out as Step advances the input updates.
 */
using Engine.Core.Logging;

namespace Engine.Input.Tests.Devices;

public class HapticsTests
{
    [Fact]
    public void A_preset_rumbles_the_current_pad_pulse_by_pulse()
    {
        var rig = new InputRig();
        rig.Device.RumbleSupported = true;
        rig.Device.ConnectGamepad(1);
        rig.Step();
        rig.Input.Haptics.Play(HapticPreset.Failure);
        Assert.Single(rig.Device.Rumbles);
        // 30 steps are 0.5 s, enough for the two remaining pulses of the pattern.
        rig.Step(30);
        Assert.Equal(3, rig.Device.Rumbles.Count);
        Assert.All(rig.Device.Rumbles, r => Assert.Equal(1, r.Gamepad));
        Assert.Null(rig.Input.Haptics.Playing);

        rig.Input.Haptics.Play(HapticPreset.Success);
        rig.Input.Haptics.Play(HapticPreset.LightImpact);
        // Three pulses from before, one from Success and one from LightImpact make the five below.
        rig.Step(30);
        // The light impact replaced the success pattern after its first pulse.
        Assert.Equal(5, rig.Device.Rumbles.Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_pad_that_rumbles_a_preset_only_logs(bool padConnected, bool rumbleSupported)
    {
        using var log = MemoryLogSink.Attach();
        // DebugDiagnostics is static, so the finally block puts it back even when an assertion
        // throws.
        var before = Log.DebugDiagnostics;
        Log.DebugDiagnostics = true;
        try
        {
            var rig = new InputRig();
            rig.Device.RumbleSupported = rumbleSupported;
            if (padConnected) rig.Device.ConnectGamepad(0);
            rig.Step();
            rig.Input.Haptics.Play(HapticPreset.MediumImpact);
            rig.Step(10);
            Assert.Empty(rig.Device.Rumbles);
            Assert.True(log.Contains(LogLevel.Info, "haptic MediumImpact"));
        }
        finally
        {
            Log.DebugDiagnostics = before;
        }
    }
}
