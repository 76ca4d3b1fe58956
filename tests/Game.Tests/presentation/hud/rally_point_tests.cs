/*
 * Checks how a machine shop's rally point is chosen and used. A shop's button or new_set_cmd opens
 * a command in the shared panel, with a world line from the shop to the commander's last recorded
 * position; confirming the command stores that position in the shop. Most tests build a hud_rig,
 * then shops and perhaps a spawn point, and run a frame before reading the panel or its lines. The
 * last test leaves the panel out and checks on an entity world what set_rally_point does to the
 * shop's troops.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Engine.UI;
using Game.core;
using Game.meta;
using Game.modes.story;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.hud;

[Collection(GameFlowCollection.Name)]
public sealed class rally_point_tests
{
    /// <summary>
    /// Shop and widget refer to each other, and both links are set by hand here: the panel goes
    /// from the shop to its widget to hide the button, and the widget's press needs its building.
    /// The button sits on the rig's canvas while the shop stands in the scene.
    /// </summary>
    private static building_machineshop Shop(hud_rig hud, string name, float3 at)
    {
        var o = new SceneObject(name, hud.Rig.Scene) { LocalPosition = at };
        var shop = o.AddComponent<building_machineshop>();
        var widget = o.AddComponent<machineshop_setting_ui>();
        widget.building = shop;
        widget.rally_point_btn = ui_build.rect(hud.Canvas.SceneObject, name + " button", float2.zero, float2.zero, float2.zero, new float2(10f), float2.zero).SceneObject.AddComponent<Button>();
        shop.setting_ui = widget;
        return shop;
    }

    /// <summary>
    /// The commander is known to the panel only by the position recorded on the spawn point, so no
    /// player entity is needed. A test moves the commander by writing record_player_last_position
    /// again.
    /// </summary>
    private static player_spawn_point_mono Commander(hud_rig hud, float3 at)
    {
        var spawn = new SceneObject("spawn point", hud.Rig.Scene).AddComponent<player_spawn_point_mono>();
        spawn.record_player_last_position = LocalTransform.FromPosition(at);
        return spawn;
    }

    /// <summary>
    /// Looked up afresh at each call, so a line made or destroyed by the last frame is counted
    /// correctly.
    /// </summary>
    private static world_line[] Lines() => set_rally_point_ui_mgr.Instance!.line_layer!.SceneObject.GetComponentsInChildren<world_line>();

    [Fact]
    public void Pressing_one_shops_button_twice_opens_one_command_with_a_line_from_the_shop_to_the_commander()
    {
        using var hud = new hud_rig();
        Commander(hud, new float3(3f, 0f, 30f));
        var shop = Shop(hud, "shop", new float3(-4f, 0f, 25f));
        var panel = set_rally_point_ui_mgr.Instance!;
        Assert.Equal(0f, panel.cg!.alpha);
        hud.Frame();

        shop.setting_ui!.press_rally_point();
        // The second request goes straight to the panel, not through the button, so it is the
        // panel that must notice that this shop already has a command.
        panel.new_set_cmd(shop);
        hud.Frame();
        Assert.Single(panel.btn_instances);
        // Alpha alone would leave a visible panel that takes no clicks, or a hidden one that
        // blocks them; the three values must change together.
        Assert.Equal((1f, true, true), (panel.cg.alpha, panel.cg.interactable, panel.cg.blocksRaycasts));
        Assert.False(shop.setting_ui.rally_point_btn!.SceneObject.ActiveSelf);
        var line = Assert.Single(Lines());
        Assert.Equal(shop.position, line.GetPosition(0));
        Assert.Equal(new float3(3f, 0f, 30f), line.GetPosition(1));
        // The line and the sign on the command share one colour, which is how a player matches a
        // command to its shop.
        Assert.Equal(panel.btn_instances[0].color, line.startColor);
        Assert.Equal(panel.btn_instances[0].color, panel.btn_instances[0].color_sign!.color);
    }

    [Fact]
    public void Confirming_one_of_two_sets_its_shops_rally_point_where_the_commander_stands_now_and_keeps_the_other()
    {
        using var hud = new hud_rig();
        var commander = Commander(hud, new float3(0f, 0f, 30f));
        var first = Shop(hud, "first", new float3(-4f, 0f, 25f));
        var second = Shop(hud, "second", new float3(4f, 0f, 25f));
        var panel = set_rally_point_ui_mgr.Instance!;
        first.setting_ui!.press_rally_point();
        second.setting_ui!.press_rally_point();
        hud.Frame();
        Assert.Equal(2, panel.btn_instances.Count);
        // Two open commands need different colours, or their lines could not be told apart.
        Assert.NotEqual(panel.btn_instances[0].color, panel.btn_instances[1].color);

        // The commander walks; the line's end follows it.
        commander.record_player_last_position = LocalTransform.FromPosition(new float3(7f, 0f, 40f));
        hud.Frame();
        Assert.Equal(new float3(7f, 0f, 40f), Lines()[0].GetPosition(1));

        // Invokes the click event directly, so no pointer or raycast takes part. The frame after
        // it lets the removed command and line go.
        panel.btn_instances[0].ok_btn!.onClick.Invoke();
        hud.Frame();
        // The stored point is where the commander stands at confirmation, (7, 0, 40), and not (0,
        // 0, 30), where it stood when the command was opened.
        Assert.Equal(new float3(7f, 0f, 40f), first.rally_point);
        Assert.Null(second.rally_point);
        Assert.True(first.setting_ui.rally_point_btn!.SceneObject.ActiveSelf);
        Assert.Same(second, Assert.Single(panel.btn_instances).building);
        Assert.Single(Lines());
        // One command is still open, so the panel must stay visible.
        Assert.Equal(1f, panel.cg!.alpha);
    }

    [Fact]
    public void Destroying_a_shop_withdraws_its_command_and_line_and_the_panel_hides_with_the_last_one()
    {
        using var hud = new hud_rig();
        Commander(hud, new float3(0f, 0f, 30f));
        var shop = Shop(hud, "shop", new float3(-4f, 0f, 25f));
        var panel = set_rally_point_ui_mgr.Instance!;
        panel.new_set_cmd(shop);
        hud.Frame();

        // Nobody tells the panel about the loss; it has to find out by itself within the next
        // frame.
        SceneObject.Destroy(shop.SceneObject);
        hud.Frame();
        Assert.Empty(panel.btn_instances);
        Assert.Empty(Lines());
        // Checks the layout's children as well as the list, since a command dropped from the list
        // alone would leave its button on screen.
        Assert.DoesNotContain(panel.layout!.SceneObject.Children, c => c.IsAlive);
        Assert.Equal((0f, false, false), (panel.cg!.alpha, panel.cg.interactable, panel.cg.blocksRaycasts));
    }

    [Fact]
    public void Without_a_commander_spawn_point_the_command_waits_and_says_so_once()
    {
        using var hud = new hud_rig();
        var shop = Shop(hud, "shop", new float3(-4f, 0f, 25f));
        var panel = set_rally_point_ui_mgr.Instance!;
        panel.new_set_cmd(shop);
        hud.Frame();
        // Attached after the command is set up, so only messages from the confirmations and the
        // frame after them are counted.
        using var log = MemoryLogSink.Attach();
        var command = panel.btn_instances[0];
        command.confirm();
        command.confirm();
        hud.Frame();
        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Same(command, Assert.Single(panel.btn_instances));
        Assert.Null(shop.rally_point);
        // With no commander position to point to, the line ends where it starts, at the shop.
        Assert.Equal(shop.position, Lines()[0].GetPosition(1));

        panel.clear();
        hud.Frame();
        Assert.Empty(panel.btn_instances);
        Assert.Empty(Lines());
        // clear removes the commands but leaves the panel visible, unlike the loss of the last
        // shop, which hides it.
        Assert.Equal(1f, panel.cg!.alpha);
    }

    /// <summary>
    /// In the infinite mode the commands go to the upper corner opposite the building panel:
    /// LowerRight gives UpperLeft, LowerLeft gives UpperRight. A centred building panel changes
    /// nothing there, so the MiddleCenter set beforehand remains. The story and survivor rows give
    /// UpperRight whatever the side, and the survivor row shows that centring does not matter
    /// outside the infinite mode.
    /// </summary>
    [Theory]
    [InlineData(battle_mode.infinite, TextAnchor.LowerRight, false, TextAnchor.UpperLeft)]
    [InlineData(battle_mode.infinite, TextAnchor.LowerLeft, false, TextAnchor.UpperRight)]
    [InlineData(battle_mode.infinite, TextAnchor.LowerRight, true, TextAnchor.MiddleCenter)]
    [InlineData(battle_mode.story, TextAnchor.LowerRight, false, TextAnchor.UpperRight)]
    [InlineData(battle_mode.survivor, TextAnchor.LowerLeft, true, TextAnchor.UpperRight)]
    public void The_commands_keep_away_from_the_battle_interface_in_the_infinite_mode(battle_mode mode, TextAnchor side, bool centred, TextAnchor expected)
    {
        using var hud = new hud_rig();
        var game = new SceneObject("game", hud.Rig.Scene).AddComponent<Game_Mgr>();
        var settings = new SceneObject("settings", hud.Rig.Scene).AddComponent<settings_ui_mgr>();
        try
        {
            game.battle_state.battle_mode = mode;
            var panel = set_rally_point_ui_mgr.Instance!;
            // A centred building panel leaves the alignment as it was.
            panel.layout!.childAlignment = TextAnchor.MiddleCenter;
            settings.ui_layout_anchor = side;
            settings.center_building_ui = centred;
            // show is what applies the alignment, so the mode and both settings must be in place
            // before it.
            panel.show();
            Assert.Equal(expected, panel.layout.childAlignment);
        }
        finally
        {
            // Runs even when the assertion fails, and before the rig is disposed, because the
            // using variable lives until the method ends. Neither manager is left over for the
            // next row.
            SceneObject.Destroy(settings.SceneObject);
            SceneObject.Destroy(game.SceneObject);
        }
    }

    [Fact]
    public void A_rally_point_sends_the_shops_live_troops_only_while_they_follow_it()
    {
        using var world = new Game.Tests.battle.combat.spells.spell_world();
        // This test has no rig to supply a scene, so it takes the active one or makes one, and
        // destroys the shop itself at the end.
        var shop = new SceneObject("shop", SceneRuntime.Main.ActiveScene ?? SceneRuntime.Main.CreateScene("shops")).AddComponent<building_machineshop>();
        var troop = world.EM.CreateEntity();
        var gone = world.EM.CreateEntity();
        // The destroyed troop stays in the shop's list on purpose: set_rally_point has to skip it
        // and still reach the live one.
        world.EM.DestroyEntity(gone);
        shop.troops.AddRange([troop, gone]);

        shop.set_rally_point(new float3(5f, 0f, 6f));
        // The troop was created with no components, so reading this one also shows that
        // set_rally_point adds it when it is missing.
        var sent = world.EM.GetComponent<Game.battle.movement.single_role_pre_skill_destination>(troop);
        Assert.Equal((new float3(5f, 0f, 6f), building_machineshop.rally_cooldown, 0f), (sent.destination, sent.set_cooldown, sent.set_cooldown_timer));

        // With this allocation type the troops no longer follow the rally point. The second call
        // still stores (9, 0, 9) in the shop, but the troop keeps its order to (5, 0, 6).
        shop.player_troop_allocate_type = 1;
        shop.set_rally_point(new float3(9f, 0f, 9f));
        Assert.Equal(new float3(5f, 0f, 6f), world.EM.GetComponent<Game.battle.movement.single_role_pre_skill_destination>(troop).destination);
        Assert.Equal(new float3(9f, 0f, 9f), shop.rally_point);
        SceneObject.Destroy(shop.SceneObject);
    }
}
