/*
 * Runs a small seeded battle that starts in contact and watches unit velocities and force_move
 * components frame by frame, until both an upward throw and a lunge have been seen. The scenario's
 * run is started without being awaited; the frames driven by the harness carry it forward.
 */
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Physics;
using Game.battle.movement;
using Game.Boot.Scenarios;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.Boot;

/// <summary>The armies' own content moves units: ravagers' blows throw their targets, troopers lunge into theirs.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class armies_motion_content_tests
{
    [Fact]
    public void In_a_fight_blows_throw_units_into_the_air_and_troopers_are_carried_by_their_lunges()
    {
        var armies = new armies_scenario(40, seed: 6, in_contact: true);
        using var game = new GameHarness(sessionsBefore: 1, settings: armies.world_settings());
        game.Boot();
        var run = armies.run(quit_when_done: false);
        // World.Default is read only after the watch exists, so the queries are made in the world
        // the battle runs in.
        game.FramesUntil(() => armies.watch is not null);
        var em = World.Default!.EntityManager;
        var units = em.CreateEntityQuery(ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<PhysicsVelocity>());
        var lunging = em.CreateEntityQuery(ComponentType.ReadOnly<force_move>());

        var thrown = 0f;
        var lunges = 0;
        for (var frame = 0; frame < 3000 && !run.IsCompleted && (thrown < 1f || lunges == 0); frame++)
        {
            game.Frame();
            using var velocities = units.ToComponentDataArray<PhysicsVelocity>(Allocator.Temp);
            // Keeps the highest upward speed of the whole run; starting from 0, falling units
            // never count.
            foreach (var v in velocities.AsSpan()) thrown = MathF.Max(thrown, v.Linear.y);
            // Adds up entities per frame, so one lunge lasting ten frames counts ten; only zero or
            // not zero matters.
            lunges += lunging.CalculateEntityCount();
        }

        Assert.True(thrown > 1f, $"no unit left the ground faster than {thrown} m/s");
        Assert.True(lunges > 0, "no trooper lunged");
    }
}
