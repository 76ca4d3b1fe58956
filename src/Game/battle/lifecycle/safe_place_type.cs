namespace Game.battle.lifecycle;

/// <summary>The pose a start transform falls back to where a transform it needs is missing.</summary>
public enum safe_place_type
{
    /// <summary>Identity rotation at <c>utility.safe_place_for_placing_objects</c>.</summary>
    sky = 0,
    /// <summary>The object's own current local rotation and position.</summary>
    me = 1,
}
