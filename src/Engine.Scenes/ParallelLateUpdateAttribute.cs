namespace Engine.Scenes;

/// <summary>
/// Lets the runtime spread the LateUpdate of a behaviour type over the job workers. The contract an implementer
/// keeps: its LateUpdate reads and writes only its own fields, its own object and that object's descendants (their
/// poses and components), and reads shared data that nothing writes during the pass; it creates, destroys, enables
/// or reparents nothing and runs no code that must be on the main thread. The late updates of all live instances of
/// such types at one execution order then run together when the pass reaches that order (before the main-thread
/// behaviours of the same order), under the caller's job options. Since no instance sees another's work, the
/// results are the same whatever the worker count. Subclasses inherit it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ParallelLateUpdateAttribute : Attribute;
