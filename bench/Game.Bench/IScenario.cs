namespace Game.Bench;

/// <summary>
/// One named benchmark. <see cref="Run"/> measures and reports through the context only: standard output
/// carries nothing but the report lines, so scripts can parse them. Diagnostics go to standard error.
/// </summary>
public interface IScenario
{
    /// <summary>Name used on the command line and as the first word of every report line.</summary>
    string Name { get; }

    void Run(BenchContext context);
}
