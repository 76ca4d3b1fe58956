namespace Game.meta;

/// <summary>The game services object: its local settings and the remote values read at start (local defaults until the service exists).</summary>
public static class UGS
{
    /// <summary>First-session start mode: "survivor", "mainscreen", or anything else for the story.</summary>
    public static string startup_gameplay_mode = "story";

    /// <summary>Remote switch that unlocks every level-locked button.</summary>
    public static bool meta_system_unlock;
}
