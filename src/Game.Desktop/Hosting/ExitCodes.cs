namespace Game.Desktop.Hosting;

/// <summary>
/// What the process tells its caller. Every code but <see cref="Ok"/> comes with one line on standard error that
/// says why; the README lists them.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run did what was asked (also --help, and a run cut short by --frames).</summary>
    public const int Ok = 0;

    /// <summary>An error nothing else caught stopped the game.</summary>
    public const int UnhandledError = 1;

    /// <summary>The command line could not be read.</summary>
    public const int BadCommandLine = 2;

    /// <summary>The game could not start: no scene list or boot scene, or the first map and its teams never got ready.</summary>
    public const int CannotStart = 3;

    /// <summary>A window was asked for where no display is reachable.</summary>
    public const int NoDisplay = 4;

    /// <summary>The scenario could not hold its fight (missing or unusable unit templates) or its fight hit the step limit.</summary>
    public const int ScenarioFailed = 5;
}
