using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.UI;

/// <summary>The desktop clipboard through raylib, for text fields in the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
