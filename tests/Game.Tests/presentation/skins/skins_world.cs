using System.Text.Json;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Scenes;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Engine.Scenes.Content.Json;
using Game.Boot;
using Game.battle.lifecycle;
using Game.core;
using Game.meta;
using Game.presentation;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.presentation.skins;

/// <summary>
/// A world of the given presentation systems into which unit templates written as content JSON are baked as live
/// units, with a scene for the managers the systems look for (the game manager, the settings). Restores the
/// palette and the foot UI switches on dispose.
/// </summary>
internal sealed class skins_world : lifecycle_world
{
    public const float Dt = 0.1f;

    private readonly team_color_config_struct _saved_palette = battle_config.color_config;
    private readonly ContentReport _report = new();
    private readonly ContentBaking _baking;
    private readonly Scene _scene;
    private SceneObject? _managers;
    private Entity[] _last = [];

    public skins_world(IEnumerable<Type> systems, float dt = Dt) : base("skins", dt, systems)
    {
        GameBoot.RegisterCode();
        _baking = new ContentBaking(ContentTypes.Main, BakerRegistry.Main, _report);
        battle_config.color_config = new team_color_config().convert_to_struct();
        var loop = new GameLoop(new ManualClock());
        loop.InstallAsMain();
        _scene = loop.Scenes.CreateScene("skins");
    }

    public ContentReport Report => _report;

    /// <summary>Puts a game manager in the scene (the foot UI needs one).</summary>
    public Game_Mgr Manager() => Managers().AddComponent<Game_Mgr>();

    /// <summary>Puts the settings in the scene at <paramref name="quality"/>.</summary>
    public settings_ui_mgr Settings(int quality)
    {
        var settings = Managers().AddComponent<settings_ui_mgr>();
        settings.quality = quality;
        return settings;
    }

    /// <summary>Takes the managers out of the scene again.</summary>
    public void DropManagers()
    {
        if (_managers is not null) SceneObject.Destroy(_managers);
        _managers = null;
    }

    private SceneObject Managers() => _managers ??= new SceneObject("managers", _scene);

    /// <summary>Bakes a template (content JSON) into this world as a live unit and returns its root.</summary>
    public Entity Bake(string json)
    {
        using var doc = JsonDocument.Parse(json, ContentJson.DocumentOptions);
        var root = _baking.Reader.ReadObject(doc.RootElement, "Templates/test", "$", typeof(AuthoringComponent));
        Assert.NotNull(root);
        var session = new BakeSession(World, _baking);
        session.BakeTree(root);
        session.Finish();
        _last = [.. session.BakedEntities];
        return _last[0];
    }

    /// <summary>The entity of the last bake made from the object named <paramref name="name"/>.</summary>
    public Entity Named(string name) => _last.First(e => EM.GetName(e) == name);

    public override void Dispose()
    {
        base.Dispose();
        DropManagers();
        battle_config.color_config = _saved_palette;
        role_foot_ui_system.setting_show_hp_ui = true;
        role_foot_ui_system.toggle_hp_ui_root = true;
    }
}
