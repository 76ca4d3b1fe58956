/*
 * Checks that material copies are independent, that a name belongs to one shader kind, and that
 * quality settings pull bad values into range and log a warning. Materials live in a static
 * library under their names, so each test uses names of its own. The quality tests change
 * process-wide settings, so they put back the earlier value in a finally block, even when an
 * assertion fails.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Rendering.Tests.Materials;

public class MaterialTests
{
    [Fact]
    public void A_copy_starts_with_every_value_of_its_source_and_changes_alone()
    {
        var sky = MaterialLibrary.Create("test sky", ShaderKind.Sky);
        sky.SetColor("_SkyTint", new float4(0.1f, 0.2f, 0.9f, 1f));
        var skin = MaterialLibrary.Create("test skin", ShaderKind.Skin);
        skin.SetFloat("_role_transparent", 0.25f);

        var dusk = MaterialLibrary.Copy(sky, "test sky at dusk");
        var fading = MaterialLibrary.Copy(skin, "test skin fading");
        Assert.Equal(new float4(0.1f, 0.2f, 0.9f, 1f), dusk.GetColor("_SkyTint"));
        Assert.Equal(0.25f, fading.GetFloat("_role_transparent"));
        // Both copies are changed after the copying. If a copy shared its values with its source,
        // the reads from sky and skin below would change too.
        dusk.SetColor("_SkyTint", new float4(0.8f, 0.4f, 0.2f, 1f));
        fading.SetFloat("_role_transparent", 0.75f);
        Assert.Equal(new float4(0.1f, 0.2f, 0.9f, 1f), sky.GetColor("_SkyTint"));
        Assert.Equal(0.25f, skin.GetFloat("_role_transparent"));
        Assert.NotEqual(dusk.Id, sky.Id);
    }

    [Fact]
    public void A_name_taken_by_another_shader_is_refused()
    {
        MaterialLibrary.Create("test bar", ShaderKind.Bar);
        Assert.Throws<ArgumentException>(() => MaterialLibrary.Create("test bar", ShaderKind.Circle));
        // Asking again with the same name and the same shader is no error and returns the material
        // that exists.
        Assert.Same(MaterialLibrary.Find("test bar"), MaterialLibrary.Create("test bar", ShaderKind.Bar));
    }
}

[Collection(RenderStatics.Name)]
public class QualitySettingsTests
{
    /// <summary>
    /// Valid levels run from 0 to 3, so -1 becomes 0 and 7 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(7, 3)]
    public void Levels_out_of_range_are_reported_and_the_nearest_taken(int asked, int taken)
    {
        var level = QualitySettings.Level;
        try
        {
            using var logs = MemoryLogSink.Attach();
            QualitySettings.SetQualityLevel(asked);
            Assert.Equal(taken, QualitySettings.Level);
            Assert.True(logs.Contains(LogLevel.Warning, $"quality level {asked}"));
        }
        finally
        {
            QualitySettings.SetQualityLevel(level);
        }
    }

    [Theory]
    [InlineData(30, 30, false)]
    [InlineData(60, 60, false)]
    [InlineData(20, 30, true)]
    [InlineData(144, 60, true)]
    public void The_frame_rate_target_is_30_or_60(int asked, int taken, bool reported)
    {
        var target = QualitySettings.TargetFrameRate;
        try
        {
            using var logs = MemoryLogSink.Attach();
            QualitySettings.TargetFrameRate = asked;
            // Reads the clock and not the property, to show that the setting reaches the main
            // clock. Of the two allowed rates the nearer is taken: 20 gives 30, and 144 gives 60.
            Assert.Equal(taken, Engine.Core.Time.Clock.Main.TargetFrameRate);
            Assert.Equal(reported, logs.Contains(LogLevel.Warning, $"frame-rate target {asked}"));
        }
        finally
        {
            QualitySettings.TargetFrameRate = target;
        }
    }
}
