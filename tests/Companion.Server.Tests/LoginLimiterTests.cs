/*
 * Tests the sign-in throttle without a server: two limiters share one database and one clock, so
 * failures recorded through either must count for both. Fail performs one complete refused
 * sign-in, TryBegin followed by Failed, and the tests move the clock between such calls to step
 * over or stop just short of each wait.
 */
using Companion.Server.Functions;
using Companion.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Companion.Server.Tests;

/// <summary>The sign-in throttle on its own, with a clock the test moves.</summary>
public sealed class LoginLimiterTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "companion-limiter-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 12, 25, 8, 0, 0, TimeSpan.Zero));
    private readonly Database db;
    private readonly LoginLimiter limiter;
    private readonly LoginLimiter otherInstance;

    public LoginLimiterTests()
    {
        // Three failures cause no wait before them; the third starts a 2 s wait that doubles up to
        // 30 s. The limit of 100 per address is high enough to stay out of these tests.
        var o = new ServerOptions { DataDir = dir, LoginFailuresPerUser = 3, LoginDelaySeconds = 2, LoginMaxDelaySeconds = 30, LoginAttemptsPerAddress = 100, LoginWindowSeconds = 900 };
        TestServers.UseTestDatabase(o);
        db = new Database(o);
        db.Migrate(NullLogger.Instance);
        limiter = new LoginLimiter(db, o, clock);
        otherInstance = new LoginLimiter(db, o, clock);
    }

    public void Dispose()
    {
        db.Dispose();
        LocalServices.DeleteFolder(dir);
    }

    /// <summary>
    /// Only usable when no wait is running, since it asserts that the attempt is allowed.
    /// </summary>
    private void Fail(LoginLimiter l, string address, string name)
    {
        Assert.True(l.TryBegin(address, name).Allowed);
        l.Failed(address, name);
    }

    [Fact]
    public void Each_failure_past_the_free_ones_doubles_the_wait_up_to_the_most_and_nobody_is_locked_out()
    {
        for (var i = 0; i < 3; i++) Fail(i % 2 == 0 ? limiter : otherInstance, "203.0.113.5", "Owner");
        // Counted across instances and without regard to case.
        var v = otherInstance.TryBegin("203.0.113.5", "owner");
        Assert.False(v.Allowed);
        Assert.Equal(2, v.WaitSeconds, 3);
        clock.Advance(TimeSpan.FromSeconds(2));
        Fail(limiter, "203.0.113.5", "owner");
        // The fourth failure set a wait of 4 s: at 3.9 s the name is still refused, at 4 s it is
        // let through, and the fifth failure then makes it 8 s.
        clock.Advance(TimeSpan.FromSeconds(3.9));
        Assert.False(limiter.TryBegin("203.0.113.5", "owner").Allowed);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Fail(limiter, "203.0.113.5", "owner");
        Assert.Equal(8, limiter.TryBegin("203.0.113.5", "owner").WaitSeconds, 3);
        Assert.Equal(30, limiter.Wait(20));

        // Meanwhile the same name from another address and another name from this one go ahead.
        Assert.True(limiter.TryBegin("198.51.100.1", "owner").Allowed);
        Assert.True(limiter.TryBegin("203.0.113.5", "someone-else").Allowed);

        // The right password from the address forgets its failures.
        clock.Advance(TimeSpan.FromSeconds(8));
        Assert.True(limiter.TryBegin("203.0.113.5", "owner").Allowed);
        limiter.Succeeded("203.0.113.5", "owner");
        // Had the five earlier failures still counted, this one would bring a wait; as the first
        // of a new count it brings none.
        Fail(limiter, "203.0.113.5", "owner");
        Assert.True(limiter.TryBegin("203.0.113.5", "owner").Allowed);
    }

    [Fact]
    public void Failures_older_than_the_window_no_longer_count()
    {
        for (var i = 0; i < 6; i++)
        {
            // 40 s is longer than any wait reached here (2, 4, 8, then 16 s), so each attempt is
            // allowed, and all six failures fit in the 900 s window.
            clock.Advance(TimeSpan.FromSeconds(40));
            Fail(limiter, "203.0.113.9", "late");
        }
        Assert.False(limiter.TryBegin("203.0.113.9", "late").Allowed);
        clock.Advance(TimeSpan.FromSeconds(901));
        Assert.True(limiter.TryBegin("203.0.113.9", "late").Allowed);
    }
}
