using Engine.Entities;

namespace Engine.Rendering;

/// <summary>
/// Each frame, after the scene's late updates, blends the active camera rig (<see cref="MixingCamera.Active"/>)
/// into the main camera. A rig whose children all weigh nothing leaves the main camera where it was.
/// </summary>
[UpdateInGroup(typeof(PresentationSystemGroup), OrderFirst = true)]
public sealed class CameraRigSystem : SystemBase
{
    protected override void OnUpdate()
    {
        if (MixingCamera.Active is { } rig && Camera.Main is { } main) rig.ApplyTo(main);
    }
}
