namespace Dugout.Desktop;

/// <summary>A failure the user can act on: printed as one clear message, the process exits non-zero.</summary>
public sealed class StartupException : Exception
{
    public int ExitCode { get; }
    public StartupException(string message, int exitCode = 1, Exception? inner = null) : base(message, inner) => ExitCode = exitCode;
}
