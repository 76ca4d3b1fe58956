namespace Engine.Scenes.Authoring;

/// <summary>
/// The authored description of some entity data, as it stands in a template or sub-scene file. A baker converts it
/// into components. Subclasses are plain data: public fields with their defaults as initialisers (a field left out
/// of the file keeps its initialiser); they do nothing at run time.
/// </summary>
public abstract class AuthoringComponent
{
    /// <summary>A disabled authoring component bakes nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The object this component is on; set by the loader.</summary>
    public ContentObject Owner { get; internal set; } = null!;

    public override string ToString() => $"{GetType().Name} on '{Owner?.Name}'";
}
