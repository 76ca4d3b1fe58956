using Engine.Core.Logging;

namespace Engine.Audio;

// The frame: delayed voices start, played-out ones end, fades move, playlists move on, the output catches up.
public sealed partial class AudioSystem
{
    private Playlist? _playlist;
    private int _track;
    private int _musicVoice;

    /// <summary>The playlist playing, or null.</summary>
    public string? CurrentPlaylist => _playlist?.Name;

    /// <summary>The track the playlist is on (the one fading in during a cross-fade), or null.</summary>
    public string? CurrentTrack => _playlist is null ? null : _playlist.Tracks[_track];

    /// <summary>
    /// Starts the playlist <paramref name="name"/> from its first track, cross-fading from whatever music plays. Asking
    /// for the playlist that already plays changes nothing. False (logged once) when the bank has no such playlist.
    /// </summary>
    public bool PlayPlaylist(string name)
    {
        var playlist = Bank.FindPlaylist(name);
        if (playlist is null)
        {
            if (_reportedMissing.Add("playlist " + name)) Log.Error($"playlist \"{name}\" is not in the sound bank; no music starts");
            return false;
        }
        if (_playlist is not null && _playlist.Name == name) return true;
        var crossfade = Find(_musicVoice) >= 0 ? playlist.CrossfadeSeconds : 0f;
        _playlist = playlist;
        StartTrack(0, crossfade);
        return true;
    }

    /// <summary>Fades every music voice out over <paramref name="fadeSeconds"/> (at once for 0) and forgets the playlist.</summary>
    public void StopMusic(float fadeSeconds = 0f)
    {
        _playlist = null;
        FadeOutMusic(fadeSeconds);
    }

    public void Update(float unscaledDeltaTime)
    {
        var dt = unscaledDeltaTime >= 0f && float.IsFinite(unscaledDeltaTime) ? unscaledDeltaTime : 0f;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Started)
            {
                v.Delay -= dt;
                if (v.Delay > 0f)
                {
                    _voices[i] = v;
                    continue;
                }
                v.Position = -v.Delay;
                v.Delay = 0f;
                _voices[i] = v;
                Begin(i);
                v = _voices[i];
            }
            else
            {
                v.Position += dt;
            }

            if (v.Loop && v.Sound.Seconds > 0f) v.Position %= v.Sound.Seconds;
            else if (v.Position >= v.Sound.Seconds)
            {
                Remove(i);
                continue;
            }
            if (v.Fade != v.FadeTarget)
            {
                var step = v.FadeRate * dt;
                v.Fade = v.Fade < v.FadeTarget ? MathF.Min(v.Fade + step, v.FadeTarget) : MathF.Max(v.Fade - step, v.FadeTarget);
                if (v.Fade <= 0f && v.FadeTarget <= 0f)
                {
                    Remove(i);
                    continue;
                }
            }
            var volume = OutputVolume(v);
            if (volume != v.SentVolume)
            {
                v.SentVolume = volume;
                Output.SetVolume(v.Id, volume, v.Pan);
            }
            _voices[i] = v;
        }
        AdvancePlaylist();
        Output.Update();
    }

    private void AdvancePlaylist()
    {
        if (_playlist is null) return;
        var index = Find(_musicVoice);
        if (index < 0)
        {
            // The last track of a playlist that does not loop has played out.
            _playlist = null;
            return;
        }
        var v = _voices[index];
        if (v.Loop || v.FadeTarget <= 0f) return;
        var crossfade = CrossfadeFor(v.Sound);
        if (v.Position < v.Sound.Seconds - crossfade) return;
        var next = _track + 1;
        if (next == _playlist.Tracks.Count)
        {
            if (!_playlist.Loop) return;
            next = 0;
        }
        StartTrack(next, crossfade);
    }

    private float CrossfadeFor(SoundAsset track) =>
        Math.Clamp(_playlist?.CrossfadeSeconds ?? 0f, 0f, track.Seconds / 2f);

    private void StartTrack(int track, float crossfade)
    {
        var playlist = _playlist!;
        var sound = Bank.FindSound(playlist.Tracks[track])!;
        crossfade = Math.Clamp(crossfade, 0f, sound.Seconds / 2f);
        FadeOutMusic(crossfade);
        _track = track;
        var voice = new Voice
        {
            Id = _nextVoice++,
            Sound = sound,
            BaseVolume = sound.Volume,
            // One track that loops repeats in the device without a seam; several cross-fade from one to the next.
            Loop = playlist.Loop && playlist.Tracks.Count == 1,
            Fade = crossfade > 0f ? 0f : 1f,
            FadeTarget = 1f,
            FadeRate = crossfade > 0f ? 1f / crossfade : 0f,
        };
        _voices.Add(voice);
        _musicVoice = voice.Id;
        Begin(_voices.Count - 1);
    }

    private void FadeOutMusic(float seconds)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Sound.IsMusic || v.FadeTarget <= 0f) continue;
            if (!(seconds > 0f))
            {
                Remove(i);
                continue;
            }
            v.FadeTarget = 0f;
            v.FadeRate = 1f / seconds;
            _voices[i] = v;
        }
    }

    private int Find(int voice)
    {
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i].Id == voice) return i;
        return -1;
    }
}
