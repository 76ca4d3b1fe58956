namespace Game.presentation;

/// <summary>Toast tips at the top and centre of the screen.</summary>
public static class system_tips_mgr
{
    public static readonly Queue<string> top_tips = new();
    public static readonly Queue<string> center_tips = new();

    /// <summary>Empties the queued tips (top first, then centre).</summary>
    public static void clear()
    {
        top_tips.Clear();
        center_tips.Clear();
    }
}
