using System.Diagnostics;
using Engine.Core.Mathematics;
using Engine.Core.Tweening;

namespace Game.Bench.Scenarios;

/// <summary>
/// 10,000 live tweens updated once a frame on one core: float and vector value tweens with mixed eases and endless
/// yoyo loops, a share of them waiting out a delay, and shakes restarted as they end, as interface feedback does.
/// </summary>
public sealed class TweenScenario : IScenario
{
    private const int Tweens = 10_000;
    private const int Shakes = 500;

    private readonly float[] _floats = new float[Tweens];
    private readonly float3[] _vectors = new float3[Tweens];

    public string Name => "tween";

    public void Run(BenchContext context)
    {
        var tweens = new TweenManager(seed: 1);
        var shakeSetters = new Action<float3>[Shakes];
        var shakeGetters = new Func<float3>[Shakes];
        for (var i = 0; i < Tweens - Shakes; i++)
        {
            var index = i;
            var handle = i % 2 == 0
                ? tweens.To(() => _floats[index], v => _floats[index] = v, 1f + index % 7, 0.5f + index % 5 * 0.25f)
                : tweens.To(() => _vectors[index], v => _vectors[index] = v, new float3(index % 3, 1f, 2f), 1f);
            handle.SetEase((Ease)(i % 31)).SetLoops(-1, LoopType.Yoyo).SetDelay(i % 10 == 0 ? 5f : 0f);
        }
        for (var i = 0; i < Shakes; i++)
        {
            var index = Tweens - Shakes + i;
            shakeGetters[i] = () => _vectors[index];
            shakeSetters[i] = v => _vectors[index] = v;
        }
        var shakes = new TweenHandle[Shakes];
        var settings = new ShakeSettings(0.4f, 4, 50f);

        void Frame()
        {
            for (var i = 0; i < Shakes; i++)
                if (!shakes[i].IsPlaying) shakes[i] = tweens.Shake(shakeGetters[i], shakeSetters[i], 0.25f + i % 4 * 0.05f, settings);
            tweens.Update(1f / 60f, 1f / 60f);
        }

        for (var i = 0; i < 600; i++) Frame(); // warm-up: JIT, pools and lists grown to the busiest frame

        var frames = context.Quick ? 200 : 2_000;
        var samples = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame();
            samples[f] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        context.Report("live_tweens", tweens.ActiveCount, "tweens");
        context.Report("update_us_10000", samples[frames / 2] * 1e6, "us");
        context.Report("alloc_bytes_per_frame", (double)allocated / frames, "bytes");
    }
}
