namespace Engine.Entities;

/// <summary>A world's clock as systems see it: seconds since the world started and the current update's length.</summary>
public readonly record struct WorldTime(double ElapsedTime, float DeltaTime);
