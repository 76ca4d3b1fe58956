using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Scenes;
using Engine.UI;

namespace Game.core;

/// <summary>
/// The full-screen cover used around mode changes. <see cref="fade"/> takes its alpha to a value over real time
/// (it must run while the game is paused) with an in-exponential curve; a new fade replaces a running one.
/// </summary>
public sealed class change_map_mask : SingletonBehaviour<change_map_mask>
{
    public Image? image;
    private CancellationTokenSource? _fade;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void fade(float endvalue, float duration)
    {
        _fade?.Cancel();
        if (image is null) return;
        if (!float.IsFinite(endvalue))
        {
            Log.Warning($"change_map_mask.fade({endvalue}, {duration}): the end value is not a number; the mask stays as it is");
            return;
        }
        endvalue = Math.Clamp(endvalue, 0f, 1f);
        if (!(duration > 0f))
        {
            set_alpha(endvalue);
            return;
        }
        _fade = new CancellationTokenSource();
        run(image.color.a, endvalue, duration, _fade.Token).Forget();
    }

    /// <summary>The in-exponential curve: almost flat at first, then fast; exactly 0 and 1 at the ends.</summary>
    public static float ease_in_expo(float t) => t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * (t - 1f));

    private async Task run(float from, float to, float duration, CancellationToken cancel)
    {
        for (var t = 0f; t < duration; t += (float)Clock.Main.UnscaledDeltaTime)
        {
            set_alpha(from + (to - from) * ease_in_expo(t / duration));
            await Flow.Yield(cancel);
        }
        set_alpha(to);
    }

    private void set_alpha(float a)
    {
        if (image is not { IsAlive: true } img) return;
        var c = img.color;
        c.a = a;
        img.color = c;
    }

    protected override void OnDestroy() => _fade?.Cancel();
}
