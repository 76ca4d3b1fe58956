/*
 * Follows the main camera from a freshly booted battle to the main screen view. It compares the
 * mixing weights with the camera's real place, which should be the rig's position plus the follow
 * offset of the child in view, both before the blend and after it.
 */
using Engine.Core.Mathematics;
using Engine.Core.Tweening;
using Engine.Rendering;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation;

[Collection(GameFlowCollection.Name)]
public sealed class camera_target_mono_tests
{
    [Fact]
    public void The_battle_puts_the_main_camera_on_the_battle_view_and_the_main_screen_blends_back_over_its_time()
    {
        using var game = new GameHarness();
        game.BootToBattle();
        game.Frame();
        var rig = camera_target_mono.Instance!;
        Assert.Same(rig.MixingCamera, MixingCamera.Active);
        Assert.Equal((1f, 0f), (rig.MixingCamera.GetWeight(camera_target_mono.battle_child), rig.MixingCamera.GetWeight(camera_target_mono.main_screen_child)));
        var main = Camera.Main!;
        Assert.True(math.distance(rig.Position + rig.MixingCamera.GetChild(camera_target_mono.battle_child)!.FollowOffset, main.Position) < 1e-3f);
        // Both vectors have length 1, so a dot product above 0.9999 means the camera points at the
        // rig to within about one degree.
        Assert.True(math.dot(math.normalize(rig.Position - main.Position), main.Forward) > 0.9999f, "the camera looks at the rig's point");
        Assert.Equal(camera_target_mono.default_landscape_fov, main.FieldOfView, 3);

        // Half a second to the main screen: halfway after a quarter of a second of unscaled time, there after it.
        rig.main_screen_hover(0.5f);
        game.Frame(15);
        Assert.Equal(EaseFunctions.Evaluate(rig.blend_ease, 0.5f), rig.MixingCamera.GetWeight(camera_target_mono.main_screen_child), 2);
        // 35 frames in all against the 30 the blend needs, so the weights must be exactly 0 and 1.
        game.Frame(20);
        Assert.Equal((0f, 1f), (rig.MixingCamera.GetWeight(camera_target_mono.battle_child), rig.MixingCamera.GetWeight(camera_target_mono.main_screen_child)));
        Assert.True(math.distance(rig.Position + rig.MixingCamera.GetChild(camera_target_mono.main_screen_child)!.FollowOffset, main.Position) < 1e-3f);
    }
}
