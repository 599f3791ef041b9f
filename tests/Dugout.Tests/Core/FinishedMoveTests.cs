using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

/// <summary>
/// The move of an ended match out of the joined list trusts the store's clock over this machine's,
/// a start with the right clock moves back what a clock run ahead moved, and every time is Korean
/// time whatever zone the machine is set to.
/// </summary>
public sealed class FinishedMoveTests
{
    const string Me = "me0001";
    static readonly DateTime Right = new(2026, 12, 20, 12, 0, 0);

    /// <summary>A machine whose own clock reads <paramref name="now"/>, with no setting of the app's own.</summary>
    sealed class MachineClock(DateTime now) : IClock
    {
        public DateTime Now => now;
    }

    /// <summary>A server's store: it tells its own time.</summary>
    sealed class ServerClockTree(ITreeDatabase inner, DateTime koreaNow) : ForwardingTree(inner)
    {
        public override DateTime? ClockUtc => TimeZoneInfo.ConvertTimeToUtc(koreaNow, KoreaTime.Zone);
    }

    static string Code(DateTime start) => MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), "host");

    /// <summary>A full match starting at <paramref name="start"/>, in the user's joined list.</summary>
    static async Task<string> Joined(ITreeDatabase db, DateTime start)
    {
        var code = Code(start);
        var u = new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Information(code, MatchPaths.MatchFinishTime)] = MatchTime.FormatFinish(start.AddMinutes(150)),
            [UserPaths.JoinMatch(Me, code)] = "True",
        };
        for (int i = 0; i < Positions.Count; i++) u[MatchPaths.Participant(code, Positions.Key(i))] = i == 3 ? Me : "p" + i;
        await db.UpdateAsync(u);
        return code;
    }

    [Theory]
    // the machine's clock at the move (days past the right time), whether the store tells its own time,
    // how many days until the match starts; then whether it moved, and where it is after a start with the right clock
    [InlineData(400, false, 3, true, "joined")]   // a clock run ahead moves it; the next right start moves it back
    [InlineData(400, true, 3, false, "joined")]   // a server's right clock keeps it where it is
    [InlineData(0, false, -2, true, "finished")]  // really played: moved, and it stays moved
    [InlineData(0, true, -2, true, "finished")]
    [InlineData(-30, true, -2, true, "finished")] // a clock run behind does not hold back what the server says has ended
    public async Task The_move_follows_the_trusted_clock_and_a_right_start_repairs_a_wrong_one(int aheadDays, bool serverClock, int startInDays, bool moves, string after)
    {
        var memory = new InMemoryTreeDatabase();
        ITreeDatabase db = serverClock ? new ServerClockTree(memory, Right) : memory;
        var code = await Joined(db, Right.AddDays(startInDays));
        var machine = new MachineClock(Right.AddDays(aheadDays));

        var r = await Writes.SettleEndedAsync(db, Me, code, StoreTime.Now(db, machine));
        Assert.Equal(moves ? EndedOutcome.Finished : EndedOutcome.NotEnded, r.Outcome);
        Assert.Equal(moves, (await db.GetAsync(UserPaths.FinishedMatch(Me, code))).ValueText == "False");

        // the next start, with the right clock
        await Writes.RestoreUnfinishedAsync(memory, Me, () => Right);
        var joined = (await db.GetAsync(UserPaths.JoinMatch(Me, code))).Exists;
        var finished = (await db.GetAsync(UserPaths.FinishedMatch(Me, code))).Exists;
        Assert.Equal(after == "joined" ? (true, false) : (false, true), (joined, finished));
    }

    [Fact]
    public async Task Only_entries_still_awaiting_evaluation_are_moved_back()
    {
        var db = new InMemoryTreeDatabase();
        var upcoming = await Joined(db, Right.AddDays(3));
        var evaluated = await Joined(db, Right.AddDays(4));
        foreach (var c in new[] { upcoming, evaluated }) await Writes.SettleEndedAsync(db, Me, c, Right.AddDays(400));
        await db.UpdateAsync(new Dictionary<string, object> { [UserPaths.FinishedMatch(Me, evaluated)] = "True" });

        Assert.Equal([upcoming], await Writes.RestoreUnfinishedAsync(db, Me, () => Right));
        Assert.Equal([upcoming], (await db.GetAsync(UserPaths.List(Me, UserPaths.UserJoinMatches))).Children.Select(c => c.Key));
        Assert.Equal("True", (await db.GetAsync(UserPaths.FinishedMatch(Me, evaluated))).ValueText);
        Assert.Empty(await Writes.RestoreUnfinishedAsync(db, Me, () => Right));
    }

    [ZoneTheory]
    [InlineData("UTC")]
    [InlineData("America/New_York")]
    [InlineData("Asia/Seoul")]
    public async Task Now_and_the_move_are_in_Korean_time_whatever_zone_the_machine_is_set_to(string zone)
    {
        using (MachineZone.Set(zone))
        {
            var korea = DateTime.UtcNow.AddHours(9);
            var clock = new AppClock();
            Assert.InRange((clock.Now - korea).TotalSeconds, -5, 5);
            // a fixed moment of the clock setting is Korean time too
            var set = AppClock.FromSetting("2026-12-30T10:00");
            Assert.InRange((set.Now - new DateTime(2026, 12, 30, 10, 0, 0)).TotalSeconds, -5, 5);

            // a match that ended an hour ago in Korea has ended here; one that ends in an hour has not
            var db = new InMemoryTreeDatabase();
            var ended = await Joined(db, korea.AddMinutes(-210));
            var playing = await Joined(db, korea.AddMinutes(-90));
            Assert.Equal(EndedOutcome.Finished, (await Writes.SettleEndedAsync(db, Me, ended, StoreTime.Now(db, clock))).Outcome);
            Assert.Equal(EndedOutcome.NotEnded, (await Writes.SettleEndedAsync(db, Me, playing, StoreTime.Now(db, clock))).Outcome);
            // the lead-time rule and the recruitment cutoff compare the same Korean times
            Assert.True(MatchTime.PassesLeadTime(clock.Now, korea.AddDays(1).AddMinutes(5)));
            Assert.False(MatchTime.PassesLeadTime(clock.Now, korea.AddDays(1).AddMinutes(-5)));
        }
    }
}

/// <summary>This process's machine zone set through TZ until disposed (the suite runs its tests one at a time).</summary>
public sealed class MachineZone : IDisposable
{
    readonly string? _before = Environment.GetEnvironmentVariable("TZ");

    MachineZone(string zone)
    {
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
    }

    public static MachineZone Set(string zone) => new(zone);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", _before);
        TimeZoneInfo.ClearCachedData();
    }
}

/// <summary>A theory that sets the machine's zone through TZ; skipped, saying so, where the runtime does not follow TZ.</summary>
public sealed class ZoneTheoryAttribute : TheoryAttribute
{
    public ZoneTheoryAttribute()
    {
        var before = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", "America/New_York");
            TimeZoneInfo.ClearCachedData();
            if (TimeZoneInfo.Local.BaseUtcOffset != TimeSpan.FromHours(-5))
                Skip = "the runtime does not take the local zone from TZ here (no zone data for America/New_York?)";
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
