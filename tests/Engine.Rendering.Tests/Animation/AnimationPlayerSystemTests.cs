/*
 * Runs AnimationPlayerSystem over 300 entities in a world of its own and checks the animation
 * state it writes. Even entities ask for the locomotion entry and odd ones for clip 2, while
 * entity 0 is given a set number that is not registered.
 */
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Rendering.Tests.Animation;

public class AnimationPlayerSystemTests
{
    [Fact]
    public void Every_animated_renderer_plays_its_record_and_one_linked_to_no_set_keeps_its_pose_values()
    {
        var mesh = RenderAssets.Register(TestRig.Mesh());
        var set = BakedAnimations.Register(AnimationBaker.Bake(TestRig.Animations(), "Animations/system_rig.vat"), mesh);
        using var world = DefaultWorldInitialization.CreateWorld("animation test", [typeof(AnimationPlayerSystem)]);
        var em = world.EntityManager;
        var units = new Entity[300];
        for (var i = 0; i < units.Length; i++)
        {
            units[i] = em.CreateEntity();
            AnimatedRenderers.Add(em, units[i], i == 0 ? 9999 : set);
            em.SetComponent(units[i], new AnimationControl { ClipIndex = i % 2 == 0 ? 0 : 2, SpeedFactor = 1f, BlendFactor = 0.5f });
        }
        // A recognisable value that playback would overwrite, so finding it unchanged shows that
        // entity 0 was skipped.
        em.SetComponent(units[0], new AnimationState { Value = new float4(7f) });

        // Time is advanced first because the update that follows plays the clips forward by this
        // step.
        world.AdvanceTime(0.1f);
        world.PresentationGroup!.Update();

        Assert.Equal(new float4(7f), em.GetComponent<AnimationState>(units[0]).Value);
        var walk = BakedAnimations.Get(set)!.Gaits[1];
        var locomotion = em.GetComponent<AnimationState>(units[2]).Value;
        Assert.Equal(1f, locomotion.w, 5); // blend 0.5 of three gaits is the walk alone
        Assert.InRange(locomotion.x, BakedAnimations.Get(set)!.Entries[walk].FirstRow, BakedAnimations.Get(set)!.Entries[walk].FirstRow + 15);
        // Playback time is a fraction of the clip: 0.1 s of a 0.8 s clip is 0.125.
        Assert.Equal(0.1f / 0.8f, em.GetComponent<AnimationPlayback>(units[1]).Time, 4);
        Assert.Equal(2, em.GetComponent<AnimationPlayback>(units[299]).Clip);
    }
}
