/*
 * Measures that a warmed-up TweenManager starts, runs and finishes tweens without managed
 * allocations. Start launches a mixed batch of value tweens, a shake and a sequence; one round
 * fills the manager's storage, then three more are measured on this thread.
 */
using Engine.Core.Mathematics;
using Engine.Core.Tweening;

namespace Engine.Core.Tests.Tweening;

public class TweenAllocationTests
{
    private readonly float[] _values = new float[256];
    private float3 _scale = new(1f);

    [Fact]
    public void Updating_and_recycling_warm_tweens_allocates_nothing()
    {
        var tweens = new TweenManager();
        var setters = new Action<float>[_values.Length];
        for (var i = 0; i < setters.Length; i++)
        {
            // A closure over i itself would share one variable that ends at 256, past the array.
            var index = i;
            setters[i] = v => _values[index] = v;
        }
        Func<float3> getScale = () => _scale;
        Action<float3> setScale = v => _scale = v;
        // The delegates are made once outside, so their allocation stays out of the measurement.
        void Start()
        {
            for (var i = 0; i < setters.Length; i++)
                tweens.FromTo(setters[i], 0f, 1f, 0.5f).SetEase((Ease)(i % 31)).SetLoops(2, LoopType.Yoyo);
            tweens.Shake(getScale, setScale, 0.25f, new ShakeSettings(0.4f, 4, 50f));
            tweens.Sequence().Append(tweens.FromTo(setters[0], 0f, 1f, 0.2f)).AppendInterval(0.1f);
        }

        Start();
        // 90 frames last 1.5 s, longer than the 2 * 0.5 s of the looping tweens, so the batch ends
        // and can be reused.
        for (var f = 0; f < 90; f++) tweens.Update(1f / 60f, 1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 3; round++)
        {
            Start();
            for (var f = 0; f < 90; f++) tweens.Update(1f / 60f, 1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, tweens.ActiveCount);
    }
}
