using Engine.Core.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.battle.combat;
using Game.core;
using Game.presentation;

namespace Game.Bench.Scenarios;

public sealed partial class UIScenario
{
    /// <summary>The battle screen's interface with 500 floating numbers: the game's two pools grown to 492 and 8 texts.</summary>
    private sealed class BattleHud
    {
        public const int Numbers = 500;

        private readonly buff_text_ui_mgr _numbers;
        private readonly List<buff_text_ui> _shown = [];
        private int _next;

        private BattleHud(buff_text_ui_mgr numbers) => _numbers = numbers;

        public int Alive => _shown.Count(t => !t.is_free);

        public static BattleHud Build(Scene scene)
        {
            // A camera above the battle looking down at it, as the rig holds it.
            Camera.Main = new Camera
            {
                Position = new float3(0f, 30f, -30f),
                Rotation = quaternion.LookRotationSafe(new float3(0f, -1f, 1f), new float3(0f, 1f, 0f)),
                PixelWidth = 1280,
                PixelHeight = 720,
            };
            new SceneObject("battle hud", scene).AddComponent<battle_hud>();
            return new BattleHud(buff_text_ui_mgr.Instance!);
        }

        /// <summary>Shows the battle screen as in a fight: every number up, the spell bar filled, one spell cooling down.</summary>
        public void Start()
        {
            // The battle canvas shows only in battle; there is no battle here.
            var canvas = _numbers.SceneObject.GetComponentInParent<Canvas>()!;
            canvas.Enabled = true;
            for (var i = buff_text_ui_mgr.count_limit_other + buff_text_ui_mgr.count_limit_leader; i < Numbers; i++) _numbers.spawn_ui(leader: false)!.hide();
            _shown.AddRange(_numbers.ui_pool_other);
            _shown.AddRange(_numbers.ui_pool_leader);
            for (var i = 0; i < Numbers; i++) Show(i);
            var bar = spell_ui_mgr.Instance!;
            bar.show();
            bar.add_spell_btn([new spell_jump { cd_time = 8f, spell_icon = "spell_jump", release_key = "R" },
                new spell_spawn_prefab { spell_id = 2, cd_time = 45f, spell_icon = "spell_summon", release_key = "F" }]);
            bar.all_active_spell[1].cd_timer = 30f;
            team_state_ui_mgr.Instance!.show();
        }

        /// <summary>One number's text changes (the paused frames' only change).</summary>
        public void ChangeOne(int change) => _shown[change % _shown.Count].set_text(change & 1023);

        /// <summary>Gives out again the numbers that ended, so 500 stay up while the game runs.</summary>
        public void KeepAlive()
        {
            for (var k = 0; k < 16 && (_numbers.ui_pool_other.Count > 0 || _numbers.ui_pool_leader.Count > 0); k++) Show(_next++);
        }

        private void Show(int i)
        {
            var leader = _numbers.ui_pool_other.Count == 0;
            // Spread over the ground in front of the camera, mostly hits, one in five a heal, one in ten critical.
            var place = new float3((i % 25 - 12) * 2.5f, 0.5f, (i / 25 % 20) * 2f - 5f);
            _numbers.show_text(new buff_text_data_raw
            {
                is_debuff = i % 5 != 0,
                value = 10 + i % 90,
                damage_data = new damage_data(10 + i % 90, i % 10 == 3 ? damage_crit_type.crit : damage_crit_type.normal, 0),
                world_pos = place,
                target_is_local_leader = leader,
            });
        }
    }
}
