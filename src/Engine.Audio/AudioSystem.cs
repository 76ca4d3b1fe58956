using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Audio;

/// <summary>
/// The game's sound: one-shots by name (a group picks one of its variants from the seeded stream), placed in the
/// world or not, playlists with cross-fades, and master volumes for effects and music. It tracks every voice
/// itself on unscaled time (a paused game still sounds), so the playback state is the same on a silent output.
/// Too many voices at once steal the oldest: at most <see cref="MaxEffectVoices"/> effects, and at most
/// <see cref="MaxInstancesPerSound"/> of one sound, so a hundred units appearing together do not deafen anyone.
/// A name that is not in the bank is logged once and plays nothing. Main thread only.
/// </summary>
public sealed partial class AudioSystem : IDisposable
{
    public const int MaxEffectVoices = 32;
    public const int MaxInstancesPerSound = 4;

    private readonly List<Voice> _voices = [];
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private RandomStream _random;
    private int _nextVoice = 1;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;

    /// <param name="seed">Seed of the stream that picks group variants: the same seed picks the same variants.</param>
    public AudioSystem(IAudioOutput output, SoundBank bank, uint seed = 1)
    {
        Output = output;
        Bank = bank;
        _random = new RandomStream(seed);
    }

    /// <summary>The system the running game plays through; silent with an empty bank until a host installs one.</summary>
    public static AudioSystem Main { get; set; } = new(new SilentAudioOutput(), new SoundBank());

    public IAudioOutput Output { get; }
    public SoundBank Bank { get; }

    /// <summary>Master volume of every effect, 0 to 1 (out-of-range values are clamped, NaN is refused).</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = CheckedVolume(value, _effectsVolume, "effects volume");
    }

    /// <summary>Master volume of the playlists, 0 to 1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = CheckedVolume(value, _musicVolume, "music volume");
    }

    /// <summary>Where the ears are, for sounds placed in the world; <see cref="ListenerRight"/> decides left and right.</summary>
    public float3 ListenerPosition { get; set; }

    public float3 ListenerRight { get; set; } = new(1f, 0f, 0f);

    /// <summary>Placed sounds play at full volume up to this distance, then fall off as its ratio to the distance.</summary>
    public float NearDistance { get; set; } = 15f;

    /// <summary>Placed sounds fade to silence toward this distance and are not played beyond it.</summary>
    public float FarDistance { get; set; } = 200f;

    /// <summary>Every voice playing or waiting to start (a fresh list: for tests and debug views).</summary>
    public IReadOnlyList<VoiceState> Voices
    {
        get
        {
            var states = new VoiceState[_voices.Count];
            for (var i = 0; i < states.Length; i++)
            {
                var v = _voices[i];
                states[i] = new VoiceState(v.Id, v.Sound.Name, v.Sound.IsMusic, OutputVolume(v), v.Pan, (float)v.Position, v.Delay, v.Loop);
            }
            return states;
        }
    }

    /// <summary>Plays <paramref name="name"/> once, not placed in the world. Returns the voice id, or 0 when nothing plays.</summary>
    public int Play(string name, float volume = 1f, float delay = 0f) => Start(name, volume, delay, pan: 0f);

    /// <summary>Plays <paramref name="name"/> once at a world position, quieter and panned by where the listener is.</summary>
    public int PlayAt(string name, float3 position, float volume = 1f, float delay = 0f)
    {
        var offset = position - ListenerPosition;
        var distance = math.length(offset);
        if (!float.IsFinite(distance))
        {
            Log.Error($"sound \"{name}\" asked to play at {position}; it plays unplaced");
            return Play(name, volume, delay);
        }
        var far = MathF.Max(FarDistance, NearDistance + 1e-3f);
        if (distance >= far) return 0;
        var gain = distance <= NearDistance ? 1f : NearDistance / distance;
        gain *= Math.Clamp((far - distance) / (0.25f * far), 0f, 1f);
        // Never fully to one side: a sound just left of the camera should still reach the right ear a little.
        var pan = distance > 1e-3f ? 0.8f * Math.Clamp(math.dot(offset / distance, ListenerRight), -1f, 1f) : 0f;
        return Start(name, volume * gain, delay, pan);
    }

    /// <summary>Stops one voice (a no-op when it has ended already).</summary>
    public void Stop(int voice)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id != voice) continue;
            Remove(i);
            return;
        }
    }

    /// <summary>
    /// When the output is audible, starts rendering every music loop on worker threads, so the first playlist
    /// starts without a pause; on a silent output nothing is ever rendered.
    /// </summary>
    public void PrepareMusic()
    {
        if (!Output.IsAudible) return;
        foreach (var name in Bank.SoundNames)
            if (Bank.FindSound(name) is { IsMusic: true } music) music.Prepare();
    }

    public void Dispose()
    {
        for (var i = _voices.Count - 1; i >= 0; i--) Remove(i);
        Output.Dispose();
    }

    private int Start(string name, float volume, float delay, float pan)
    {
        var variants = Bank.Variants(name);
        if (variants.Length == 0)
        {
            if (_reportedMissing.Add(name)) Log.Error($"sound \"{name}\" is not in the sound bank; it plays nothing");
            return 0;
        }
        var sound = variants.Length == 1 ? variants[0] : variants[_random.NextIndex(variants.Length)];
        if (!(volume >= 0f)) volume = 0f;
        if (!(delay >= 0f) || !float.IsFinite(delay)) delay = 0f;
        MakeRoomFor(sound);
        var voice = new Voice
        {
            Id = _nextVoice++,
            Sound = sound,
            BaseVolume = Math.Min(volume, 1f) * sound.Volume,
            Pan = pan,
            Delay = delay,
            Fade = 1f,
            FadeTarget = 1f,
        };
        _voices.Add(voice);
        if (delay <= 0f) Begin(_voices.Count - 1);
        return voice.Id;
    }

    private void MakeRoomFor(SoundAsset sound)
    {
        int effects = 0, same = 0, oldestEffect = -1, oldestSame = -1;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Sound.IsMusic) continue;
            effects++;
            if (oldestEffect < 0) oldestEffect = i;
            if (!ReferenceEquals(v.Sound, sound)) continue;
            same++;
            if (oldestSame < 0) oldestSame = i;
        }
        if (same >= MaxInstancesPerSound) Remove(oldestSame);
        else if (effects >= MaxEffectVoices) Remove(oldestEffect);
    }

    private void Begin(int index)
    {
        var v = _voices[index];
        v.Started = true;
        v.SentVolume = OutputVolume(v);
        _voices[index] = v;
        Output.Start(v.Id, v.Sound, v.SentVolume, v.Pan, v.Loop);
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        if (v.Started) Output.Stop(v.Id);
    }

    private float OutputVolume(in Voice v) =>
        v.BaseVolume * (v.Sound.IsMusic ? _musicVolume * MathF.Sin(v.Fade * MathF.PI / 2f) : _effectsVolume);

    private static float CheckedVolume(float value, float current, string what)
    {
        if (float.IsNaN(value))
        {
            Log.Error($"{what} NaN refused; it stays {current}");
            return current;
        }
        return Math.Clamp(value, 0f, 1f);
    }

    private struct Voice
    {
        public int Id;
        public SoundAsset Sound;
        public float BaseVolume;
        public float Pan;
        public float Delay;
        public double Position;
        public bool Started;
        public bool Loop;
        public float SentVolume;

        /// <summary>Music cross-fades: 0 silent to 1 full, moving toward the target at <see cref="FadeRate"/> per second.</summary>
        public float Fade;
        public float FadeTarget;
        public float FadeRate;
    }
}
