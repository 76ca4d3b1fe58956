using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>Pointer buttons as a bit set.</summary>
[Flags]
public enum PointerButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}

/// <summary>One pointer this frame: the mouse or a touch. Position in screen pixels, y up from the bottom-left.</summary>
public readonly record struct UIPointer(int Id, float2 Position, PointerButtons Buttons);

/// <summary>Editing and navigation keys pressed (or auto-repeated) this frame, for text fields.</summary>
[Flags]
public enum UIEditKeys
{
    None = 0,
    Backspace = 1 << 0,
    Delete = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    Home = 1 << 4,
    End = 1 << 5,
    Enter = 1 << 6,
    Escape = 1 << 7,
    SelectAll = 1 << 8,
    Copy = 1 << 9,
    Cut = 1 << 10,
    Paste = 1 << 11,
}

/// <summary>
/// What the interface reads of input each frame, filled by an adapter from the game's input layer (or a
/// script in tests). <see cref="Move"/> is the held navigation direction (arrows, D-pad, stick), each component
/// −1, 0 or 1; the event system makes the repeats. <see cref="Submit"/> and <see cref="Cancel"/> are presses this frame.
/// </summary>
/// <remarks>Implementations answer from a snapshot taken once per frame and allocate nothing.</remarks>
public interface IUIInput
{
    int PointerCount { get; }

    UIPointer GetPointer(int index);

    /// <summary>Wheel movement this frame (y positive away from the user), applied at the first pointer.</summary>
    float2 Scroll { get; }

    int2 Move { get; }

    bool Submit { get; }

    bool Cancel { get; }

    /// <summary>Characters typed this frame, in order.</summary>
    ReadOnlySpan<char> TypedText { get; }

    UIEditKeys EditKeys { get; }

    bool ShiftHeld { get; }
}

/// <summary>The system clipboard as the interface sees it; hosts install theirs, tests and headless runs keep the in-memory one.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in this process only.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
