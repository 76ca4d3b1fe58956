namespace Engine.Audio;

/// <summary>
/// Where sound goes: a device, or nowhere. The audio system owns every decision (what plays, how loud, for how
/// long, when it ends) and tells the output only to start, change and stop voices, so a silent output has the same
/// playback state as a real one. Implementations are called on the main thread, must not throw, and must cope with
/// a voice id they do not know (ignore it).
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when sound reaches a device.</summary>
    bool IsAudible { get; }

    /// <summary>
    /// Starts voice <paramref name="voice"/> playing <paramref name="sound"/> at <paramref name="volume"/> (final, 0 to 1)
    /// and <paramref name="pan"/> (−1 left to 1 right). A looping voice repeats seamlessly until stopped.
    /// </summary>
    void Start(int voice, SoundAsset sound, float volume, float pan, bool loop);

    void SetVolume(int voice, float volume, float pan);

    void Stop(int voice);

    /// <summary>Once a frame, after the system's own update (streams are refilled here).</summary>
    void Update();
}

/// <summary>For machines without a sound device: accepts everything, plays nothing, and never renders a sample.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsAudible => false;
    public void Start(int voice, SoundAsset sound, float volume, float pan, bool loop) { }
    public void SetVolume(int voice, float volume, float pan) { }
    public void Stop(int voice) { }
    public void Update() { }
    public void Dispose() { }
}
