using Engine.Core.Logging;

namespace Engine.Input;

/// <summary>
/// The actions of one input system, by name (ordinal). Asking for a name that was never added logs an error once
/// and hands back an action with no bindings, which never fires, so a misspelt name cannot crash a frame.
/// </summary>
public sealed class InputActionSet
{
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private readonly List<InputAction> _actions = [];
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public IReadOnlyList<InputAction> All => _actions;

    /// <summary>Adds an action with these bindings, or returns the existing one of that name (bindings added to it).</summary>
    public InputAction Add(string name, InputActionType type, params ReadOnlySpan<InputBinding> bindings)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_byName.TryGetValue(name, out var action))
        {
            action = new InputAction(name, type);
            _byName.Add(name, action);
            _actions.Add(action);
        }
        else if (action.Type != type)
        {
            Log.Error($"input action \"{name}\" exists as {action.Type}; not added again as {type}");
            return action;
        }
        foreach (var binding in bindings) action.AddBinding(binding);
        return action;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public InputAction? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The action of that name; an unknown name is logged once and gives an inert action.</summary>
    public InputAction this[string name]
    {
        get
        {
            if (_byName.TryGetValue(name, out var action)) return action;
            if (_reportedMissing.Add(name)) Log.Error($"input action \"{name}\" is not bound; it reads as never pressed");
            return Inert;
        }
    }

    private InputAction Inert { get; } = new("(unbound)", InputActionType.Button);

    internal void Update(InputSystem input)
    {
        foreach (var action in _actions) action.Update(input);
    }
}
