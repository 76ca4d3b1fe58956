using Engine.Core.Logging;

namespace Engine.Scenes.Content;

/// <summary>
/// Collects the problems found while loading content and logs each one as it is found, so a broken file is
/// visible in the log even when the caller goes on with what loaded (unless made with <c>log: false</c>, for a
/// second reading of what was checked and reported once already).
/// </summary>
public sealed class ContentReport(bool log = true)
{
    private readonly List<ContentProblem> _problems = [];

    public IReadOnlyList<ContentProblem> Problems => _problems;

    public bool HasErrors => _problems.Exists(p => p.Severity == ContentSeverity.Error);

    public void Error(string file, string jsonPath, string message) => Add(new(ContentSeverity.Error, file, jsonPath, message));

    public void Warning(string file, string jsonPath, string message) => Add(new(ContentSeverity.Warning, file, jsonPath, message));

    private void Add(ContentProblem problem)
    {
        _problems.Add(problem);
        if (!log) return;
        if (problem.Severity == ContentSeverity.Error) Log.Error(problem.ToString());
        else Log.Warning(problem.ToString());
    }
}
