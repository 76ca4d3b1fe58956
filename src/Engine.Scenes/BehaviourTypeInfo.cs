using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

[Flags]
internal enum Callbacks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    OnDisable = 1 << 5,
    OnDestroy = 1 << 6,

    /// <summary>Any of these means the behaviour has to pass through the start queue.</summary>
    NeedsStart = Start | Update | LateUpdate,
}

/// <summary>What the runtime needs to know about a behaviour type: its execution order and which callbacks it overrides.</summary>
internal sealed class BehaviourTypeInfo
{
    // PERF: reflection runs once per type; dispatch then skips callbacks a type does not override,
    // so data-only components cost nothing per frame.
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private static readonly (string Name, Callbacks Flag)[] Names =
    [
        ("Awake", Callbacks.Awake), ("OnEnable", Callbacks.OnEnable), ("Start", Callbacks.Start),
        ("Update", Callbacks.Update), ("LateUpdate", Callbacks.LateUpdate),
        ("OnDisable", Callbacks.OnDisable), ("OnDestroy", Callbacks.OnDestroy),
    ];

    private BehaviourTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        ParallelLateUpdate = type.GetCustomAttribute<ParallelLateUpdateAttribute>(inherit: true) is not null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, flag) in Names)
        {
            var method = type.GetMethod(name, flags, Type.EmptyTypes);
            if (method is not null && method.DeclaringType != typeof(Behaviour)) Overrides |= flag;
        }
    }

    public int Order { get; }

    public Callbacks Overrides { get; }

    /// <summary>Its late updates may run on the job workers (see <see cref="ParallelLateUpdateAttribute"/>).</summary>
    public bool ParallelLateUpdate { get; }

    public bool Has(Callbacks callback) => (Overrides & callback) != 0;

    public static BehaviourTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));
}
