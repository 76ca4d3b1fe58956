using Engine.Core.Logging;
using Engine.Entities;
using Engine.Navigation.Authoring;
using Engine.Physics.Authoring;
using Engine.Physics.Systems;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Engine.Scenes.SubScenes;

namespace Game.Boot;

/// <summary>
/// Puts the game's code and content together at start-up: the systems every world gets, the component types
/// content files may name, the bakers, and the scenes of the scene list. Then the boot scene (build index 0) loads.
/// </summary>
public static class GameBoot
{
    private static bool _registered;

    /// <summary>Registers the game's systems, content types and bakers (once per process).</summary>
    public static void RegisterCode()
    {
        if (_registered) return;
        _registered = true;
        var engineScenes = typeof(SubScene).Assembly;
        var game = typeof(GameBoot).Assembly;
        SystemRegistry.Register<SubSceneStreamingSystem>();
        PhysicsSystems.Register();
        PhysicsBaking.Register(ContentTypes.Main, BakerRegistry.Main);
        RenderBaking.Register(ContentTypes.Main, BakerRegistry.Main);
        SystemRegistry.Register<RenderBoundsSystem>();
        SystemRegistry.Register<CameraRigSystem>();
        SystemRegistry.Register<AnimationPlayerSystem>();
        SystemRegistry.Register<EffectUpdateSystem>();
        SystemRegistry.Register<AnimatorSystem>();
        MaterialPropertyRegistry.RegisterAssembly(game);
        SystemRegistry.RegisterAssembly(game);
        ContentTypes.Main.RegisterAssembly(engineScenes);
        ContentTypes.Main.RegisterAssembly(typeof(NavMeshSurface).Assembly);
        ContentTypes.Main.RegisterAssembly(game);
        BakerRegistry.Main.RegisterAssembly(game);
        ContentBaking.Main = new ContentBaking(ContentTypes.Main, BakerRegistry.Main);
    }

    /// <summary>Registers the listed scenes with <paramref name="scenes"/> and starts loading the boot scene; null (logged) when there is none.</summary>
    public static Task<Scene>? Start(SceneRuntime scenes)
    {
        RegisterCode();
        if (ContentSceneList.Register(scenes.Catalog, ContentBaking.Main.Reader) == 0 || !scenes.Catalog.TryGet(0, out _))
        {
            Log.Error("no boot scene: the scene list is missing or empty");
            return null;
        }
        return scenes.LoadSceneAdditiveAsync(0);
    }
}
