/*
 * Checks how a unit with a list of linked senders reacts to what happened to them. Each row builds
 * a receiver with up to two senders, runs death_transmit_system and one world step, then compares
 * the receiver's state, its destroy mark and the killer's count with the named outcome. Senders
 * count in buffer order: a living one is passed over, and the first marked or missing one decides.
 */
using Engine.Entities;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.destroy;

[Collection(GameFlowCollection.Name)]
public sealed class death_transmit_system_tests : IDisposable
{
    private readonly destroy_world _w = new();

    public void Dispose() => _w.Dispose();

    private role_state_component State(Entity e) => _w.EM.GetComponent<role_state_component>(e);

    /// <summary>
    /// In the second row the silent sender comes first, so the receiver is removed without dying
    /// although a sender marked by a killer follows.
    /// </summary>
    public static TheoryData<string, string, string> Linked => new()
    {
        // first sender, second sender, outcome for the receiver
        { "alive", "marked", "dies_with_killer" },
        { "silent", "marked", "silenced" },
        { "removed", "alive", "dies_uncredited" },
        { "alive", "alive", "lives" },
        { "none", "none", "lives" },
    };

    [Theory]
    [MemberData(nameof(Linked))]
    public void A_receiver_follows_the_first_sender_that_is_marked_or_gone(string first, string second, string outcome)
    {
        var enemy_team = _w.Team(2, 2);
        var killer = _w.Unit(enemy_team);
        var receiver = _w.Unit(_w.Team(1, 1));
        var senders = _w.EM.AddBuffer<death_transmit_receiver_component>(receiver);
        foreach (var kind in new[] { first, second })
        {
            // With none twice the buffer stays empty, and the receiver must live.
            if (kind == "none") continue;
            var sender = _w.Thing();
            if (kind == "marked") _w.EM.AddComponent(sender, new destroy_component { source_creator = killer, source_team = enemy_team });
            if (kind == "silent") _w.EM.AddComponent(sender, new destroy_component { system_destroy = true });
            // Destroyed before it is listed, so the buffer refers to an entity that no longer
            // exists.
            if (kind == "removed") _w.EM.DestroyEntity(sender);
            // Fetched again because entities and components have changed since the last fetch.
            senders = _w.EM.GetBuffer<death_transmit_receiver_component>(receiver);
            senders.Add(new death_transmit_receiver_component { sender = sender });
        }
        presence_probe_system.watched.Add(receiver);

        // Run by hand ahead of the step, while marked senders are still present and the step's own
        // destroy systems have not yet acted on them.
        _w.World.GetExistingSystem<death_transmit_system>()!.Update();
        _w.Step();

        var state = State(receiver);
        switch (outcome)
        {
            case "lives":
                Assert.False(state.died);
                Assert.False(_w.EM.HasComponent<destroy_component>(receiver));
                break;
            case "silenced":
                Assert.False(state.died);
                Assert.Equal(new destroy_component { system_destroy = true }, _w.EM.GetComponent<destroy_component>(receiver));
                break;
            case "dies_with_killer":
                Assert.True(state.died);
                Assert.Equal(killer, state.death_info.who_kill_me);
                Assert.Equal(enemy_team, state.death_info.which_team_kill_me);
                Assert.Equal(new destroy_component { source_creator = killer, source_team = enemy_team }, _w.EM.GetComponent<destroy_component>(receiver));
                Assert.Equal(1, State(killer).kill_count_accumulative);
                break;
            case "dies_uncredited":
                Assert.True(state.died);
                // A vanished sender leaves no mark to copy, so the receiver dies with empty death
                // info and a default mark.
                Assert.Equal(death_info.Null, state.death_info);
                Assert.Equal(default, _w.EM.GetComponent<destroy_component>(receiver));
                Assert.Equal(0, State(killer).kill_count_accumulative);
                break;
        }
    }
}
