using Game.presentation;

namespace Game.Tests;

/// <summary>Keeps every sound the game asked for.</summary>
internal sealed class sound_recorder : sound_output
{
    public readonly List<sound_request> plays = [];

    public void play(in sound_request request) => plays.Add(request);
}
