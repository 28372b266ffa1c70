using Companion.Server.Storage;
using Dapper;

namespace Companion.Server.Functions;

/// <summary>
/// Sign-in throttling, kept in the database so that every instance counts alike. Failures are counted
/// per user name and client address: after a few, that address must wait before its next try for that
/// name, each wait twice the one before. Nobody is locked out, and a stranger's wrong guesses from
/// another address never slow the owner down. Attempts per address are capped within the window too.
/// </summary>
public sealed class LoginLimiter(Database db, ServerOptions options, TimeProvider clock)
{
    private int calls;

    /// <summary>Whether a try may go ahead; when not, how many seconds until it may.</summary>
    public readonly record struct Verdict(bool Allowed, double WaitSeconds);

    /// <summary>Records a try from <paramref name="address"/> for <paramref name="userName"/> unless it must wait.</summary>
    public Verdict TryBegin(string address, string userName)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var window = options.LoginWindowSeconds * 1000L;
        var since = now - window;
        using var c = db.Open();
        var attempts = c.ExecuteScalar<long>("SELECT COUNT(*) FROM login_attempts WHERE address = @address AND at_ms >= @since", new { address, since });
        if (attempts >= options.LoginAttemptsPerAddress)
        {
            var oldest = c.ExecuteScalar<long>("SELECT MIN(at_ms) FROM login_attempts WHERE address = @address AND at_ms >= @since", new { address, since });
            return new Verdict(false, Math.Max(1, (oldest + window - now) / 1000.0));
        }
        var (count, last) = c.QueryFirst<(long, long?)>(
            "SELECT COUNT(*), MAX(at_ms) FROM login_failures WHERE user_key = @key AND address = @address AND at_ms >= @since",
            new { key = Key(userName), address, since });
        var wait = Wait(count);
        if (wait > 0 && last is { } at && now < at + (long)(wait * 1000))
            return new Verdict(false, (at + wait * 1000 - now) / 1000.0);
        c.Execute("INSERT INTO login_attempts (address, at_ms) VALUES (@address, @now)", new { address, now });
        // Old counts are dropped now and then, not on every try.
        if (Interlocked.Increment(ref calls) % 64 == 1)
        {
            c.Execute("DELETE FROM login_attempts WHERE at_ms < @since", new { since });
            c.Execute("DELETE FROM login_failures WHERE at_ms < @since", new { since });
        }
        return new Verdict(true, 0);
    }

    /// <summary>The wait after <paramref name="failures"/> failures, in seconds; 0 while they are few.</summary>
    public double Wait(long failures)
    {
        var over = failures - options.LoginFailuresPerUser;
        if (over < 0) return 0;
        return Math.Min(options.LoginMaxDelaySeconds, options.LoginDelaySeconds * Math.Pow(2, Math.Min(over, 30)));
    }

    public void Failed(string address, string userName)
    {
        using var c = db.Open();
        c.Execute("INSERT INTO login_failures (user_key, address, at_ms) VALUES (@key, @address, @now)",
            new { key = Key(userName), address, now = clock.GetUtcNow().ToUnixTimeMilliseconds() });
    }

    /// <summary>A right password from this address forgets that address's failures for the name.</summary>
    public void Succeeded(string address, string userName)
    {
        using var c = db.Open();
        c.Execute("DELETE FROM login_failures WHERE user_key = @key AND address = @address", new { key = Key(userName), address });
    }

    /// <summary>A new password set through a reset link forgets every failure for the name.</summary>
    public void Forget(string userName)
    {
        using var c = db.Open();
        c.Execute("DELETE FROM login_failures WHERE user_key = @key", new { key = Key(userName) });
    }

    private static string Key(string userName) => userName.Trim().ToLowerInvariant();
}
