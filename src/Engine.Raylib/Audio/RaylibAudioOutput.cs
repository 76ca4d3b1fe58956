using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Core.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Plays voices on the sound device. Effects are loaded once per sound and played through aliases that share its
/// samples, one per voice, so the same sound can overlap itself; music streams from an in-memory wave image, which
/// the device can loop without a seam. <see cref="Open"/> falls back to a silent output when there is no device.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<SoundAsset, Loaded> _loaded = [];
    private readonly Dictionary<int, (Sound Alias, Loaded Owner)> _effects = [];
    private readonly Dictionary<int, Stream> _music = [];
    private bool _open = true;

    private RaylibAudioOutput() { }

    /// <summary>The device's output, or a silent one (logged) when the machine has no usable sound device.</summary>
    public static IAudioOutput Open()
    {
        RaylibLog.Route();
        AlsaMessages.Mute();
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioOutput();
        Log.Info("audio: no sound device; the game runs silent");
        return new SilentAudioOutput();
    }

    public bool IsAudible => true;

    public void Start(int voice, SoundAsset sound, float volume, float pan, bool loop)
    {
        if (sound.IsMusic) StartMusic(voice, sound, volume, pan, loop);
        else StartEffect(voice, sound, volume, pan);
    }

    public void SetVolume(int voice, float volume, float pan)
    {
        if (_effects.TryGetValue(voice, out var effect))
        {
            RL.SetSoundVolume(effect.Alias, volume);
            RL.SetSoundPan(effect.Alias, DevicePan(pan));
        }
        else if (_music.TryGetValue(voice, out var stream))
        {
            RL.SetMusicVolume(stream.Music, volume);
            RL.SetMusicPan(stream.Music, DevicePan(pan));
        }
    }

    public void Stop(int voice)
    {
        if (_effects.Remove(voice, out var effect))
        {
            RL.StopSound(effect.Alias);
            effect.Owner.Free.Push(effect.Alias);
        }
        else if (_music.Remove(voice, out var stream))
        {
            stream.Close();
        }
    }

    public void Update()
    {
        foreach (var stream in _music.Values) RL.UpdateMusicStream(stream.Music);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var stream in _music.Values) stream.Close();
        _music.Clear();
        foreach (var loaded in _loaded.Values) loaded.Unload();
        _loaded.Clear();
        _effects.Clear();
        RL.CloseAudioDevice();
    }

    // The device's pan runs from 1 (left) through 0.5 (centre) to 0 (right); ours from −1 (left) to 1 (right).
    private static float DevicePan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    private void StartEffect(int voice, SoundAsset sound, float volume, float pan)
    {
        if (!_loaded.TryGetValue(sound, out var loaded))
        {
            loaded = Loaded.From(sound);
            _loaded[sound] = loaded;
        }
        if (!loaded.Valid) return;
        Sound alias;
        if (loaded.Free.Count > 0) alias = loaded.Free.Pop();
        else
        {
            alias = RL.LoadSoundAlias(loaded.Sound);
            loaded.Aliases.Add(alias);
        }
        _effects[voice] = (alias, loaded);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPan(alias, DevicePan(pan));
        RL.PlaySound(alias);
    }

    private void StartMusic(int voice, SoundAsset sound, float volume, float pan, bool loop)
    {
        var stream = Stream.Open(sound);
        if (stream is null) return;
        var music = stream.Music;
        music.Looping = loop;
        stream.Music = music;
        _music[voice] = stream;
        RL.SetMusicVolume(stream.Music, volume);
        RL.SetMusicPan(stream.Music, DevicePan(pan));
        RL.PlayMusicStream(stream.Music);
    }

    /// <summary>A sound's samples on the device, and the aliases made from it (free ones ready for the next voice).</summary>
    private sealed class Loaded
    {
        public Sound Sound;
        public bool Valid;
        public readonly Stack<Sound> Free = new();
        public readonly List<Sound> Aliases = [];

        public static Loaded From(SoundAsset asset)
        {
            var pcm = asset.Pcm;
            var loaded = new Loaded();
            fixed (short* samples = pcm.Samples)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Samples.Length, SampleRate = (uint)pcm.SampleRate, SampleSize = 16, Channels = 1, Data = samples };
                // The device copies the samples into its own buffer here.
                loaded.Sound = RL.LoadSoundFromWave(wave);
            }
            loaded.Valid = RL.IsSoundValid(loaded.Sound);
            if (!loaded.Valid) Log.Error($"audio: sound \"{asset.Name}\" could not be loaded on the device; it stays silent");
            return loaded;
        }

        public void Unload()
        {
            foreach (var alias in Aliases)
            {
                RL.StopSound(alias);
                RL.UnloadSoundAlias(alias);
            }
            if (Valid) RL.UnloadSound(Sound);
        }
    }

    /// <summary>A music stream and the wave image it reads from, which must stay put until the stream is closed.</summary>
    private sealed class Stream
    {
        private void* _image;
        public Music Music;

        public static Stream? Open(SoundAsset asset)
        {
            var wav = asset.Pcm.ToWav();
            var stream = new Stream { _image = NativeMemory.Alloc((nuint)wav.Length) };
            wav.CopyTo(new Span<byte>(stream._image, wav.Length));
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            stream.Music = RL.LoadMusicStreamFromMemory(type, (byte*)stream._image, wav.Length);
            if (RL.IsMusicValid(stream.Music)) return stream;
            Log.Error($"audio: music \"{asset.Name}\" could not be opened on the device; it stays silent");
            NativeMemory.Free(stream._image);
            return null;
        }

        public void Close()
        {
            RL.StopMusicStream(Music);
            RL.UnloadMusicStream(Music);
            NativeMemory.Free(_image);
            _image = null;
        }
    }
}
