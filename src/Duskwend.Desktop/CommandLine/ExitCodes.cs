namespace Duskwend.Desktop.CommandLine;

/// <summary>The program's exit codes.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The window, the graphics driver or something else at run time failed.</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong.</summary>
    public const int Usage = 2;

    /// <summary>The scene was unknown or its content is broken.</summary>
    public const int Content = 3;

    /// <summary>A replay played, but departed from its recording.</summary>
    public const int Departed = 4;
}
