/*
 * Supplies sample components and a behaviour for the content tests, together with the type
 * registry they pass to ContentObjectReader. Sample types that the test JSON names in $type are
 * registered in Create, under their class name or, for SpawnerBehaviour, its ContentName.
 */
using Engine.Core.Mathematics;
using Engine.Core.Text;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content;

namespace Engine.Scenes.Tests.Content;

public enum UnitKind { Melee, Ranged, Flying }

public sealed class UnitAuthoring : AuthoringComponent
{
    public int hp = 100;
    public float speed = 3.5f;
    public UnitKind kind = UnitKind.Melee;
    public float3 offset = new(0, 1, 0);
    public FixedString64 title = "soldier";
    public ContentRef projectile;
    public ContentRef muzzle;
    public List<int> skills = [];
}

public sealed class TagAuthoring : AuthoringComponent
{
    public string label = "";
}

[ContentName("spawner")]
public sealed class SpawnerBehaviour : Behaviour
{
    public int count = 1;
    public string unit = "";
    /// <summary>
    /// Static, so entries outlive the scene and the test; ContentScenesTests clears it before each
    /// test.
    /// </summary>
    public static List<string> Awakened { get; } = [];

    /// <summary>
    /// Content values are set before Awake runs, so the entry shows the loaded count, as in
    /// "waves:3".
    /// </summary>
    protected override void Awake() => Awakened.Add($"{SceneObject.Name}:{count}");
}

internal static class TestContentTypes
{
    public static ContentTypes Create()
    {
        var types = new ContentTypes();
        types.Register(typeof(UnitAuthoring));
        types.Register(typeof(TagAuthoring));
        types.Register(typeof(SpawnerBehaviour));
        types.Register(typeof(SquadAuthoring));
        types.Register(typeof(SquadTableHolder));
        return types;
    }
}
