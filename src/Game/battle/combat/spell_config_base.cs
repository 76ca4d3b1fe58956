using System.Text.Json.Serialization;
using Engine.Input;
using Engine.Scenes.Content.Assets;
using Engine.Scenes.Content.Validation;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.battle.combat;

/// <summary>When a computer-controlled caster fires: below this fraction of its maximum hit points.</summary>
public sealed class spell_ai_config
{
    public float hp_threshold;
}

/// <summary>
/// A manual spell. Content names the kind in "$type". <see cref="release"/> runs on the main thread from the spell
/// buttons; kinds add to the base release, they never replace the request it puts on the caster.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(spell_jump), nameof(spell_jump))]
[JsonDerivedType(typeof(spell_spawn_prefab), nameof(spell_spawn_prefab))]
[JsonDerivedType(typeof(spell_trigger_cast), nameof(spell_trigger_cast))]
public abstract class spell_config_base : ContentAsset, IContentChecked
{
    public int spell_id = 1;
    public spell_ai_config spell_ai_config = new();
    public int spell_name_id;
    /// <summary>Name of the button icon in the interface's icon atlas.</summary>
    public string spell_icon = "";
    [ContentRange(Min = 0, Fallback = 60)]
    public float cd_time = 60;
    /// <summary>Seconds a released spell counts as active.</summary>
    [ContentRange(Min = 0, Fallback = 5)]
    public float spell_release_duration = 5;
    /// <summary>The keyboard key that fires the spell, by its name ("Q"); empty for none.</summary>
    public string release_key = "";
    public bool build_mode_avaliable;

    /// <summary>The key <see cref="release_key"/> names; <see cref="Key.None"/> for none.</summary>
    public Key key => Enum.TryParse<Key>(release_key, ignoreCase: true, out var k) && Enum.IsDefined(k) ? k : Key.None;

    public void Check(ContentCheck check)
    {
        if (release_key.Length == 0 || key != Key.None) return;
        check.Warn(nameof(release_key), $"\"{release_key}\" is not a key; the spell has no key");
        release_key = "";
    }

    /// <summary>The button's cooldown: <see cref="cd_time"/> after the tech tree (tech 30001 at its current level).</summary>
    public float get_cd()
    {
        var cd = cd_time;
        configs_mgr.Instance?.tech_tree_config_pool.modify_value(ref cd, 30001, -1);
        return cd;
    }

    /// <summary>Queues a request for this spell on the local commander, when one is alive; otherwise nothing.</summary>
    public virtual void release()
    {
        if (!player_spawn_point_mono.try_get_leader(out var leader)) return;
        spell_release_input.add(Game_Mgr.EM, leader, spell_id);
    }
}

/// <summary>Makes the local commander jump; the request itself does nothing more.</summary>
public sealed class spell_jump : spell_config_base
{
    public override void release()
    {
        base.release();
        if (Game_Mgr.live_em?.World.GetExistingSystem<local_move_input_system>() is { } input) input.jump_input = true;
    }
}

/// <summary>Spawns the template <see cref="prefab_name"/> at the caster, aimed at the caster.</summary>
public sealed class spell_spawn_prefab : spell_config_base
{
    public string prefab_name = "";
}

/// <summary>Makes the caster release its skill with this id.</summary>
public sealed class spell_trigger_cast : spell_config_base
{
    public int skill_id;

    /// <summary>Fire-and-forget: a failure goes to the unobserved-task handler and never reaches the button.</summary>
    public override void release() => _ = release_task();

    private Task release_task()
    {
        try
        {
            base.release();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
