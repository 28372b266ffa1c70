/*
 * Checks a user name and password, issues session tokens and verifies them for later account
 * changes. Login asks the limiter first, then checks the password hash, reports the outcome back
 * to the limiter and stores a session row under the token's hash. Authorize finds that row again
 * from the token a request carries and loads its account; ChangePassword starts with it and ends
 * by deleting the account's sessions.
 */
using System.Globalization;
using Companion.Server.Http;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Functions;

// Sign-in, the session tokens it hands out, and changing the password while signed in.
public sealed partial class AccountFunctions
{
    private string Login(FunctionRequest r)
    {
        var userName = r.Text("login_username").Trim();
        var password = r.Text("login_password");
        // Turned away before the limiter, the database and the costly hash are touched, so such
        // input is not counted as an attempt.
        if (userName.Length is 0 or > 64 || password.Length is 0 or > MaxPassword)
            return Fail("login_fail", "Wrong user name or password");
        // An allowed attempt is later reported with Failed or Succeeded under the same address and
        // name, so the limiter must be given the same pair each time.
        var verdict = limiter.TryBegin(r.RemoteAddress, userName);
        if (!verdict.Allowed)
        {
            log.LogWarning("Sign-in refused: too many attempts, next one allowed in {Seconds:0} s", Math.Ceiling(verdict.WaitSeconds));
            return Fail("login_too_many", "Too many sign-in attempts, please wait a moment and try again");
        }
        using var c = db.Open();
        var user = c.QueryFirstOrDefault<UserRow>("SELECT * FROM users WHERE lower(user_name) = lower(@userName)", new { userName });
        var ok = false;
        // An account without a hash, such as a seeded contact, leaves ok false and fails like a
        // wrong password.
        if (user?.PasswordHash is { Length: > 0 } hash)
        {
            var result = hasher.VerifyHashedPassword(user, hash, password);
            ok = result != PasswordVerificationResult.Failed;
            // The hasher accepts the password but finds the hash made with older settings; it is
            // renewed here because the plain password is at hand.
            if (result == PasswordVerificationResult.SuccessRehashNeeded)
                c.Execute("UPDATE users SET password_hash = @h WHERE id = @id", new { h = hasher.HashPassword(user, password), id = user.Id });
        }
        if (!ok || user is null)
        {
            limiter.Failed(r.RemoteAddress, userName);
            log.LogInformation("Sign-in failed");
            return Fail("login_fail", "Wrong user name or password");
        }
        limiter.Succeeded(r.RemoteAddress, userName);
        var token = NewToken();
        // The row holds the token's hash, while the token itself goes out in the reply. The expiry
        // is written as UTC text in the form Authorize parses.
        c.Execute("INSERT INTO sessions (token_hash, user_id, expires_utc) VALUES (@h, @id, @exp)",
            new { h = Hash(token), id = user.Id, exp = clock.GetUtcNow().AddDays(options.SessionDays).UtcDateTime.ToString("O") });
        log.LogInformation("Account {UserId} signed in", user.Id);
        var rec = Record(user, r, own: true);
        rec["user_password"] = token;
        Merge(rec, Reply.Status(true, "login_success", "Signed in"));
        return Reply.Write(rec);
    }

    /// <summary>
    /// On true, user is the token's account. On false, user is null and error holds a finished
    /// reply to send back. Error is filled on success too, so callers must go by the return value.
    /// </summary>
    private bool Authorize(FunctionRequest r, out UserRow user, out string error)
    {
        user = null!;
        error = Fail("acc_token_invalid", "Your session has expired, please sign in again");
        var token = r.Text("token");
        // NumberStyles.None accepts digits alone, so "+7" and " 7" are refused.
        if (token.Length is 0 or > 200 || !long.TryParse(r.Text("user_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return false;
        using var c = db.Open();
        var owner = c.QueryFirstOrDefault<Session>("SELECT user_id, expires_utc FROM sessions WHERE token_hash = @h", new { h = Hash(token) });
        // The session must belong to the user id sent along, so a valid token doesn't open another
        // account. An expiry that can't be parsed counts as expired.
        if (owner is null || owner.UserId != id
            || !DateTimeOffset.TryParse(owner.ExpiresUtc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var exp) || exp < clock.GetUtcNow())
        {
            log.LogWarning("Account change refused: token does not belong to the account");
            return false;
        }
        var u = c.QueryFirstOrDefault<UserRow>("SELECT * FROM users WHERE id = @id", new { id });
        if (u is null) return false;
        user = u;
        return true;
    }

    private string ChangePassword(FunctionRequest r)
    {
        if (!Authorize(r, out var user, out var error)) return error;
        var current = r.Text("password");
        var next = r.Text("password_new");
        // The length is tested before verifying, so an overlong password is not hashed.
        if (user.PasswordHash is { Length: > 0 } hash
            && (current.Length is 0 or > MaxPassword || hasher.VerifyHashedPassword(user, hash, current) == PasswordVerificationResult.Failed))
            return Fail("acc_change_pass_wrong", "The current password is not right");
        if (next.Length is < MinPassword or > MaxPassword) return Fail("register_password_short", "The password must be 6 to 128 characters long");
        if (!string.Equals(next, r.Text("password_re_new"), StringComparison.Ordinal))
            return Fail("acc_change_pass_mismatch", "The two new passwords are not the same");
        // The new hash and both deletions commit together; if one fails, leaving the block without
        // a commit rolls them back, and the old password and sessions stay valid.
        using var c = db.Open();
        using var tx = db.BeginWrite(c);
        c.Execute("UPDATE users SET password_hash = @h WHERE id = @id", new { h = hasher.HashPassword(user, next), id = user.Id }, tx);
        // Every device signs in again with the new password, and a reset link sent before is void.
        c.Execute("DELETE FROM sessions WHERE user_id = @id", new { id = user.Id }, tx);
        c.Execute("DELETE FROM password_resets WHERE user_id = @id", new { id = user.Id }, tx);
        tx.Commit();
        log.LogInformation("Account {UserId} changed its password", user.Id);
        return Reply.Write(Reply.Status(true, "acc_change_pass_success", "Your password has been changed, please sign in again"));
    }
}
