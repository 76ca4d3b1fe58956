using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.core;
using Game.meta;
using Game.modes.story;

namespace Game.presentation;

/// <summary>
/// One pending rally-point command: a colour shared by its sign and its world line from the building to the
/// commander, and a confirm button that gives the building the commander's current position as its rally point.
/// Withdrawn when its building is destroyed. Without a commander spawn point the line stays at the building and
/// confirming waits (logged) until there is one.
/// </summary>
public sealed class set_rally_point_btn : Behaviour
{
    private static random_generator _hues = new(0x52414C59u);

    public building_machineshop? building;
    public LinearColor color;
    public Image? color_sign;
    public Button? ok_btn;
    public world_line? lr_prefab;
    public world_line? lr;

    private Action? _on_building_destroyed;
    private bool _warned;

    protected override void Awake()
    {
        color_sign = SceneObject.FindCopyOf(color_sign);
        ok_btn = SceneObject.FindCopyOf(ok_btn);
    }

    /// <summary>Starts the command for <paramref name="building"/>: its line, and its withdrawal when the building goes.</summary>
    public void init(building_machineshop building)
    {
        this.building = building;
        if (lr_prefab is not null)
        {
            var layer = set_rally_point_ui_mgr.Instance?.line_layer?.SceneObject;
            lr = layer is not null ? SceneObject.Instantiate(lr_prefab, layer) : SceneObject.Instantiate(lr_prefab);
            lr.SetPosition(0, building.position);
            lr.SetPosition(1, commander_position() ?? building.position);
        }
        _on_building_destroyed = () =>
        {
            set_rally_point_ui_mgr.Instance?.btn_set_done(this);
            clear();
        };
        building.on_destroy_event += _on_building_destroyed;
    }

    protected override void Start()
    {
        color = hsv(_hues.next_float());
        if (color_sign is not null) color_sign.color = color;
        if (lr is not null) lr.startColor = lr.endColor = color;
        ok_btn?.onClick.AddListener(confirm);
    }

    protected override void Update()
    {
        if (lr is { IsAlive: true } line && commander_position() is { } p) line.SetPosition(1, p);
    }

    public void confirm()
    {
        if (building is null) return;
        if (commander_position() is not { } point)
        {
            if (!_warned) Log.Warning($"rally point of '{building.SceneObject.Name}': no commander spawn point on this map; the command stays pending");
            _warned = true;
            return;
        }
        settings_ui_mgr.Instance?.play_vibrate(HapticPreset.Success);
        building.set_rally_point(point);
        set_rally_point_ui_mgr.Instance?.btn_set_done(this);
        var own_button = building.setting_ui?.rally_point_btn;
        clear();
        own_button?.SceneObject.SetActive(true);
    }

    /// <summary>Removes the command (and with it its line).</summary>
    public void clear() => SceneObject.Destroy(SceneObject);

    protected override void OnDestroy()
    {
        if (building is not null && _on_building_destroyed is not null) building.on_destroy_event -= _on_building_destroyed;
        if (lr is { IsAlive: true } line) SceneObject.Destroy(line.SceneObject);
    }

    private static float3? commander_position() =>
        player_spawn_point_mono.Instance is { } spawn ? spawn.record_player_last_position.Position : null;

    // Any hue at full saturation and value.
    private static LinearColor hsv(float hue)
    {
        var h = hue * 6f;
        var x = 1f - MathF.Abs(h % 2f - 1f);
        return (int)h switch
        {
            0 => new LinearColor(1f, x, 0f),
            1 => new LinearColor(x, 1f, 0f),
            2 => new LinearColor(0f, 1f, x),
            3 => new LinearColor(0f, x, 1f),
            4 => new LinearColor(x, 0f, 1f),
            _ => new LinearColor(1f, 0f, x),
        };
    }
}
