using System.Globalization;
using Engine.Core.Application;
using Engine.Core.Time;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.Boot;
using Game.meta;
using Game.modes.story;
using Game.presentation;

namespace Game.battle.combat;

/// <summary>
/// One spell button of the local commander: the spell's icon, its cooldown as seconds and a shrinking overlay, and
/// a hint of the key or pad button that fires it. Fires on a click or tap, on the spell's key, on the pad's face
/// button of its place, and on phones again and again while held, each time its cooldown allows. Firing while the
/// game is paused, during the cooldown or while the commander is dead does nothing.
/// </summary>
public sealed class spell_ui_base : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    /// <summary>Holding a button fires it repeatedly; only where buttons are held with a finger.</summary>
    public static bool hold_to_fire = AppInfo.IsTouchOnly;

    public Label? spell_name;
    public Label? cd_text;
    public Image? spell_icon;
    public Image? spell_icon_cd;
    public spell_config_base? spell_config;
    public RectTransform? this_t;
    public Button? release_button;
    public float cd_timer;
    /// <summary>Seconds since the spell was last fired.</summary>
    public float timer_after_released = 9999f;
    public int layout_index;
    public float cd_speed = 1f;
    public float auto_click_cd_timer;
    public float auto_click_cd = 0.2f;
    public bool pressed;

    private Key _release_key;
    private InputSystem? _input;
    private Action<InputDeviceChange>? _on_device_change;

    /// <summary>The key that fires the spell, read from its content (none when the content names no key).</summary>
    public Key release_key => _release_key;

    protected override void Awake()
    {
        var root = SceneObject;
        spell_name = root.FindCopyOf(spell_name);
        cd_text = root.FindCopyOf(cd_text);
        spell_icon = root.FindCopyOf(spell_icon);
        spell_icon_cd = root.FindCopyOf(spell_icon_cd);
        release_button = root.FindCopyOf(release_button);
        this_t = GetComponent<RectTransform>();
        _input = InputSystem.Main;
        _on_device_change = on_device_change;
        _input.DeviceChanged += _on_device_change;
    }

    protected override void OnDestroy()
    {
        if (_input is not null) _input.DeviceChanged -= _on_device_change;
    }

    /// <summary>Shows the spell of <see cref="spell_config"/> and wires the button; call once the spell and the place are set.</summary>
    public void Init()
    {
        spell_name?.SceneObject.SetActive(false);
        _release_key = spell_config?.key ?? Key.None;
        if (spell_icon is not null && spell_config is not null) spell_icon.sprite = SpriteAtlas.TextSprites.GetSprite(spell_config.spell_icon);
        update_cd_ui();
        release_button?.onClick.AddListener(release);
        update_input_tips();
    }

    public void on_device_change(InputDeviceChange change) => update_input_tips();

    public bool available() => cd_timer <= 0f && player_spawn_point_mono.Instance is not { is_died.Value: true };

    public void release()
    {
        if (Clock.Main.TimeScale == 0f || !available() || spell_config is null) return;
        settings_ui_mgr.Instance?.play_vibrate(HapticPreset.LightImpact);
        cd_timer = spell_config.get_cd();
        spell_config.release();
        timer_after_released = 0f;
    }

    public void clear_cd() => cd_timer = 0f;

    /// <summary>Shortens (negative) or lengthens the remaining cooldown, never below 0.</summary>
    public void cd_timer_offset(float val) => cd_timer = Math.Clamp(cd_timer + val, 0f, float.MaxValue);

    public void update_cd_ui()
    {
        if (cd_timer <= 0f)
        {
            if (cd_text is not null) cd_text.text = "";
            if (spell_icon_cd is not null) spell_icon_cd.fillAmount = 0f;
            return;
        }
        if (cd_text is not null) cd_text.text = cooldown_text.of(cd_timer);
        var full = spell_config?.get_cd() ?? 0f;
        if (spell_icon_cd is not null) spell_icon_cd.fillAmount = full > 0f ? cd_timer / full : 0f;
    }

    /// <summary>Puts the hint of the control that fires the spell on the (hidden) name label.</summary>
    public void update_input_tips()
    {
        if (spell_name is null) return;
        if (gamepad_input_mgr.gampad_valid)
        {
            var hint = (layout_index, InputSystem.Main.CurrentGamepadFamily) switch
            {
                (0, GamepadFamily.XInput) => "[<color=#ffeb0e><b>Y</b></color>]",
                (0, GamepadFamily.DualShock) => "[<color=#1cdfbd><b>Δ</b></color>]",
                (1, GamepadFamily.XInput) => "[<color=#3179fd><b>X</b></color>]",
                (1, GamepadFamily.DualShock) => "[<color=#f189f0><b>▢</b></color>]",
                _ => null,
            };
            if (hint is not null) spell_name.text = hint;
            return;
        }
        spell_name.text = "[<b>" + _release_key + "</b>]";
    }

    protected override void Update()
    {
        var dt = Clock.Main.DeltaTime;
        if (cd_timer > 0f) cd_timer = MathF.Max(0f, cd_timer - dt * cd_speed);
        update_cd_ui();
        timer_after_released += dt;
        var input = InputSystem.Main;
        if (input.KeyboardPresent && _release_key != Key.None && input.WasPressed(_release_key)) release();
        if ((uint)layout_index < (uint)InputBindings.Spells.Length && input.Actions[InputBindings.Spells[layout_index]].WasPressedThisFrame) release();
        if (pressed)
        {
            auto_click_cd_timer += dt;
            if (auto_click_cd_timer >= auto_click_cd)
            {
                auto_click_cd_timer = 0f;
                release();
            }
        }
        else auto_click_cd_timer = 0f;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (hold_to_fire) pressed = true;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (hold_to_fire) pressed = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (hold_to_fire) pressed = false;
    }
}

/// <summary>Cooldown seconds as the button shows them ("0.0"), kept once made so a counting button allocates nothing.</summary>
internal static class cooldown_text
{
    private const int cached = 10000;
    private static readonly string?[] _tenths = new string?[cached];

    public static string of(float seconds)
    {
        var tenths = (int)MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);
        if ((uint)tenths >= cached) return seconds.ToString("0.0", CultureInfo.InvariantCulture);
        return _tenths[tenths] ??= (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
