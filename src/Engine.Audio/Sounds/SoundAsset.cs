using Engine.Core.Logging;

namespace Engine.Audio;

/// <summary>
/// A playable sound of the bank: its name, length and loudness are known at once; its samples are made the first
/// time they are asked for (never, on a silent output), on whichever thread asks first. A render that fails is
/// logged and gives silence of the same length, so a broken sound cannot stop a frame.
/// </summary>
public sealed class SoundAsset
{
    private readonly Lazy<PcmBuffer> _pcm;

    public SoundAsset(string name, float seconds, Func<PcmBuffer> render, bool isMusic = false, float volume = 1f)
    {
        Name = name;
        Seconds = seconds;
        IsMusic = isMusic;
        Volume = volume;
        _pcm = new Lazy<PcmBuffer>(() => RenderSafely(render), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>Length of one play (one pass of a music loop).</summary>
    public float Seconds { get; }

    /// <summary>Music plays as a stream on the music volume; effects as one-shots on the effect volume.</summary>
    public bool IsMusic { get; }

    /// <summary>The sound's own gain, 0 to 1, applied before the master volumes.</summary>
    public float Volume { get; }

    public bool IsRendered => _pcm.IsValueCreated;

    /// <summary>The samples; renders them now if nobody has yet (blocking until a render in progress elsewhere ends).</summary>
    public PcmBuffer Pcm => _pcm.Value;

    /// <summary>Starts rendering on a worker thread, so a long piece is ready before it is first played.</summary>
    public void Prepare()
    {
        if (!_pcm.IsValueCreated) ThreadPool.QueueUserWorkItem(static asset => _ = asset.Pcm, this, preferLocal: false);
    }

    private PcmBuffer RenderSafely(Func<PcmBuffer> render)
    {
        try
        {
            return render();
        }
        catch (Exception e)
        {
            Log.Exception($"sound \"{Name}\" could not be rendered; it plays as silence", e);
            var rate = Synthesis.Synthesizer.SampleRate;
            return new PcmBuffer(new short[(int)(Math.Clamp(Seconds, 0f, 600f) * rate)], rate);
        }
    }
}
