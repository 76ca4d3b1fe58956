/*
 * Follows content scenes from the list file to live objects: ContentSceneList.Register fills the
 * loop's catalog, the runtime loads an entry by index or name, and a hand-stepped frame carries
 * the load out. xUnit creates a new instance for each test, so folder, report and loop are not
 * shared. SpawnerBehaviour.Awakened is static and is, so the constructor empties it.
 */
using Engine.Scenes.Content;

namespace Engine.Scenes.Tests.Content;

[Collection(StaticStateCollection.Name)]
public sealed class ContentScenesTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly ContentReport _report = new();
    private readonly SceneTestLoop _loop = new();

    public ContentScenesTests() => SpawnerBehaviour.Awakened.Clear();

    [Fact]
    public void Listed_scenes_get_build_indices_and_a_broken_one_does_not_stop_the_others()
    {
        // The 7 at index 1 is no scene name, so it is reported and skipped but still uses up its
        // position, which leaves build indices 0, 2 and 3. The broken scene breaks off in
        // mid-object, yet it is registered and counted among the 3.
        _content
            .With("Scenes/SceneList", """{ "scenes": ["Scenes/boot", 7, "Scenes/broken", "Scenes/map_1"] }""")
            .With("Scenes/boot", """{ "objects": [ { "name": "mgr", "components": [ { "$type": "spawner", "count": 2 } ] } ] }""")
            .With("Scenes/broken", """{ "objects": [ { "name": "x" """)
            .With("Scenes/map_1", """{ "objects": [] }""");

        var registered = ContentSceneList.Register(_loop.Catalog, new ContentObjectReader(TestContentTypes.Create(), _report));

        Assert.Equal(3, registered);
        Assert.Equal([(0, "boot"), (2, "broken"), (3, "map_1")], _loop.Catalog.Entries.Select(e => (e.BuildIndex, e.Name)));
        Assert.Contains(_report.Problems, p => p is { File: "Scenes/SceneList", JsonPath: "$.scenes[1]" });
        Assert.Contains(_report.Problems, p => p.File == "Scenes/broken" && p.Message.Contains("not valid JSON"));
    }

    [Fact]
    public async Task A_scene_file_builds_objects_with_their_settings_and_each_load_makes_fresh_behaviours()
    {
        _content
            .With("Scenes/SceneList", """{ "scenes": ["Scenes/boot"] }""")
            .With("Scenes/boot", """
                { "objects": [
                    { "name": "waves", "position": [0, 0, 5],
                      "components": [ { "$type": "spawner", "count": 3, "unit": "archer" } ],
                      "children": [ { "name": "hidden", "active": false, "components": [ { "$type": "spawner", "count": 9 } ] } ] },
                    { "name": "off", "components": [ { "$type": "spawner", "$enabled": false } ] }
                ] }
                """);
        ContentSceneList.Register(_loop.Catalog, new ContentObjectReader(TestContentTypes.Create(), _report));

        var first = _loop.Runtime.LoadSceneAdditiveAsync(0);
        _loop.Frame();
        // Checked before the await, because no further frame would run while the test waited for
        // an unfinished load.
        Assert.True(first.IsCompletedSuccessfully);
        var scene = await first;

        Assert.Empty(_report.Problems);
        var waves = scene.RootObjects[0];
        var spawner = waves.GetComponent<SpawnerBehaviour>()!;
        Assert.Equal((3, "archer", 5f), (spawner.count, spawner.unit, waves.LocalPosition.z));
        Assert.False(waves.GetChild(0).ActiveSelf);
        // This spawner gives no count, so it keeps the field's default and shows up as "off:1"
        // below.
        Assert.False(scene.RootObjects[1].GetComponent<SpawnerBehaviour>()!.Enabled);
        // Awake runs for enabled and disabled behaviours on active objects, never on inactive ones.
        Assert.Equal(["waves:3", "off:1"], SpawnerBehaviour.Awakened);

        // The edit touches the live instance alone. The second load must show 3 again, which
        // proves that it builds new behaviours from the content.
        spawner.count = 100;
        var unload = _loop.Runtime.UnloadSceneAsync(scene);
        var second = _loop.Runtime.LoadSceneAdditiveAsync("boot");
        _loop.Frame();
        Assert.True(unload.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Equal(3, (await second).RootObjects[0].GetComponent<SpawnerBehaviour>()!.count);
    }

    public void Dispose() => _content.Dispose();
}
