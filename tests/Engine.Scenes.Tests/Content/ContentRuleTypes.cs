/*
 * Sample types that ContentRulesTests fills from JSON to exercise range, count, enum and
 * cross-field checks. Simple rules sit on the fields as attributes, while a rule that joins two
 * fields, such as a charge and its period, is written in Check. The bounds, fallbacks and notes
 * reappear in the expected messages, so change them together with the tests.
 */
using Engine.Scenes.Authoring;
using Engine.Scenes.Content.Assets;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Tests.Content;

[Flags]
public enum Terrain { Ground = 1, Water = 2, Air = 4 }

public enum Stance { Hold = 1, Charge = 2 }

public struct Move : IContentChecked
{
    public int id;
    [ContentRange(Min = 0, Fallback = 0)]
    public float range;
    public Stance stance;
    public float period;

    // A charge needs a period to repeat at; a hold never repeats.
    public void Check(ContentCheck check)
    {
        if (stance == Stance.Charge && period <= 0) check.Refuse(nameof(period), $"a charge needs a period above 0, not {period}");
    }
}

public struct Health
{
    /// <summary>
    /// There is no fallback or clamp, so an hp of 0 costs the whole component. Even "health": {}
    /// ends there, because it reads as 0 and not as the 10 that SquadAuthoring sets.
    /// </summary>
    [ContentRange(Min = 1)]
    public int hp;
    [ContentRange(Min = 0, Max = 1, Clamp = true)]
    public float armour;
}

public sealed class SquadAuthoring : AuthoringComponent
{
    public Health health = new() { hp = 10 };
    [ContentRange(Min = 0, Max = 100)]
    public int count = 1;
    public Terrain terrain = Terrain.Ground;
    [ContentCount(3)]
    public List<Move> moves = [];
    public int[] notes = [];
}

public sealed class SquadTable : ContentAsset
{
    [ContentRange(Min = 0, Fallback = 16, Note = "0 keeps teams apart by 16 m")]
    public float spacing = 16;
    public SquadTable? parent;
}

public sealed class SquadTableHolder : Behaviour
{
    public SquadTable? table;
    [ContentRange(Min = 0, Fallback = 1000)]
    public int delay_mm = 1000;
}
