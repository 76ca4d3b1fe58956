using Engine.Core.Mathematics;
using Engine.Core.Text;

namespace Game.presentation;

/// <summary>One fire-and-forget play of a named sound.</summary>
public readonly record struct sound_request(FixedString64 name, float3 position, bool spatial, float volume, float delay);

/// <summary>What actually makes sound: the host's audio backend, or a recorder in tests.</summary>
public interface sound_output
{
    void play(in sound_request request);
}

/// <summary>
/// The game's door to sound: named sounds, played once and forgotten. Until a host plugs in an
/// <see cref="output"/> (headless, or no audio backend yet) every play is silently dropped. Main thread only.
/// </summary>
public static class sound_library
{
    public static sound_output? output;

    /// <summary>Plays <paramref name="name"/> once at <paramref name="position"/> in the world.</summary>
    public static void play_3d(in FixedString64 name, float3 position, float volume = 1f, float delay = 0f) =>
        output?.play(new sound_request(name, position, spatial: true, volume, delay));

    /// <summary>Plays <paramref name="name"/> once, not placed in the world (interface sounds).</summary>
    public static void play_2d(in FixedString64 name, float volume = 1f, float delay = 0f) =>
        output?.play(new sound_request(name, float3.zero, spatial: false, volume, delay));
}
