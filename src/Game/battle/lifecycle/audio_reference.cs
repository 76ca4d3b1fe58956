using Engine.Core.Text;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>The sound an entity makes once when it appears (a name of the sound library).</summary>
public struct audio_reference : IComponentData
{
    public FixedString64 audio_name;
}

public sealed class audio_referenceAuthoring : AuthoringComponent
{
    public string audio_name = "";
}

public sealed class audio_referenceAuthoring_baker : Baker<audio_referenceAuthoring>
{
    public override void Bake(audio_referenceAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), new audio_reference { audio_name = authoring.audio_name });
}
