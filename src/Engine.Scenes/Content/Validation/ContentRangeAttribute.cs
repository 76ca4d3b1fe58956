namespace Engine.Scenes.Content.Validation;

/// <summary>
/// The values content may give a numeric field, checked when the content loads. A value outside
/// [<see cref="Min"/>, <see cref="Max"/>] is reported at its JSON path and then, by what fits the field:
/// replaced by <see cref="Fallback"/> with a warning (the value the game gives the field when it is left out);
/// brought to the nearest bound with a warning (<see cref="Clamp"/>); or, with neither, an error that refuses the
/// component or asset, for values no default can stand in for (a unit without hit points).
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ContentRangeAttribute : Attribute
{
    public double Min { get; set; } = double.MinValue;
    public double Max { get; set; } = double.MaxValue;

    /// <summary>What an out-of-range value becomes; NaN (the default) for none.</summary>
    public double Fallback { get; set; } = double.NaN;

    /// <summary>An out-of-range value becomes the nearest bound.</summary>
    public bool Clamp { get; set; }

    /// <summary>Why the bounds are what they are, for the message (e.g. "0 means 40 m").</summary>
    public string? Note { get; set; }
}
