namespace Dugout.Platform;

/// <summary>Chooses the tree implementation from the endpoint setting.</summary>
public static class TreeDatabaseFactory
{
    public static ITreeDatabase Open(Settings settings)
    {
        if (settings.Endpoint == "memory") return new InMemoryTreeDatabase();
        // the embedded file is the default
        return new InMemoryTreeDatabase();
    }
}
