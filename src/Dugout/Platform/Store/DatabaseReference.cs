namespace Dugout.Platform.Store;

/// <summary>A path handle into the tree, so controllers read like their description: reference.Child("matches").GetValueAsync().</summary>
public sealed class DatabaseReference
{
    public ITreeDatabase Database { get; }
    /// <summary>Path without leading or trailing slash; empty for the root.</summary>
    public string Path { get; }

    public DatabaseReference(ITreeDatabase database, string path = "")
    {
        Database = database;
        Path = path.Trim('/');
    }

    public string Key => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    public DatabaseReference Child(string path) =>
        new(Database, Path.Length == 0 ? path.Trim('/') : Path + "/" + path.Trim('/'));

    public Task<DataSnapshot> GetValueAsync() => Database.GetAsync(Path);

    /// <summary>Multi-path update; keys are absolute paths when this is the root, else relative to this node.</summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object> updates)
    {
        if (Path.Length == 0) return Database.UpdateAsync(updates);
        var abs = new Dictionary<string, object>(updates.Count);
        foreach (var (k, v) in updates) abs["/" + Path + "/" + k.TrimStart('/')] = v;
        return Database.UpdateAsync(abs);
    }

    public Task RemoveValueAsync() => Database.RemoveAsync(Path);
}
