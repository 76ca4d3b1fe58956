namespace Engine.Scenes.Content.Validation;

/// <summary>
/// A content type (component, asset, or a struct or class inside one) whose rules go beyond one field's range:
/// rules between fields or that depend on a kind. <see cref="Check"/> runs after the field rules of the value,
/// once per load; it reports through <paramref name="check"/> and may set fields to their fallbacks, and must not
/// throw or touch anything but the value itself.
/// </summary>
public interface IContentChecked
{
    void Check(ContentCheck check);
}
