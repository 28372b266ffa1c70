/*
 * Two stores over one database stand in for two server instances and must come to hold the same
 * taught answers. A hand-moved clock decides when a store's snapshot is old enough to be read
 * again, so the test never sleeps.
 */
using Companion.Server.Brain;
using Companion.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Companion.Server.Tests;

/// <summary>Taught answers on one database seen by two instances' stores.</summary>
public sealed class LearnedStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "companion-learned-" + Guid.NewGuid().ToString("N"));
    private readonly Database db;
    private readonly ServerOptions options;

    public LearnedStoreTests()
    {
        options = new ServerOptions { DataDir = dir };
        TestServers.UseTestDatabase(options);
        db = new Database(options);
        db.Migrate(NullLogger.Instance);
    }

    public void Dispose()
    {
        // The database is closed first, so that its files are no longer in use when the folder
        // goes.
        db.Dispose();
        LocalServices.DeleteFolder(dir);
    }

    [Fact]
    public void An_answer_taught_on_one_instance_reaches_the_other_within_the_refresh_time_in_id_order()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var one = new LearnedStore(db, options, clock);
        var other = new LearnedStore(db, options, clock);
        var first = one.Add("en", "first question", "first answer", "", "", "", "d", "app");
        Assert.Contains(one.Snapshot, e => e.Id == first.Id);
        // No time has passed on the clock yet, so the other store still shows its earlier view.
        Assert.DoesNotContain(other.Snapshot, e => e.Id == first.Id);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Contains(other.Snapshot, e => e.Id == first.Id && e.Answer == "first answer");

        // Teaching on the other picks up what it had not seen yet, and keeps the order.
        var second = one.Add("en", "second question", "second answer", "", "", "", "d", "app");
        var third = other.Add("en", "third question", "third answer", "", "", "", "d", "app");
        // The clock has not moved since the second answer was added, so it can only have arrived
        // through the other store's own Add, and it must stand before the third.
        Assert.Equal([first.Id, second.Id, third.Id], other.Snapshot.Select(e => e.Id));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([first.Id, second.Id, third.Id], one.Snapshot.Select(e => e.Id));
    }
}
