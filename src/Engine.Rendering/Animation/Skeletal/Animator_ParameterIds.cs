namespace Engine.Rendering;

/// <summary>
/// A parameter of an animator found once by name (<see cref="Animator.Parameter"/>), for the setters that take it:
/// each frame's set is then an index, not a search by name. It holds for the controller it was found in; after the
/// animator changes controller it is found again by name on each use.
/// </summary>
public readonly struct AnimatorParameterId
{
    internal AnimatorParameterId(string name, AnimatorParameterType type, AnimatorController? controller, int index)
    {
        Name = name;
        Type = type;
        Controller = controller;
        Index = index;
    }

    public string? Name { get; }

    public AnimatorParameterType Type { get; }

    internal AnimatorController? Controller { get; }

    /// <summary>Its place among the controller's parameters; −1 when the controller has none of that name and type.</summary>
    public int Index { get; }

    /// <summary>True when the controller it was found in has it.</summary>
    public bool Exists => Index >= 0;
}

// Parameters by a looked-up id. PERF: a few thousand animators each set four parameters a frame, and every set by
// name searched the controller's parameters comparing strings.
public sealed partial class Animator
{
    /// <summary>
    /// Finds parameter <paramref name="name"/> of type <paramref name="type"/> once, for the setters by id; a name
    /// the controller does not have (or has with another type) is reported once, as a set by name would be.
    /// </summary>
    public AnimatorParameterId Parameter(string name, AnimatorParameterType type) => new(name, type, Controller, Index(name, type));

    public void SetFloat(in AnimatorParameterId id, float value)
    {
        var i = Resolve(id, AnimatorParameterType.Float);
        if (i < 0) return;
        _values[i] = float.IsFinite(value) ? value : 0f;
        _velocities[i] = 0f;
    }

    /// <summary>As <see cref="SetFloat(string, float, float, float)"/>, by id.</summary>
    public void SetFloat(in AnimatorParameterId id, float value, float dampTime, float deltaTime) =>
        SetFloatAt(Resolve(id, AnimatorParameterType.Float), value, dampTime, deltaTime);

    public void SetInteger(in AnimatorParameterId id, int value)
    {
        var i = Resolve(id, AnimatorParameterType.Int);
        if (i >= 0) _values[i] = value;
    }

    public void SetBool(in AnimatorParameterId id, bool value)
    {
        var i = Resolve(id, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public void SetTrigger(in AnimatorParameterId id)
    {
        var i = Resolve(id, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 1f;
    }

    /// <summary>
    /// The index an id stands for on this animator now: its own while the controller is the one it was found in
    /// (and it was found for this use's type), else found again by name.
    /// </summary>
    private int Resolve(in AnimatorParameterId id, AnimatorParameterType type)
    {
        if (id.Name is null) return -1;
        if (id.Type == type && _loaded && ReferenceEquals(id.Controller, _controller)) return id.Index;
        return Index(id.Name, type);
    }
}
