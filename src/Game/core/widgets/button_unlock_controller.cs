using Engine.Core.Logging;
using Engine.Scenes;
using Engine.UI;
using Game.core.localisation;
using Game.meta;
using R3;

namespace Game.core;

/// <summary>
/// A button that opens once the player has unlocked a level: interactable (and its notification dot shown)
/// exactly while the profile's unlocked map count reaches <see cref="get_unlock_level"/>, following every change.
/// A click on it while locked shows the tip "unlocked at level N" above it.
/// </summary>
public sealed class button_unlock_controller : Behaviour, IPointerClickHandler
{
    /// <summary>Text 290 of the localisation table: the "unlocks at level {0}" tip.</summary>
    public const int locked_tip_text = 290;

    public int unlock_level;
    public Button? button;

    /// <summary>The notification dot; shown or hidden by activating its object.</summary>
    public Behaviour? red_Point_Ui;

    private IDisposable? _subscription;

    /// <summary>0 while the remote switch unlocks everything, else the authored level.</summary>
    public int get_unlock_level() => UGS.meta_system_unlock ? 0 : unlock_level;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (player_data.Instance is not { } profile)
        {
            Log.Warning($"button_unlock_controller on '{SceneObject.Name}': no profile yet; the button counts as locked until one exists");
            apply(0);
            return;
        }
        apply(profile.map_unlocked.Value);
        _subscription = profile.map_unlocked.Subscribe(this, static (value, self) => self.apply(value));
    }

    private void apply(int map_unlocked)
    {
        if (!IsAlive) return;
        bool open = map_unlocked >= get_unlock_level();
        if (button is not null) button.interactable = open;
        if (red_Point_Ui is { IsAlive: true } dot) dot.SceneObject.SetActive(open);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (button is null || button.interactable) return;
        var tip = language_tools.FormartSafe(LanguageConfig.It.Get(locked_tip_text), unlock_level);
        float_tips.show_tip(SceneObject, tip, 2.5f, float_tip_side.top);
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}
