namespace Engine.Scenes;

/// <summary>
/// Where a behaviour type runs relative to others: lower orders first. Applies to Update and LateUpdate every
/// frame, to Start within one update pass, and to Awake/OnEnable of objects created together (a scene build,
/// an Instantiate). Ties go by creation order. Types without the attribute run at 0; subclasses inherit it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
