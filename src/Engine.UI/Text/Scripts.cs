using ICU4N.Globalization;
using HbScript = HarfBuzzSharp.Script;

namespace Engine.UI;

/// <summary>The writing system of characters, for splitting text into runs that shape together.</summary>
internal static class Scripts
{
    public const int Common = UScript.Common;
    public const int Inherited = UScript.Inherited;
    private static readonly Dictionary<int, HbScript> ToHarfBuzz = [];

    public static int Of(int codepoint) => UScript.GetScript(codepoint);

    /// <summary>Common (spaces, digits, punctuation) and inherited (marks) characters join the run around them.</summary>
    public static bool IsWeak(int script) => script is UScript.Common or UScript.Inherited or UScript.Unknown;

    public static HbScript HarfBuzz(int script)
    {
        if (ToHarfBuzz.TryGetValue(script, out var s)) return s;
        s = HbScript.TryParse(UScript.GetShortName(script), out var parsed) ? parsed : HbScript.Common;
        ToHarfBuzz[script] = s;
        return s;
    }
}
