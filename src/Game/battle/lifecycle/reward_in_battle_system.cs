using Engine.Core.Logging;
using Engine.Entities;
using Game.meta;
using Game.presentation;

namespace Game.battle.lifecycle;

/// <summary>
/// Consumes every reward carrier of the step on the main thread: pays their coin total into the profile in one
/// <c>add_coin</c> call with one coin sound, and destroys each carrier through the end-of-step buffer.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class reward_in_battle_system : SystemBase
{
    public const string coin_sound = "Star_Coin";
    public const string coin_source = "battle";

    private EntityQuery _carriers = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;

    protected override void OnCreate()
    {
        _carriers = GetEntityQuery(ComponentType.ReadOnly<reward_in_battle>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        RequireForUpdate(_carriers);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var ecb = _end.CreateCommandBuffer();
        // Summed in 64 bits: many large carriers in one step must not wrap around to a loss.
        long total = 0;
        foreach (var chunk in _carriers.Chunks)
        {
            var entities = chunk.GetEntities();
            var rewards = chunk.GetReadOnlySpan<reward_in_battle>();
            for (var i = 0; i < entities.Length; i++)
            {
                if (rewards[i].economy_unit_type == economy_unit_type.coin) total += rewards[i].count;
                ecb.DestroyEntity(entities[i]);
            }
        }
        if (total <= 0) return;
        if (player_data.Instance is { } profile) profile.add_coin(total, coin_source);
        else Log.Error($"reward_in_battle_system: no player profile, {total} coins not paid");
        sound_library.play_2d(coin_sound);
    }
}
