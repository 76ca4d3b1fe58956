namespace Game.battle.lifecycle;

/// <summary>Seconds configured per death style for the body's death display.</summary>
public struct death_body_config_data
{
    public float time;

    public static death_body_config_data get_config(death_style style) => new()
    {
        time = style switch
        {
            death_style.explosion_1 => 0.7f,
            death_style.explosion_2 or death_style.explosion_3 or death_style.explosion_4 => 2f,
            death_style.destroy_instant => 0f,
            _ => 1f,
        },
    };
}
