namespace Engine.Audio;

/// <summary>A playlist: tracks played in order, each cross-fading into the next; after the last, back to the first when it loops.</summary>
public sealed record Playlist(string Name, IReadOnlyList<string> Tracks, bool Loop, float CrossfadeSeconds);

/// <summary>
/// Every sound the game can play, by name (ordinal): single sounds, groups (a name standing for several variants,
/// one picked at random per play) and playlists. A sound and a group may not share a name.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundAsset> _sounds = new(StringComparer.Ordinal);

    // Each single sound as its own one-variant list, so a play looks names up the same way for both.
    private readonly Dictionary<string, SoundAsset[]> _singles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundAsset[]> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Playlist> _playlists = new(StringComparer.Ordinal);

    public IEnumerable<string> SoundNames => _sounds.Keys;
    public IEnumerable<string> GroupNames => _groups.Keys;
    public IEnumerable<string> PlaylistNames => _playlists.Keys;

    /// <summary>Adds or replaces a sound; false when a group already has that name.</summary>
    public bool Add(SoundAsset sound)
    {
        if (_groups.ContainsKey(sound.Name)) return false;
        _sounds[sound.Name] = sound;
        _singles[sound.Name] = [sound];
        return true;
    }

    /// <summary>Adds or replaces a group of existing sounds; false when a variant is unknown, there is none, or a sound has the name.</summary>
    public bool AddGroup(string name, IReadOnlyList<string> variants)
    {
        if (_sounds.ContainsKey(name) || variants.Count == 0) return false;
        var assets = new SoundAsset[variants.Count];
        for (var i = 0; i < assets.Length; i++)
            if (!_sounds.TryGetValue(variants[i], out assets[i]!)) return false;
        _groups[name] = assets;
        return true;
    }

    /// <summary>Adds or replaces a playlist whose tracks all exist; false otherwise.</summary>
    public bool AddPlaylist(Playlist playlist)
    {
        if (playlist.Tracks.Count == 0) return false;
        foreach (var track in playlist.Tracks)
            if (!_sounds.ContainsKey(track)) return false;
        _playlists[playlist.Name] = playlist;
        return true;
    }

    public SoundAsset? FindSound(string name) => _sounds.GetValueOrDefault(name);

    /// <summary>The variants of a group, or of a single sound (one variant); empty when the name is unknown.</summary>
    public ReadOnlySpan<SoundAsset> Variants(string name)
    {
        if (_groups.TryGetValue(name, out var group)) return group;
        return _singles.TryGetValue(name, out var single) ? single : default;
    }

    public Playlist? FindPlaylist(string name) => _playlists.GetValueOrDefault(name);

    public bool Contains(string name) => _sounds.ContainsKey(name) || _groups.ContainsKey(name);
}
