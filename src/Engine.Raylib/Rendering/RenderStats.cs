namespace Engine.Raylib.Rendering;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, int Culled, bool Shadows);
