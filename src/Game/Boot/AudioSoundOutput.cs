using Engine.Audio;
using Engine.Core.Text;
using Game.presentation;

namespace Game.Boot;

/// <summary>Hands the game's sound requests to the running audio system (<see cref="AudioSystem.Main"/>, whichever device it plays on).</summary>
public sealed class AudioSoundOutput : sound_output
{
    // PERF: each name's text is decoded once; sounds are asked for by the same few names again and again.
    private readonly Dictionary<FixedString64, string> _names = [];

    public void play(in sound_request request)
    {
        if (!_names.TryGetValue(request.name, out var name)) _names[request.name] = name = request.name.ToString();
        if (request.spatial) AudioSystem.Main.PlayAt(name, request.position, request.volume, request.delay);
        else AudioSystem.Main.Play(name, request.volume, request.delay);
    }
}
