namespace Engine.Rendering;

/// <summary>
/// Binds a component to a per-instance shader property: a renderer entity carrying the component draws with the
/// component's value in place of its material's value of <see cref="Name"/>. The component must hold exactly one
/// float or four floats (a colour or vector) and nothing else.
/// </summary>
[AttributeUsage(AttributeTargets.Struct, Inherited = false)]
public sealed class MaterialPropertyAttribute(string name) : Attribute
{
    /// <summary>The shader property name, for example "_team_color".</summary>
    public string Name { get; } = name;
}
