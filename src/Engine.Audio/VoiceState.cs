namespace Engine.Audio;

/// <summary>
/// One voice as the audio system sees it: what plays, how loud it reaches the output (master volume and fades
/// included), where it is panned, how far it has played, and how long it still waits to start.
/// </summary>
public readonly record struct VoiceState(int Id, string Sound, bool IsMusic, float Volume, float Pan, float Position, float Delay, bool Loop);
