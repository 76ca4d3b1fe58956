using System.Text.Json.Nodes;

namespace Game.core.localisation;

public sealed partial class LanguageConfig
{
    /// <summary>One text id in every offered language; a null text is a missing cell.</summary>
    public sealed class Data
    {
        public int ID;
        public string? Chinese;
        public string? English;
        public string? Japanese;
        public string? Korean;
        public string? ChineseTraditional;
        public string? French;
        public string? German;
        public string? Spanish;
        public string? Portuguese;
        public string? Indonesian;
        public string? Russian;
        public string? Arabic;
        public string? Vietnamese;
        public string? Italian;
        public string? Turkish;
        public string? Thai;
        public string? Hindi;
    }

    public override string ExcelName() => "Json/LanguageConfig";

    public override string Key() => "ID";

    /// <summary>
    /// Every column must be present (an absent column fails the row); a JSON null is a missing text and reads "NAN".
    /// '|' marks a line break in the authored texts.
    /// </summary>
    public override Data StringToData(JsonObject row) => new()
    {
        ID = ReadInt(row, "ID"),
        Chinese = Text(row, "Chinese"),
        English = Text(row, "English"),
        Japanese = Text(row, "Japanese"),
        Korean = Text(row, "Korean"),
        ChineseTraditional = Text(row, "ChineseTraditional"),
        French = Text(row, "French"),
        German = Text(row, "German"),
        Spanish = Text(row, "Spanish"),
        Portuguese = Text(row, "Portuguese"),
        Indonesian = Text(row, "Indonesian"),
        Russian = Text(row, "Russian"),
        Arabic = Text(row, "Arabic"),
        Vietnamese = Text(row, "Vietnamese"),
        Italian = Text(row, "Italian"),
        Turkish = Text(row, "Turkish"),
        Thai = Text(row, "Thai"),
        Hindi = Text(row, "Hindi"),
    };

    private static string? Text(JsonObject row, string column)
    {
        if (!row.TryGetPropertyValue(column, out var node))
            throw new KeyNotFoundException($"column \"{column}\" is missing");
        if (node is null) return null;
        if (node is JsonValue value && value.TryGetValue(out string? text)) return text.Replace('|', '\n');
        throw new FormatException($"column \"{column}\" is not a string");
    }
}
