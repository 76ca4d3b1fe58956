using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// Input set by a script: tests and headless runs move pointers, press buttons and keys, and the next frame reads
/// them. Presses (<see cref="Submit"/>, <see cref="Cancel"/>, typed text, edit keys, scroll) last one frame: call
/// <see cref="EndFrame"/> after the frame (<see cref="UIContext.ProcessInput"/>) has read them.
/// </summary>
public sealed class ScriptedUIInput : IUIInput
{
    private readonly List<UIPointer> _pointers = [];
    private readonly System.Text.StringBuilder _typed = new();
    private char[] _typedBuffer = new char[16];
    private int _typedLength;

    public int PointerCount => _pointers.Count;

    public UIPointer GetPointer(int index) => _pointers[index];

    public float2 Scroll { get; set; }

    public int2 Move { get; set; }

    public bool Submit { get; set; }

    public bool Cancel { get; set; }

    public ReadOnlySpan<char> TypedText => _typedBuffer.AsSpan(0, _typedLength);

    public UIEditKeys EditKeys { get; set; }

    public bool ShiftHeld { get; set; }

    /// <summary>Puts pointer <paramref name="id"/> at <paramref name="position"/> with <paramref name="buttons"/> held (adds it if new).</summary>
    public void SetPointer(int id, float2 position, PointerButtons buttons = PointerButtons.None)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id != id) continue;
            _pointers[i] = new UIPointer(id, position, buttons);
            return;
        }
        _pointers.Add(new UIPointer(id, position, buttons));
    }

    /// <summary>The pointer leaves (a touch ends, the mouse leaves the window).</summary>
    public void RemovePointer(int id) => _pointers.RemoveAll(p => p.Id == id);

    public void Type(string text)
    {
        _typed.Append(text);
        if (_typedBuffer.Length < _typed.Length) _typedBuffer = new char[_typed.Length * 2];
        _typed.CopyTo(0, _typedBuffer, _typed.Length);
        _typedLength = _typed.Length;
    }

    /// <summary>Forgets this frame's presses; held state (pointers, buttons, <see cref="Move"/>, shift) stays.</summary>
    public void EndFrame()
    {
        Submit = false;
        Cancel = false;
        Scroll = float2.zero;
        EditKeys = UIEditKeys.None;
        _typed.Clear();
        _typedLength = 0;
    }
}
