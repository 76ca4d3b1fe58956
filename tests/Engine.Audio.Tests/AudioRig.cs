/*
 * Gives the audio tests an AudioSystem that plays into memory instead of a device. An AudioRig
 * joins the sounds of TestBank to a RecordingOutput; a test asks Audio to play something, moves
 * time on with Step, and then reads what the system told the output. Calls keeps the order of
 * starts and stops, while Playing holds the latest volume and pan of voices not yet stopped.
 */
using Engine.Audio;

namespace Engine.Audio.Tests;

/// <summary>An output that remembers what it was told, so tests see what a device would have played.</summary>
internal sealed class RecordingOutput : IAudioOutput
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<int, (string Sound, float Volume, float Pan, bool Loop)> Playing = [];

    public bool IsAudible => true;

    public void Start(int voice, SoundAsset sound, float volume, float pan, bool loop)
    {
        Calls.Add($"start {voice} {sound.Name}");
        Playing[voice] = (sound.Name, volume, pan, loop);
    }

    public void SetVolume(int voice, float volume, float pan)
    {
        // Volume changes are not written to Calls, so tests can compare that list exactly. A voice
        // that is not playing is ignored, so a late change cannot bring a stopped one back.
        if (Playing.TryGetValue(voice, out var v)) Playing[voice] = v with { Volume = volume, Pan = pan };
    }

    public void Stop(int voice)
    {
        Calls.Add($"stop {voice}");
        Playing.Remove(voice);
    }

    public void Update() { }
    public void Dispose() { }
}

/// <summary>A bank of made-up sounds whose samples are never needed: "click" 0.1 s, "boom" 1 s, a group of three, two loops.</summary>
internal static class TestBank
{
    public static SoundBank Create()
    {
        var bank = new SoundBank();
        bank.Add(Sound("click", 0.1f));
        bank.Add(Sound("boom", 1f, volume: 0.5f));
        foreach (var variant in new[] { "gain_a", "gain_b", "gain_c" }) bank.Add(Sound(variant, 0.2f));
        bank.AddGroup("gain", ["gain_a", "gain_b", "gain_c"]);
        bank.Add(Sound("calm_loop", 10f, music: true));
        bank.Add(Sound("loud_loop", 8f, music: true));
        bank.AddPlaylist(new Playlist("calm", ["calm_loop"], Loop: true, CrossfadeSeconds: 2f));
        bank.AddPlaylist(new Playlist("loud", ["loud_loop"], Loop: true, CrossfadeSeconds: 2f));
        bank.AddPlaylist(new Playlist("medley", ["calm_loop", "loud_loop"], Loop: true, CrossfadeSeconds: 1f));
        bank.AddPlaylist(new Playlist("once", ["loud_loop"], Loop: false, CrossfadeSeconds: 1f));
        return bank;
    }

    /// <summary>
    /// The sample source throws, so a test can rely only on the name, length, volume and music flag
    /// given here.
    /// </summary>
    private static SoundAsset Sound(string name, float seconds, bool music = false, float volume = 1f) =>
        new(name, seconds, () => throw new InvalidOperationException("no samples in these tests"), music, volume);
}

internal sealed class AudioRig
{
    public readonly RecordingOutput Output = new();
    public readonly AudioSystem Audio;

    public AudioRig(uint seed = 1) => Audio = new AudioSystem(Output, TestBank.Create(), seed);

    public void Step(float seconds, int frames = 1)
    {
        // Time moves in equal updates: Step(0.25f, 37) makes 37 updates, 9.25 s in all, not one
        // long jump.
        for (var i = 0; i < frames; i++) Audio.Update(seconds);
    }
}
