/*
 * Builds the table that turns the engine's keys into the window library's key codes, once, when
 * the class is first used. RaylibInput.Poll walks the table on each poll and copies the down state
 * of each pair into the frame, so a key without a pair here is not reported by that loop.
 */
using Engine.Input;
using RlKey = Raylib_cs.KeyboardKey;

namespace Engine.Raylib.Input;

/// <summary>Our keys and the window library's key codes, pair by pair.</summary>
internal static class RaylibKeys
{
    public static readonly (Key Key, RlKey Code)[] Map = Build();

    private static (Key, RlKey)[] Build()
    {
        var map = new List<(Key, RlKey)>();
        // These four loops need both enums to number each run consecutively and in the same order:
        // i = 2 pairs Key.C with RlKey.C, and Digit2 with RlKey.Two.
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, RlKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, RlKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, RlKey.F1 + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Numpad0 + i, RlKey.Kp0 + i));
        // These keys are paired by hand because names and order differ between the enums, such as
        // Quote with Apostrophe.
        map.AddRange([
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.Insert, RlKey.Insert), (Key.Delete, RlKey.Delete), (Key.Home, RlKey.Home),
            (Key.End, RlKey.End), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.LeftArrow, RlKey.Left), (Key.RightArrow, RlKey.Right), (Key.UpArrow, RlKey.Up), (Key.DownArrow, RlKey.Down),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift), (Key.LeftCtrl, RlKey.LeftControl),
            (Key.RightCtrl, RlKey.RightControl), (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.CapsLock, RlKey.CapsLock), (Key.Minus, RlKey.Minus), (Key.Equals, RlKey.Equal),
            (Key.LeftBracket, RlKey.LeftBracket), (Key.RightBracket, RlKey.RightBracket), (Key.Semicolon, RlKey.Semicolon),
            (Key.Quote, RlKey.Apostrophe), (Key.Backquote, RlKey.Grave), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash), (Key.Backslash, RlKey.Backslash), (Key.NumpadEnter, RlKey.KpEnter),
            (Key.NumpadPlus, RlKey.KpAdd), (Key.NumpadMinus, RlKey.KpSubtract), (Key.NumpadMultiply, RlKey.KpMultiply),
            (Key.NumpadDivide, RlKey.KpDivide), (Key.NumpadPeriod, RlKey.KpDecimal),
        ]);
        return [.. map];
    }
}
