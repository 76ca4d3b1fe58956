using Engine.Core.Flows;
using Engine.Core.Time;
using Engine.Scenes;

namespace Game.meta;

/// <summary>
/// The full-screen mask shown while levels load. Shown at start-up; <see cref="hide"/> fades it out over 1 s of
/// unscaled time, stops it blocking input and clears its message.
/// </summary>
public sealed class global_mask_mgr : SingletonBehaviour<global_mask_mgr>
{
    private const float fade_seconds = 1f;
    private CancellationTokenSource? _fade;

    public float alpha { get; private set; } = 1f;
    public bool blocks_input { get; private set; } = true;
    public string message { get; private set; } = "";

    /// <summary>Stops a running fade, sets the alpha and blocks input.</summary>
    public void show(float value)
    {
        _fade?.Cancel();
        alpha = value;
        blocks_input = true;
    }

    /// <summary>After <paramref name="delay"/> seconds of unscaled time fades out over 1 s, stops blocking input and clears the message.</summary>
    public void hide(float delay)
    {
        _fade?.Cancel();
        _fade = new CancellationTokenSource();
        fade_out(delay, _fade.Token).Forget();
    }

    /// <summary>Sets the message only.</summary>
    public void show_tip(string msg) => message = msg;

    private async Task fade_out(float delay, CancellationToken cancel)
    {
        if (delay > 0) await Flow.Delay((int)(delay * 1000), unscaled: true, cancellation: cancel);
        blocks_input = false;
        message = "";
        var start = alpha;
        for (var t = 0f; t < fade_seconds; t += Clock.Main.UnscaledDeltaTime)
        {
            alpha = start * (1f - t / fade_seconds);
            await Flow.Yield(cancel);
        }
        alpha = 0f;
    }
}
