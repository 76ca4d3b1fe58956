namespace Game.core.localisation;

/// <summary>Marks an integer field or property that holds a text id of <see cref="LanguageConfig"/>; tools read it, the game does not.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class LanguageKeyAttribute : Attribute
{
}
