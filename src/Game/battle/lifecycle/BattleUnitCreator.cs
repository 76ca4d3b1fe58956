/*
 * Turns the entries of a create list into spawned objects, each with a pose, team, targets,
 * exclusions and its own random seed. create_objects filters entries by index, works out root,
 * pose, target list and inherited state, then decides by object type how often to roll and how
 * many objects to request. spawn draws one seed per object and calls the recording create_generic;
 * the EntityManager overload does the same work immediately. Two random streams run side by side:
 * the caller's generator pays for chance rolls, and a local one, seeded from the shared state,
 * supplies the seeds.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>
/// Creates the entries of a create list that match an occasion index. Stateless; safe on any worker: it writes only
/// the roll generator it is handed and records into the caller's parallel writer under the caller's sort key.
/// </summary>
public static class BattleUnitCreator
{
    public static void create_objects(
        EntityCommandBuffer.ParallelWriter parallelWriter, int entityInQueryIndex, ReadOnlySpan<create_object> create_buffer,
        in team_info self_team_info, in common_state_component common_state_for_given, in LocalTransform creator_ltw, Entity entity,
        ReadOnlySpan<Entity> targets, ReadOnlySpan<Entity> target_excludes, ref random_generator random,
        Entity component_source_creator, in team_info component_source_team_info, int create_object_index)
    {
        // Leaves before either generator is touched.
        if (create_buffer.IsEmpty) return;
        // The spawn-seed stream: read from the shared state, never written back to it.
        var g = new random_generator(common_state_for_given.random.state);
        // PERF: the one-entity target lists live on the stack.
        Span<Entity> one = stackalloc Entity[1];
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns. Reuse is possible because create_generic copies the targets into a buffer
        // before it returns.
        Span<Entity> single = stackalloc Entity[1];
        // List order matters: each matching entry continues both random streams where the previous
        // one left them, so reordering entries can change rolls and seeds.
        for (var k = 0; k < create_buffer.Length; k++)
        {
            ref readonly var entry = ref create_buffer[k];
            if (entry.index != create_object_index) continue;

            // The root becomes the new objects' source_creator and is also the target when the
            // entry asks for source_creator; unmatched root types keep the inherited creator.
            var root = entry.created_source_root_type switch
            {
                created_source_root_type.component_entity => entity,
                created_source_root_type.component_source => component_source_creator,
                _ => common_state_for_given.source_creator,
            };
            // The offset is in the creator's frame and ignores its scale. With the creator at (10,
            // 0, 0) turned 90 degrees about y, an offset of (0, 0, 2) gives (12, 0, 0).
            var position = creator_ltw.Position + math.rotate(creator_ltw.Rotation, entry.local_position_offset);
            var rotation = math.mul(creator_ltw.Rotation, rotation_of_degrees(entry.local_rotation_offset));

            // Copied afresh for each entry, so the team override in the component_source case
            // below does not carry over to the next one.
            var team = self_team_info;
            scoped ReadOnlySpan<Entity> list;
            switch (entry.created_targets_type)
            {
                case created_targets_type.this_entity: one[0] = entity; list = one; break;
                case created_targets_type.source_creator: one[0] = root; list = one; break;
                // Reads the incoming state, so this is the source before it is replaced by entity
                // below.
                case created_targets_type.source_entity: one[0] = common_state_for_given.source; list = one; break;
                case created_targets_type.component_source:
                    one[0] = component_source_creator;
                    list = one;
                    team = component_source_team_info;
                    break;
                default: list = targets; break;
            }

            var state = common_state_for_given;
            state.custom_data = entry.custom_data;
            // Starts from the incoming damage, so entries do not compound. The length is that of
            // the chosen list: 1 for the single-entity choices, and the full count even when each
            // object later gets one target.
            state.damage = entry.damage_inherit.get_damage(common_state_for_given.damage, list.Length);
            state.source_creator = root;
            state.source = entity;

            switch (entry.object_Type)
            {
                // One roll decides the whole entry, and every object gets the full list; an empty
                // list still spawns.
                case create_object_type.all_targets_for_one_spawn:
                    if (roll(entry.create_potential, ref random))
                        spawn(parallelWriter, entityInQueryIndex, entry, entry.count, team, state, list, position, rotation, target_excludes, ref g);
                    break;
                // Each target has its own roll, and a failure skips only that target. Three
                // targets with count 2 and chance 0 give six objects without a draw; an empty list
                // gives none.
                case create_object_type.one_target_for_one_spawn:
                    for (var i = 0; i < list.Length; i++)
                    {
                        if (!roll(entry.create_potential, ref random)) continue;
                        single[0] = list[i];
                        spawn(parallelWriter, entityInQueryIndex, entry, entry.count, team, state, single, position, rotation, target_excludes, ref g);
                    }
                    break;
                // The multiplier is the number of targets handed in, not the length of the chosen
                // list: count 2 with three targets and this_entity makes six objects, all aimed at
                // entity. Widening to long first avoids int overflow.
                case create_object_type.original_target_count_for_spawn:
                    if (roll(entry.create_potential, ref random))
                        spawn(parallelWriter, entityInQueryIndex, entry, (long)entry.count * targets.Length, team, state, list, position, rotation, target_excludes, ref g);
                    break;
            }
        }
    }

    /// <summary>Records one instance of <paramref name="prefab"/> with its targets, pose, team, shared state and exclusions.</summary>
    public static Entity create_generic(
        EntityCommandBuffer.ParallelWriter parallelWriter, Entity prefab, int entityInQueryIndex, in team_info team_info,
        in common_state_component common_state, ReadOnlySpan<Entity> targets, float3 t, quaternion r,
        exclude_target exclude_Target, ReadOnlySpan<Entity> target_excludes)
    {
        // Checked before anything is recorded, so a missing prefab leaves no commands behind;
        // spawn ignores the returned Null and goes on.
        if (prefab == Entity.Null)
        {
            Log.Error("严重错误 生成物是空的");
            return Entity.Null;
        }
        var e = parallelWriter.Instantiate(entityInQueryIndex, prefab);
        var target_buffer = parallelWriter.AddBuffer<targets_component>(entityInQueryIndex, e);
        foreach (var target in targets) target_buffer.Add(new targets_component { value = target });
        parallelWriter.AddComponent(entityInQueryIndex, e, new LocalTransform { Position = t, Scale = 1f, Rotation = r });
        parallelWriter.AddComponent(entityInQueryIndex, e, team_info);
        parallelWriter.AddComponent(entityInQueryIndex, e, common_state);
        var excludes = parallelWriter.AddBuffer<targets_exclude_component>(entityInQueryIndex, e);
        // With target A and earlier exclusions B and C, once stores A, accumulation stores A, B,
        // C, and other modes leave the buffer empty. Duplicates are kept.
        if (exclude_Target is exclude_target.once or exclude_target.accumulation)
            foreach (var target in targets) excludes.Add(new targets_exclude_component { value = target });
        if (exclude_Target == exclude_target.accumulation)
            foreach (var target in target_excludes) excludes.Add(new targets_exclude_component { value = target });
        return e;
    }

    /// <summary>The same steps at once through the entity manager; <paramref name="t"/> keeps its scale.</summary>
    public static Entity create_generic(
        EntityManager em, Entity prefab, in team_info team_info, in common_state_component common_state,
        ReadOnlySpan<Entity> targets, in LocalTransform t, exclude_target exclude_Target, ReadOnlySpan<Entity> te)
    {
        if (prefab == Entity.Null)
        {
            Log.Error("严重错误 生成物是空的");
            return Entity.Null;
        }
        var e = em.Instantiate(prefab);
        var target_buffer = em.AddBuffer<targets_component>(e);
        // Ensures the buffer ends up with only the targets given here, whatever it held before.
        target_buffer.Clear();
        foreach (var target in targets) target_buffer.Add(new targets_component { value = target });
        em.SetComponent(e, t);
        em.AddComponent(e, team_info);
        em.AddComponent(e, common_state);
        var excludes = em.AddBuffer<targets_exclude_component>(e);
        excludes.Clear();
        if (exclude_Target is exclude_target.once or exclude_target.accumulation)
            foreach (var target in targets) excludes.Add(new targets_exclude_component { value = target });
        if (exclude_Target == exclude_target.accumulation)
            foreach (var target in te) em.GetBuffer<targets_exclude_component>(e).Add(new targets_exclude_component { value = target });
        return e;
    }

    /// <summary>q = Rx · Ry · Rz of the angles in degrees: the rotation about z applies first.</summary>
    public static quaternion rotation_of_degrees(float3 degrees)
    {
        // Quaternions take half angles in radians: 90 degrees becomes about 0.785.
        var h = degrees * (math.PI / 180f) * 0.5f;
        float sx = MathF.Sin(h.x), cx = MathF.Cos(h.x), sy = MathF.Sin(h.y), cy = MathF.Cos(h.y), sz = MathF.Sin(h.z), cz = MathF.Cos(h.z);
        // Zero angles give (0, 0, 0, 1), which leaves the creator's rotation unchanged. 90 degrees
        // about both x and y gives (0.5, 0.5, 0.5, 0.5); the opposite order would make z negative.
        return new quaternion(
            sx * cy * cz + cx * sy * sz,
            cx * sy * cz - sx * cy * sz,
            cx * cy * sz + sx * sy * cz,
            cx * cy * cz - sx * sy * sz);
    }

    /// <summary>Chance 0 succeeds without drawing; otherwise one draw, success when it is at most the chance.</summary>
    private static bool roll(float create_potential, ref random_generator random) =>
        create_potential == 0 || random.next_float() <= create_potential;

    /// <summary>
    /// state is a by-value copy, so reseeding it stays local, while g is by reference so that later
    /// entries continue the seed stream.
    /// </summary>
    private static void spawn(
        EntityCommandBuffer.ParallelWriter writer, int sort_key, in create_object entry, long count, in team_info team,
        common_state_component state, ReadOnlySpan<Entity> list, float3 position, quaternion rotation,
        ReadOnlySpan<Entity> target_excludes, ref random_generator g)
    {
        // A count of 0 or less spawns nothing and leaves g unmoved.
        for (long i = 0; i < count; i++)
        {
            // g advances once per object, across all entries of the call.
            state.random = new random_generator(g.next_uint(10000u, 4294967295u));
            create_generic(writer, entry.prefab, sort_key, team, state, list, position, rotation, entry.created_exclude_target, target_excludes);
        }
    }
}
