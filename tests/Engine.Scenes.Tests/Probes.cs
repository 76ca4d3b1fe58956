/*
 * Gives the scene tests behaviours whose callbacks can be observed. A Probe writes its object's
 * name and the callback into the CallLog handed to it, and probes that share a log produce one
 * sequence across objects, which is what the tests compare. The subclasses differ from Probe only
 * in their execution order, and the marker types carry no behaviour, so they serve for searches by
 * type or interface.
 */
namespace Engine.Scenes.Tests;

/// <summary>What the probes saw, as "object.Callback" lines in call order.</summary>
internal sealed class CallLog
{
    private readonly List<string> _entries = [];

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    /// <summary>The objects that received <paramref name="callback"/>, in order.</summary>
    public string[] Of(string callback) =>
        _entries.Where(e => e.EndsWith("." + callback, StringComparison.Ordinal))
            .Select(e => e[..e.LastIndexOf('.')]).ToArray();

    /// <summary>
    /// Matches the whole entry, object name included, as in "keeper.Update"; Of takes the callback
    /// alone.
    /// </summary>
    public int Count(string entry) => _entries.Count(e => e == entry);
}

/// <summary>Records every lifecycle callback; optional hooks let a test act from inside one.</summary>
internal class Probe(CallLog log) : Behaviour
{
    public CallLog Log { get; } = log;
    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public int Setting { get; set; }
    public List<int> Shared { get; set; } = [];

    /// <summary>
    /// Read at each callback, so renaming the object changes the later entries and not those
    /// already logged.
    /// </summary>
    private string Label => SceneObject.Name;

    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook sets off is logged after the
    /// callback that caused it.
    /// </summary>
    protected override void Awake() { Log.Add($"{Label}.Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Log.Add($"{Label}.OnEnable");
    protected override void Start() { Log.Add($"{Label}.Start"); OnStart?.Invoke(this); }
    protected override void Update() { Log.Add($"{Label}.Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Log.Add($"{Label}.LateUpdate");
    protected override void OnDisable() => Log.Add($"{Label}.OnDisable");
    protected override void OnDestroy() => Log.Add($"{Label}.OnDestroy");
}

// The boot scene's start-up orders.
[ExecutionOrder(-10001)] internal sealed class OrderMinus10001(CallLog log) : Probe(log);
[ExecutionOrder(-10000)] internal sealed class OrderMinus10000(CallLog log) : Probe(log);
[ExecutionOrder(-1001)] internal sealed class OrderMinus1001(CallLog log) : Probe(log);
[ExecutionOrder(-1000)] internal sealed class OrderMinus1000(CallLog log) : Probe(log);
[ExecutionOrder(-999)] internal sealed class OrderMinus999(CallLog log) : Probe(log);
[ExecutionOrder(-998)] internal sealed class OrderMinus998(CallLog log) : Probe(log);
[ExecutionOrder(5)] internal sealed class OrderPlus5(CallLog log) : Probe(log);

/// <summary>Fields only: no callbacks.</summary>
internal sealed class DataComponent : Behaviour
{
    public int Value;
}

/// <summary>
/// Shared by two unrelated behaviours, so a search for the interface has to match by assignability
/// and not by exact type.
/// </summary>
internal interface IMarker;

internal sealed class MarkerA : Behaviour, IMarker;

internal sealed class MarkerB : Behaviour, IMarker;
