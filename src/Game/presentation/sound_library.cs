namespace Game.presentation;

/// <summary>
/// Fire-and-forget sounds by library name. The host that owns audio output sets <see cref="backend"/>; without one
/// (headless runs, before audio exists) a play does nothing.
/// </summary>
public static class sound_library
{
    /// <summary>Plays a 2D sound: the name and the volume (0 to 1).</summary>
    public static Action<string, float>? backend;

    public static void play_2d(string name, float volume = 1f) => backend?.Invoke(name, volume);
}
