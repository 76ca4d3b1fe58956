/*
 * Checks three promises of the effect library: a cap on copies alive at once, reuse of a released
 * copy, and one report for a missing effect. The library is static, so the constructor registers a
 * small "limited" effect and lowers the cap to 3, and Dispose releases the copies before it
 * restores the default cap.
 */
using Engine.Scenes.Content;

namespace Engine.Rendering.Tests.Effects;

[Collection(RenderStatics.Name)]
public sealed class EffectLibraryTests : IDisposable
{
    public EffectLibraryTests()
    {
        EffectLibrary.Forget();
        EffectLibrary.Register(EffectLoader.Parse("""{ "systems": [ { "rate": 10, "loop": true } ] }""", "limited", "Effects/limited", new ContentReport())!);
        EffectLibrary.HardLimit = 3;
    }

    public void Dispose()
    {
        // ToArray takes a snapshot, because Release removes the effect from the very list being
        // walked.
        foreach (var effect in EffectWorld.Default.Effects.ToArray())
            if (effect.Template.Name == "limited") EffectLibrary.Release(effect);
        EffectLibrary.HardLimit = EffectLibrary.DefaultHardLimit;
        EffectLibrary.Forget();
    }

    [Fact]
    public void No_more_copies_than_the_hard_limit_play_at_once_and_a_given_back_copy_is_reused_clean()
    {
        var copies = Enumerable.Range(0, 3).Select(_ => EffectLibrary.Spawn("limited")).ToArray();
        Assert.All(copies, Assert.NotNull);
        Assert.Null(EffectLibrary.Spawn("limited"));

        copies[1]!.Play();
        copies[1]!.Tint(new Core.Mathematics.float4(1, 0, 0, 1));
        EffectLibrary.Release(copies[1]!);
        Assert.DoesNotContain(copies[1], EffectWorld.Default.Effects);
        var again = EffectLibrary.Spawn("limited");
        Assert.Same(copies[1], again);
        Assert.False(again!.Systems[0].IsPlaying);
        // The copy was tinted before its release, so this equality shows that no tint survives
        // into the next use.
        Assert.Equal(again.Systems[0].Settings.Color.Max, again.Systems[0].StartColor);
    }

    [Fact]
    public void A_missing_effect_yields_nothing()
    {
        var report = new ContentReport(log: false);
        var previous = EffectLibrary.Report;
        EffectLibrary.Report = report;
        try
        {
            Assert.Null(EffectLibrary.Spawn("no_such_effect_anywhere"));
            // Asking again must add no second problem: Assert.Single below expects one for both
            // calls.
            Assert.Null(EffectLibrary.Spawn("no_such_effect_anywhere"));
            Assert.Equal("Effects/no_such_effect_anywhere", Assert.Single(report.Problems).File);
        }
        finally
        {
            EffectLibrary.Report = previous;
        }
    }
}
