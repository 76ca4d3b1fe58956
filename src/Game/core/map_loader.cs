using Engine.Core.Flows;
using Engine.Core.Logging;
using Engine.Scenes;

namespace Game.core;

/// <summary>Loads a named scene next to the loaded ones and makes every scene that loads afterwards the active one.</summary>
public sealed class map_loader : Behaviour
{
    public string map_name = "";

    protected override void Start()
    {
        var runtime = SceneObject.Scene!.Runtime;
        runtime.SceneLoaded += on_scene_loaded;
        runtime.LoadSceneAdditiveAsync(map_name).Forget();
    }

    protected override void OnDestroy()
    {
        if (SceneObject.Scene?.Runtime is { } runtime) runtime.SceneLoaded -= on_scene_loaded;
    }

    private static void on_scene_loaded(Scene scene)
    {
        scene.Runtime.SetActiveScene(scene);
        Log.Info(scene.Name);
    }
}
