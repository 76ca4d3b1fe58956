using Engine.Core.Mathematics;
using Engine.Rendering;

namespace Game.presentation;

// The parts of an effect object that the game drives. The engine's effects layer (particle systems, trails, line
// and decal renderers on scene objects) answers them; an effect template wires its parts or its controller finds
// them among its objects. Implementers must keep the calls cheap: they run for every live effect.

/// <summary>A particle system of an effect.</summary>
public interface IParticleSystemPart
{
    /// <summary>The colour new particles start with.</summary>
    LinearColor startColor { get; set; }

    /// <summary>Starts emitting; with <paramref name="withChildren"/> its child systems too.</summary>
    void Play(bool withChildren);

    /// <summary>Stops emitting; particles already out live on.</summary>
    void Stop();

    bool isEmitting { get; }
}

/// <summary>A trail or a line of an effect: coloured from start to end.</summary>
public interface IStrokePart
{
    LinearColor startColor { get; set; }
    LinearColor endColor { get; set; }
}

/// <summary>A trail renderer: it can be switched on and off, made to emit and cleared of its points.</summary>
public interface ITrailPart : IStrokePart
{
    bool enabled { get; set; }
    bool emitting { get; set; }

    /// <summary>Whether the trail's object removes itself when its points are gone; pooled trails never do.</summary>
    bool autodestruct { get; set; }

    void Clear();
}

/// <summary>A two-point line renderer.</summary>
public interface ILinePart : IStrokePart
{
    void SetPosition(int index, float3 position);
    float3 GetPosition(int index);
}

/// <summary>A decal projected onto the ground.</summary>
public interface IDecalPart
{
    bool enabled { get; set; }
    float3 size { get; set; }
    Material? material { get; set; }
}
