using Engine.Core.Logging;

namespace Game.core.localisation;

/// <summary>
/// Formatting of translated texts that never fails: a translation with broken braces (or an argument whose text
/// cannot be produced) shows the text unformatted. The two- and three-argument forms log the failure.
/// </summary>
public static class language_tools
{
    public static string FormartSafe(string s, object? o0)
    {
        try
        {
            return string.Format(null, s, o0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return s;
        }
    }

    public static string FormartSafe(string s, object? o0, object? o1)
    {
        try
        {
            return string.Format(null, s, o0, o1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception("text:" + s + " " + e.Message, e);
            return s;
        }
    }

    public static string FormartSafe(string s, object? o0, object? o1, object? o2)
    {
        try
        {
            return string.Format(null, s, o0, o1, o2);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception("text:" + s + " " + e.Message, e);
            return s;
        }
    }
}
