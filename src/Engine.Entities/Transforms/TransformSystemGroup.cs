namespace Engine.Entities.Transforms;

/// <summary>
/// Brings every <see cref="LocalToWorld"/> up to date once per frame: <see cref="ParentSystem"/> first (Child
/// buffers and <see cref="PreviousParent"/> follow <see cref="Parent"/>), then <see cref="LocalToWorldSystem"/>.
/// </summary>
/// <remarks>
/// <para>Timing, a deliberate choice: the group is the last block of the simulation group, so it runs after the
/// fixed-step group. Systems inside the fixed step read the matrices computed at the end of the previous frame,
/// and during the fixed step of its first frame a new entity's <see cref="LocalToWorld"/> is whatever it was
/// created with: an instantiated copy keeps its template's baked value (the baker writes the authored world pose
/// there), an entity created bare has whatever its creator set. After this group has run in that frame, the
/// matrix is right. Code that needs the pose of an entity "as it stands now" inside the step (a start pose set
/// in the same step, a parent moved this step) computes it with <see cref="TransformHelpers.ComputeWorldMatrix(Entity, in TransformLookups)"/>.</para>
/// <para>Templates (<see cref="Prefab"/>) are skipped, so they keep their baked matrices.</para>
/// </remarks>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
public sealed class TransformSystemGroup : ComponentSystemGroup;
