using System.Reflection;

namespace Dugout.Platform;

/// <summary>The release every assembly of the app and the server is built as (the repository's VERSION file).</summary>
public static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0";
}
