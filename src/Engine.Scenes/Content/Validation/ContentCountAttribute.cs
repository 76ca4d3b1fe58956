namespace Engine.Scenes.Content.Validation;

/// <summary>
/// The most entries content may give an array or list field, when it is not <see cref="ContentLimits.MaxEntries"/>.
/// More refuses the component or asset with an error: a list of things that each cost work at run time (create
/// entries, skills, buffs) must not be able to grow without bound.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ContentCountAttribute(int max) : Attribute
{
    public int Max { get; } = max;
}
