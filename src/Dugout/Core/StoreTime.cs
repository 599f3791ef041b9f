using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>
/// The clock that decisions about stored data trust: the store's (a server's) when it has one, so a
/// machine whose clock runs wrong cannot move or close other copies' data; with this app's clock
/// setting applied, so a demo that stands two weeks later still does.
/// </summary>
public static class StoreTime
{
    public static DateTime Now(ITreeDatabase db, IClock clock) =>
        db.ClockUtc is { } utc ? clock.NowBy(KoreaTime.FromUtc(utc)) : clock.Now;
}
