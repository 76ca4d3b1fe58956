using System.Globalization;
using Engine.Scenes.Content.Assets;

namespace Engine.Scenes.Content.Validation;

/// <summary>
/// What the rules of one component or asset found while it loaded: warnings (a fallback was used) and errors (it is
/// refused), each reported with the file and the JSON path of the member at fault.
/// </summary>
public sealed class ContentCheck
{
    private readonly ContentReport _report;
    private readonly string _file;
    private readonly string _refusal;

    internal ContentCheck(ContentReport report, string file, Type type)
    {
        _report = report;
        _file = file;
        _refusal = SkippedNote(type);
    }

    /// <summary>JSON path of the value being checked; <see cref="IContentChecked.Check"/> names members below it.</summary>
    public string Path { get; internal set; } = "$";

    /// <summary>True once a rule has refused the component or asset.</summary>
    public bool Refused { get; private set; }

    /// <summary>Reports <paramref name="member"/> (a field name below <see cref="Path"/>, or "" for the value) and refuses the whole.</summary>
    public void Refuse(string member, string message)
    {
        Refused = true;
        _report.Error(_file, At(member), $"{message}; {_refusal}");
    }

    /// <summary>Reports <paramref name="member"/> as a warning; the caller has put a usable value in its place.</summary>
    public void Warn(string member, string message) => _report.Warning(_file, At(member), message);

    /// <summary>The words that end a message about a refused value of <paramref name="type"/>.</summary>
    public static string SkippedNote(Type type) => typeof(ContentAsset).IsAssignableFrom(type) ? "asset not loaded" : "component skipped";

    /// <summary>A number as content writes it.</summary>
    public static string Format(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";

    private string At(string member) => member.Length == 0 ? Path : member.StartsWith('[') ? Path + member : $"{Path}.{member}";
}
