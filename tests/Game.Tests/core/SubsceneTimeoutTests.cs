/*
 * Enters a level whose sub-scene never loads and checks that the wait ends by itself. Only the
 * manager and the mask are built by hand in an otherwise empty scene, and a manual clock steps
 * time so the twelve-second limit can be tested to the frame.
 */
using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Scenes;
using Game.Boot;
using Game.core;
using Game.meta;
using Game.modes.story;

namespace Game.Tests.core;

[Collection(GameFlowCollection.Name)]
public sealed class SubsceneTimeoutTests
{
    [Fact]
    public void A_boot_sub_scene_that_never_loads_gives_up_after_twelve_seconds_of_frame_time_and_says_so()
    {
        using var log = MemoryLogSink.Attach();
        var loop = new GameLoop(new ManualClock());
        loop.InstallAsMain();
        using var world = DefaultWorldInitialization.Initialize("timeout test");
        var scene = loop.Scenes.CreateScene("code boot");
        var managers = new SceneObject("managers", scene);
        var mgr = managers.AddComponent<Game_Mgr>();
        var mask = managers.AddComponent<global_mask_mgr>();
        var map = new map_config { scene_build_index = 2 };

        var entering = mgr.enter_level(map);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                ((ManualClock)loop.Clock).Step();
                loop.RunFrame();
            }
        }
        // 718 frames are just under 12 seconds; four more make 722, just over.
        Frames(12 * 60 - 2);
        Assert.False(entering.IsCompleted);
        Frames(4);

        // Giving up is not an exception: the task completes normally, and the failure shows only
        // in the log, the mask text and the unloaded map.
        Assert.True(entering.IsCompletedSuccessfully);
        Assert.True(log.Contains(LogLevel.Error, "load subscene failed, break"));
        Assert.Equal("Resource loading error, please restart game *_*!", mask.message);
        Assert.False(map.is_loaded);
        Assert.Equal(Entity.Null, mgr.battle_state_e);
        SceneObject.Destroy(managers);
    }
}
