namespace Engine.Scenes.Content;

public enum ContentSeverity
{
    Warning,
    Error,
}

/// <summary>One thing wrong with a content file: where (file and JSON path, e.g. "$.components[2].hp") and what.</summary>
public readonly record struct ContentProblem(ContentSeverity Severity, string File, string JsonPath, string Message)
{
    public override string ToString() => $"{File} {JsonPath}: {Message}";
}
