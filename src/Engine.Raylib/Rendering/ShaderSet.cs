/*
 * Loads the renderer's shader programs together in the constructor and owns them until Dispose.
 * Programs chosen by shader kind sit in an array and are fetched through Of, which turns an
 * invalid one into null. The shadow, particle and ribbon programs have their own properties, which
 * hand the program out without that check.
 */
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>The programs of the renderer: one per shader kind, the shadow-map depth program and the sky.</summary>
internal sealed class ShaderSet : IDisposable
{
    /// <summary>
    /// Indexed by the enum's numeric value but sized by its member count, so the values must run
    /// from 0 without gaps. A kind given no program below stays null, and Of returns null for it.
    /// </summary>
    private readonly ShaderProgram?[] _byKind = new ShaderProgram?[Enum.GetValues<ShaderKind>().Length];

    public ShaderSet()
    {
        string[] lit = ["lighting.glsl"];
        _byKind[(int)ShaderKind.Skin] = ShaderProgram.Load("skin", ["instance.glsl", "skin.vs"], [.. lit, "dither.glsl", "skin.fs"]);
        // Differs from the plain skin only by animated.glsl at the front of the vertex list; the
        // fragment list is the same, so a change to skin.fs reaches both.
        _byKind[(int)ShaderKind.AnimatedSkin] = ShaderProgram.Load("animated skin", ["animated.glsl", "instance.glsl", "skin.vs"], [.. lit, "dither.glsl", "skin.fs"]);
        _byKind[(int)ShaderKind.Ground] = ShaderProgram.Load("ground", ["instance.glsl", "ground.vs"], [.. lit, "ground.fs"]);
        _byKind[(int)ShaderKind.Bar] = ShaderProgram.Load("bar", ["instance.glsl", "flat.vs"], [.. lit, "bar.fs"]);
        _byKind[(int)ShaderKind.Circle] = ShaderProgram.Load("circle", ["instance.glsl", "flat.vs"], ["circle.fs"]);
        _byKind[(int)ShaderKind.Decal] = ShaderProgram.Load("decal", ["instance.glsl", "flat.vs"], ["decal.fs"]);
        _byKind[(int)ShaderKind.Sky] = ShaderProgram.Load("sky", ["sky.vs"], ["sky.fs"]);
        Depth = ShaderProgram.Load("shadow depth", ["instance.glsl", "depth.vs"], ["dither.glsl", "depth.fs"]);
        AnimatedDepth = ShaderProgram.Load("animated shadow depth", ["animated.glsl", "instance.glsl", "depth.vs"], ["dither.glsl", "depth.fs"]);
        Particles = ShaderProgram.Load("particles", ["particle.vs"], [.. lit, "particle.fs"]);
        Ribbons = ShaderProgram.Load("ribbons", ["ribbon.vs"], [.. lit, "ribbon.fs"]);
    }

    /// <summary>Camera-facing particle squares.</summary>
    public ShaderProgram Particles { get; }

    /// <summary>Trails and lines.</summary>
    public ShaderProgram Ribbons { get; }

    /// <summary>
    /// Handed out even when IsValid is false, unlike the result of Of.
    /// </summary>
    public ShaderProgram Depth { get; }

    /// <summary>The shadow-map program of animated skins.</summary>
    public ShaderProgram AnimatedDepth { get; }

    /// <summary>The program of a kind; null when it did not compile.</summary>
    public ShaderProgram? Of(ShaderKind kind) => _byKind[(int)kind] is { IsValid: true } program ? program : null;

    public void Dispose()
    {
        // Walks the array rather than calling Of, so invalid programs are disposed too; the null
        // check covers kinds without a program.
        foreach (var program in _byKind) program?.Dispose();
        Depth.Dispose();
        AnimatedDepth.Dispose();
        Particles.Dispose();
        Ribbons.Dispose();
    }
}
