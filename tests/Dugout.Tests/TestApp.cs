using Dugout.Platform.Accounts;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;

namespace Dugout.Tests;

/// <summary>The app on a headless shell over the in-memory tree, the clock frozen at a chosen moment.</summary>
public static class TestApp
{
    public static readonly DateTime DefaultNow = new(2026, 12, 23, 10, 0, 0);

    public static HeadlessHost Start(DateTime? now = null, InMemoryTreeDatabase? db = null, IAuthService? auth = null)
    {
        var services = HeadlessHost.MemoryServices(now ?? DefaultNow, db, auth);
        return new HeadlessHost(services, DugoutApp.Configure);
    }
}
