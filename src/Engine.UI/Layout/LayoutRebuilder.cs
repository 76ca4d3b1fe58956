namespace Engine.UI;

/// <summary>Runs layout now rather than at the end of the frame, for code that reads sizes right after changing content.</summary>
public static class LayoutRebuilder
{
    /// <summary>Brings every rectangle of the interface up to date, <paramref name="rect"/>'s canvas included.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        rect.MarkLayoutDirty();
        UIContext.Main.Layout();
    }

    /// <summary>Asks for the layout above <paramref name="rect"/> to run again at the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => rect.MarkLayoutDirty();
}
