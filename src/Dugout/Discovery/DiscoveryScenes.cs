using Dugout.Platform.UI;

namespace Dugout.Discovery;

/// <summary>The scenes that list matches.</summary>
public static class DiscoveryScenes
{
    public static void Register(Shell shell)
    {
    }
}
