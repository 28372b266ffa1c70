using System.Globalization;
using System.Threading.Channels;
using Companion.Server.Http;
using Companion.Server.Storage;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Functions;

/// <summary>
/// "get_password" and the reset links it mails. A request answers the same, by the same work and in
/// the same time, whether or not an account matches: it looks the account up, counts and records
/// the request, and only queues the mail, which is written beside the request. Requests are limited
/// per client address (the forwarded one behind a trusted proxy) and mails per account; an account
/// has one live reset link, the newest; a new password, set either way, ends every link and session.
/// </summary>
public sealed class PasswordResets : BackgroundService, IFunctionArea
{
    private readonly Database db;
    private readonly ServerOptions options;
    private readonly LoginLimiter limiter;
    private readonly TimeProvider clock;
    private readonly IMailSender mail;
    private readonly ILogger<PasswordResets> log;
    private readonly PasswordHasher<AccountFunctions.UserRow> hasher = new();
    private readonly Channel<(long UserId, string BaseUrl)> queue = Channel.CreateBounded<(long, string)>(new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropWrite });
    private int calls;
    private int pending;

    public PasswordResets(Database db, ServerOptions options, LoginLimiter limiter, TimeProvider clock, IMailSender mail, ILogger<PasswordResets> log)
    {
        this.db = db;
        this.options = options;
        this.limiter = limiter;
        this.clock = clock;
        this.mail = mail;
        this.log = log;
    }

    /// <summary>Mails queued and not yet written.</summary>
    public int Pending => Volatile.Read(ref pending);

    public void Register(FunctionTable table) => table.Add("get_password", GetPassword);

    private string GetPassword(FunctionRequest r)
    {
        var info = r.Text("inp_info").Trim();
        if (info.Length is 0 or > 120)
        {
            var bad = Reply.Status(false, "forgot_password_empty", "Please enter your user name or e-mail address");
            bad["password"] = "";
            return Reply.Write(bad);
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var since = now - options.ResetWindowSeconds * 1000L;
        var address = "address " + r.RemoteAddress;
        long? userId;
        long fromAddress, forAccount;
        using (var c = db.Open())
        {
            userId = c.ExecuteScalar<long?>(
                "SELECT id FROM users WHERE (lower(user_name) = lower(@info) OR (email <> '' AND lower(email) = lower(@info))) AND password_hash IS NOT NULL ORDER BY id LIMIT 1",
                new { info });
            // An unknown name is counted under its own key, by the same statements as an account.
            var key = userId is { } id ? "account " + id.ToString(CultureInfo.InvariantCulture) : "name " + info.ToLowerInvariant();
            using var tx = db.BeginWrite(c);
            fromAddress = c.ExecuteScalar<long>("SELECT COUNT(*) FROM reset_requests WHERE req_key = @address AND at_ms >= @since", new { address, since }, tx);
            forAccount = c.ExecuteScalar<long>("SELECT COUNT(*) FROM reset_requests WHERE req_key = @key AND at_ms >= @since", new { key, since }, tx);
            // A refused request is not recorded: an address over its limit stays there only while it keeps asking.
            if (fromAddress < options.ResetsPerAddress)
                c.Execute("INSERT INTO reset_requests (req_key, at_ms) VALUES (@address, @now), (@key, @now)", new { address, key, now }, tx);
            if (Interlocked.Increment(ref calls) % 64 == 1) c.Execute("DELETE FROM reset_requests WHERE at_ms < @since", new { since }, tx);
            tx.Commit();
        }
        if (fromAddress >= options.ResetsPerAddress)
        {
            log.LogWarning("Password reset refused: too many requests from one address");
            var busy = Reply.Status(false, "forgot_password_too_many", "Too many password reset requests from here; please wait a while and try again.");
            busy["password"] = "";
            return Reply.Write(busy);
        }
        if (userId is { } user)
        {
            if (forAccount >= options.ResetsPerAccount) log.LogInformation("Password reset for account {UserId} not mailed: its limit is reached", user);
            else Queue(user, r.BaseUrl);
        }
        // The same answer whether or not the account exists.
        var o = Reply.Status(true, "forgot_password_sent", "If an account matches, a reset link was made for it. It reaches the account's e-mail when the server is set up to send mail; otherwise ask whoever runs the server.");
        o["password"] = "";
        return Reply.Write(o);
    }

    private void Queue(long userId, string baseUrl)
    {
        Interlocked.Increment(ref pending);
        if (queue.Writer.TryWrite((userId, baseUrl))) return;
        Interlocked.Decrement(ref pending);
        log.LogWarning("Password reset for account {UserId} dropped: the mail queue is full", userId);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await foreach (var (userId, baseUrl) in queue.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
        {
            try
            {
                await SendAsync(userId, baseUrl, stoppingToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("Password reset mail for account {UserId} failed: {Error}: {Message}", userId, e.GetType().Name, e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        }
    }

    // The new link replaces any earlier one: an account has one live reset token, and expired ones go.
    private async Task SendAsync(long userId, string baseUrl, CancellationToken cancellationToken)
    {
        var token = Tokens.New();
        var now = clock.GetUtcNow();
        string email;
        using (var c = db.Open())
        {
            using var tx = db.BeginWrite(c);
            email = c.ExecuteScalar<string>("SELECT email FROM users WHERE id = @userId", new { userId }, tx) ?? "";
            c.Execute("DELETE FROM password_resets WHERE user_id = @userId OR expires_utc < @now", new { userId, now = now.UtcDateTime.ToString("O") }, tx);
            c.Execute("INSERT INTO password_resets (token_hash, user_id, expires_utc) VALUES (@h, @userId, @exp)",
                new { h = Tokens.Hash(token), userId, exp = now.AddHours(1).UtcDateTime.ToString("O") }, tx);
            tx.Commit();
        }
        // The token is never shown in a reply or a log.
        await mail.SendAsync(new ResetMail(userId, email, $"{baseUrl}/reset_password?token={token}"), cancellationToken).ConfigureAwait(false);
        log.LogInformation("Password reset mailed for account {UserId}", userId);
    }

    /// <summary>Sets a new password with a reset token; false when the token is unknown or old.</summary>
    public bool ResetPassword(string token, string password)
    {
        if (token.Length is 0 or > 200 || password.Length is < AccountFunctions.MinPassword or > AccountFunctions.MaxPassword) return false;
        using var c = db.Open();
        using var tx = db.BeginWrite(c);
        var reset = c.QueryFirstOrDefault<AccountFunctions.Session>("SELECT user_id, expires_utc FROM password_resets WHERE token_hash = @h", new { h = Tokens.Hash(token) }, tx);
        // A token works once.
        c.Execute("DELETE FROM password_resets WHERE token_hash = @h", new { h = Tokens.Hash(token) }, tx);
        if (reset is null || !DateTimeOffset.TryParse(reset.ExpiresUtc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var exp) || exp < clock.GetUtcNow())
        {
            tx.Commit();
            return false;
        }
        c.Execute("UPDATE users SET password_hash = @h WHERE id = @id", new { h = hasher.HashPassword(new AccountFunctions.UserRow(), password), id = reset.UserId }, tx);
        c.Execute("DELETE FROM sessions WHERE user_id = @id", new { id = reset.UserId }, tx);
        c.Execute("DELETE FROM password_resets WHERE user_id = @id", new { id = reset.UserId }, tx);
        tx.Commit();
        limiter.Forget(c.ExecuteScalar<string>("SELECT user_name FROM users WHERE id = @id", new { id = reset.UserId }) ?? "");
        log.LogInformation("Account {UserId} set a new password with a reset link", reset.UserId);
        return true;
    }
}
