/*
 * Keeps user accounts in the database and answers the requests that register, show and change
 * them. Construction prepares the picture folder and writes the seeded contacts; Register then
 * binds each function name to its handler. Handlers return finished JSON text: refusals come from
 * Fail, while account replies are made by Record with a status merged in. ReadProfile holds the
 * field rules shared by registration and update, and changes to an existing account pass through
 * Authorize first. A new picture is stored before the database row names it, and the old one is
 * removed after the commit.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Companion.Server.Http;
using Companion.Server.Storage;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Functions;

/// <summary>
/// Accounts: "show_register", "register", "get_user_by_id", "update_account" here; sign-in ("login")
/// and "change_password" in AccountFunctions.SignIn.cs; "get_password" and reset links in
/// <see cref="PasswordResets"/>. Passwords are kept only as salted hashes; sign-in answers a session
/// token in "user_password"; changes need that token and only touch the token's own account.
/// </summary>
public sealed partial class AccountFunctions : IFunctionArea
{
    /// <summary>
    /// The refusal texts spell out "6 to 128", so they have to change along with these two limits.
    /// </summary>
    internal const int MinPassword = 6;
    internal const int MaxPassword = 128;

    private readonly Database db;
    private readonly ServerOptions options;
    private readonly LoginLimiter limiter;
    private readonly TimeProvider clock;
    private readonly ILogger<AccountFunctions> log;
    /// <summary>
    /// Puts a random salt into each hash, so equal passwords give different texts; hashes are
    /// checked with VerifyHashedPassword, not by comparing strings.
    /// </summary>
    private readonly PasswordHasher<UserRow> hasher = new();
    private readonly AvatarCheck avatars;
    private readonly string avatarDir;

    /// <summary>
    /// Seeding runs in the constructor, so the users table must exist by then. Seed uses db and,
    /// through Now, the clock; both fields have to be assigned before the call.
    /// </summary>
    public AccountFunctions(Database db, ContentStore content, ServerOptions options, LoginLimiter limiter, AvatarCheck avatars, TimeProvider clock, ILogger<AccountFunctions> log)
    {
        this.db = db;
        this.options = options;
        this.limiter = limiter;
        this.avatars = avatars;
        this.clock = clock;
        this.log = log;
        avatarDir = Path.Combine(options.ResolveSharedDir(), "avatars");
        Directory.CreateDirectory(avatarDir);
        Seed(content.Accounts);
    }

    public string AvatarDir => avatarDir;

    /// <summary>
    /// The names are what requests ask for, so renaming one breaks its callers. UpdateAccount is
    /// the asynchronous handler, because it reads and writes a picture.
    /// </summary>
    public void Register(FunctionTable table)
    {
        table.Add("show_register", ShowRegister);
        table.Add("register", RegisterUser);
        table.Add("login", Login);
        table.Add("get_user_by_id", GetUserById);
        table.Add("update_account", UpdateAccount);
        table.Add("change_password", ChangePassword);
    }

    private static string ShowRegister(FunctionRequest r)
    {
        // Each id here is the form key that RegisterUser or ReadProfile reads back, so the two
        // sides must agree. Phone, address and about are also accepted at registration although
        // this form doesn't ask for them.
        var list = new JsonArray
        {
            Field("user_name", "field_user_name", "User name", "", "1"),
            Field("password", "field_password", "Password", "", "3"),
            Field("name", "field_name", "Your name", "", "1"),
            Field("email", "field_email", "E-mail", "", "5"),
            SexField("0"),
        };
        return Reply.Write(new JsonObject { ["list_info"] = list });
    }

    private string RegisterUser(FunctionRequest r)
    {
        var userName = r.Text("user_name").Trim();
        var password = r.Text("password");
        if (!UserNamePattern().IsMatch(userName))
            return Fail("register_user_name_invalid", "The user name must be 3 to 32 letters, digits, dots, dashes or underscores");
        if (password.Length is < MinPassword or > MaxPassword)
            return Fail("register_password_short", "The password must be 6 to 128 characters long");
        // No current account is passed, so fields missing from the form start out blank, and sex
        // starts as "0".
        if (!ReadProfile(r, out var p, out var error)) return error;
        if (p.Name.Length == 0) p.Name = userName;
        using var c = db.Open();
        // An early answer that spares the hashing. It can't decide the matter, since another
        // request may insert the same name before this one does.
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM users WHERE lower(user_name) = lower(@userName)", new { userName }) > 0)
            return Fail("register_user_exists", "This user name is already taken");
        // The default hasher ignores its user argument, so an empty row will do before the account
        // exists.
        var hash = hasher.HashPassword(new UserRow(), password);
        long id;
        try
        {
            id = c.ExecuteScalar<long>(
                "INSERT INTO users (user_name, password_hash, name, email, sex, phone, address, about, lang, created_utc) " +
                "VALUES (@userName, @hash, @Name, @Email, @Sex, @Phone, @Address, @About, @lang, @now) RETURNING id",
                new { userName, hash, p.Name, p.Email, p.Sex, p.Phone, p.Address, p.About, lang = r.Lang, now = Now() });
        }
        catch (System.Data.Common.DbException)
        {
            // Taken meanwhile, perhaps through another instance: the unique index refused the second one.
            if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM users WHERE lower(user_name) = lower(@userName)", new { userName }) > 0)
                return Fail("register_user_exists", "This user name is already taken");
            // The name is still free, so the insert failed for another reason, and that error goes
            // on to the caller.
            throw;
        }
        log.LogInformation("Account {UserId} registered", id);
        return Reply.Write(Reply.Status(true, "register_success", "Your account has been created, you can sign in now"));
    }

    /// <summary>
    /// Needs no token, so the record is built with own false, which leaves out e-mail, phone and
    /// address.
    /// </summary>
    private string GetUserById(FunctionRequest r)
    {
        if (!long.TryParse(r.Text("user_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Fail("user_not_found", "This account does not exist");
        using var c = db.Open();
        var user = c.QueryFirstOrDefault<UserRow>("SELECT * FROM users WHERE id = @id", new { id });
        if (user is null) return Fail("user_not_found", "This account does not exist");
        var rec = Record(user, r, own: false);
        Merge(rec, Reply.Status(true, "user_found", ""));
        return Reply.Write(rec);
    }

    /// <summary>
    /// Checks run before anything is stored: token, profile fields, then picture. The file is
    /// written next, the row is updated in a transaction, and the old picture goes last, so the row
    /// doesn't point at a file already removed.
    /// </summary>
    private async ValueTask<string> UpdateAccount(FunctionRequest r)
    {
        if (!Authorize(r, out var user, out var error)) return error;
        if (!ReadProfile(r, out var p, out error, current: user)) return error;
        var lang = r.Text("user_lang").Trim().ToLowerInvariant();
        // A missing or unknown language keeps the account's present one instead of failing the
        // update.
        if (lang is not ("en" or "vi")) lang = user.Lang;
        string? newAvatar = null;
        if (r.Files.GetFile("avatar") is { } file)
        {
            // Null stands for an empty, oversized or incomplete upload. CheckAsync then gives the
            // file extension, or null for a picture it refuses, and both cases end in the same
            // answer.
            var bytes = await ReadUploadAsync(file, r.CancellationToken).ConfigureAwait(false);
            var ext = bytes is null ? null : await avatars.CheckAsync(bytes, ["user " + user.Id, "address " + r.RemoteAddress], r.CancellationToken).ConfigureAwait(false);
            if (bytes is null || ext is null)
                return Fail("acc_avatar_invalid", "The picture must be a PNG or JPEG file of at most 1 MB");
            // Six random bytes make twelve hex digits, as in "u7_0a1b2c3d4e5f.png". The shape must
            // fit AvatarName, or the file would not be deleted when a later picture replaces it. A
            // fresh name also leaves the old picture in place until the row has changed.
            newAvatar = $"u{user.Id}_{Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant()}.{ext}";
            // Written aside and moved into place whole, so that no reader sees half a picture.
            var part = Path.Combine(avatarDir, newAvatar + ".part");
            await File.WriteAllBytesAsync(part, bytes, r.CancellationToken).ConfigureAwait(false);
            File.Move(part, Path.Combine(avatarDir, newAvatar));
        }
        string? replaced = null;
        try
        {
            using var c = db.Open();
            using (var tx = db.BeginWrite(c))
            {
                // Parallel updates of one account take turns here, so each one removes the picture the one before it kept.
                var current = c.QueryFirst<string>("SELECT avatar_file FROM users WHERE id = @id" + db.ForUpdate, new { id = user.Id }, tx);
                // The picture column is left to its own statement, so an update without a picture
                // doesn't touch it.
                c.Execute("UPDATE users SET name = @Name, email = @Email, sex = @Sex, phone = @Phone, address = @Address, about = @About, lang = @lang WHERE id = @id",
                    new { p.Name, p.Email, p.Sex, p.Phone, p.Address, p.About, lang, id = user.Id }, tx);
                if (newAvatar is not null)
                {
                    c.Execute("UPDATE users SET avatar_file = @f WHERE id = @id", new { f = newAvatar, id = user.Id }, tx);
                    replaced = current;
                }
                tx.Commit();
            }
            // Read again so that the reply shows what is stored, including the new picture's name.
            user = c.QueryFirst<UserRow>("SELECT * FROM users WHERE id = @id", new { id = user.Id });
        }
        catch
        {
            if (newAvatar is not null) File.Delete(Path.Combine(avatarDir, newAvatar));
            throw;
        }
        // Runs after the commit, when the row no longer names the old file. The pattern admits
        // only names of the shape made above, so other stored text is not used as a path to
        // delete.
        if (replaced is { Length: > 0 } old && AvatarName().IsMatch(old)) File.Delete(Path.Combine(avatarDir, old));
        log.LogInformation("Account {UserId} updated (new picture: {Avatar})", user.Id, newAvatar is not null);
        var rec = Record(user, r, own: true);
        // The caller's token is sent back unchanged; updating a profile neither renews nor ends
        // the session.
        rec["user_password"] = r.Text("token");
        Merge(rec, Reply.Status(true, "acc_edit_success", "Your account information has been updated"));
        return Reply.Write(rec);
    }

    // Reads the profile fields present in the form; absent ones keep the current values.
    private static bool ReadProfile(FunctionRequest r, out Profile p, out string error, UserRow? current = null)
    {
        // The starting values decide what a missing field means: the present value for an update,
        // a blank for a registration. A field sent empty counts as present, so an empty "phone"
        // clears the number.
        p = new Profile
        {
            Name = current?.Name ?? "",
            Email = current?.Email ?? "",
            Sex = current?.Sex ?? "0",
            Phone = current?.Phone ?? "",
            Address = current?.Address ?? "",
            About = current?.About ?? "",
        };
        error = "";
        if (r.Has("name")) p.Name = r.Text("name").Trim();
        if (r.Has("email")) p.Email = r.Text("email").Trim();
        if (r.Has("sex")) p.Sex = r.Text("sex").Trim();
        if (r.Has("phone")) p.Phone = r.Text("phone").Trim();
        if (r.Has("address")) p.Address = r.Text("address").Trim();
        if (r.Has("about")) p.About = r.Text("about").Trim();
        // The first failing rule supplies the whole reply, and an empty error means success.
        // E-mail and phone may be blank; sex may not, so sending it empty is refused.
        if (p.Name.Length > 64) error = Fail("field_too_long", "A field is too long");
        else if (p.Email.Length > 0 && (p.Email.Length > 120 || !EmailPattern().IsMatch(p.Email))) error = Fail("field_email_invalid", "The e-mail address is not valid");
        else if (p.Sex is not ("0" or "1")) error = Fail("field_sex_invalid", "Please choose male or female");
        else if (p.Phone.Length > 0 && !PhonePattern().IsMatch(p.Phone)) error = Fail("field_phone_invalid", "The phone number is not valid");
        else if (p.Address.Length > 120 || p.About.Length > 300) error = Fail("field_too_long", "A field is too long");
        return error.Length == 0;
    }

    // The upload, read whole only when it is within the size limit.
    private async Task<byte[]?> ReadUploadAsync(Microsoft.AspNetCore.Http.IFormFile file, CancellationToken cancellationToken)
    {
        // The stated length is tested before the buffer is allocated, so an oversized upload takes
        // no memory here.
        if (file.Length is <= 0 || file.Length > options.MaxAvatarBytes) return null;
        using var ms = new MemoryStream((int)file.Length);
        await file.CopyToAsync(ms, cancellationToken).ConfigureAwait(false);
        // Fewer or more bytes than stated means the upload isn't the file that was announced, and
        // it is treated as invalid.
        return ms.Length == file.Length ? ms.ToArray() : null;
    }

    /// <summary>
    /// With own true, the list also carries e-mail, phone and address, placed between sex and
    /// about. The status fields are not set here; callers add them with Merge.
    /// </summary>
    private static JsonObject Record(UserRow u, FunctionRequest r, bool own)
    {
        var list = new JsonArray { Field("name", "field_name", "Your name", u.Name, "1"), SexField(u.Sex) };
        if (own)
        {
            list.Add(Field("email", "field_email", "E-mail", u.Email, "5"));
            list.Add(Field("phone", "field_phone", "Phone number", u.Phone, "4"));
            list.Add(Field("address", "field_address", "Address", u.Address, "1"));
        }
        list.Add(Field("about", "field_about", "About me", u.About, "1"));
        // An uploaded picture wins over the address a seeded contact came with.
        var avatar = u.AvatarFile.Length > 0 ? $"{r.BaseUrl}/avatar/{u.AvatarFile}" : r.Url(u.AvatarUrl);
        return new JsonObject
        {
            ["user_id"] = u.Id.ToString(CultureInfo.InvariantCulture),
            ["user_lang"] = u.Lang,
            ["avatar"] = avatar,
            ["list_info"] = list,
        };
    }

    private static JsonObject Field(string id, string title, string titleEn, string val, string type) =>
        Reply.Object(("id_name", id), ("title", title), ("title_en", titleEn), ("val", val), ("type_update", type));

    /// <summary>
    /// The two choice lists run in parallel, keys in one and English words in the other, so their
    /// order must stay the same. The value is "0" or "1", as ReadProfile demands.
    /// </summary>
    private static JsonObject SexField(string val) => new()
    {
        ["id_name"] = "sex",
        ["title"] = "field_sex",
        ["title_en"] = "Sex",
        ["val"] = val,
        ["val_update"] = new JsonArray("sex_male", "sex_female"),
        ["val_update_en"] = new JsonArray("Male", "Female"),
    };

    /// <summary>
    /// A JSON node can have one parent, so each value is detached before it is attached to the
    /// other object. Looping over a copy allows the removals, "from" ends up empty, and an equal
    /// key in "into" is overwritten.
    /// </summary>
    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (k, v) in from.ToList())
        {
            from.Remove(k);
            into[k] = v;
        }
    }

    private static string Fail(string key, string en) => Reply.Write(Reply.Status(false, key, en));

    private static string NewToken() => Tokens.New();

    private static string Hash(string token) => Tokens.Hash(token);

    /// <summary>
    /// UTC in the round-trip format, whose fixed width makes the stored texts sort in order of
    /// time.
    /// </summary>
    private string Now() => clock.GetUtcNow().UtcDateTime.ToString("O");

    /// <summary>
    /// Runs at each construction and can be repeated: a known id is refreshed instead of inserted
    /// twice, and the condition on seeded leaves a registered account with that id alone. User name
    /// and language are not refreshed. Postgres doesn't advance its sequence when a row names its
    /// id, so it is set to the highest one: after id 12 the next account gets 13. On an empty table
    /// the 1 stands in for the missing maximum.
    /// </summary>
    private void Seed(IReadOnlyList<SeedAccount> accounts) => db.Exclusive((c, tx) =>
    {
        foreach (var a in accounts)
        {
            // Seeded accounts are contacts only: they have no password and cannot sign in.
            c.Execute(
                "INSERT INTO users (id, user_name, password_hash, name, sex, phone, address, about, lang, avatar_url, seeded, created_utc) " +
                "VALUES (@Id, @UserName, NULL, @Name, @Sex, @Phone, @Address, @About, @Lang, @Avatar, 1, @now) " +
                "ON CONFLICT(id) DO UPDATE SET name = excluded.name, sex = excluded.sex, phone = excluded.phone, address = excluded.address, " +
                "about = excluded.about, avatar_url = excluded.avatar_url WHERE users.seeded = 1",
                new { a.Id, a.UserName, a.Name, a.Sex, a.Phone, a.Address, a.About, a.Lang, a.Avatar, now = Now() }, tx);
        }
        // Seeded rows name their ids; new accounts are numbered after them.
        if (db.Engine == DatabaseEngine.Postgres)
            c.Execute("SELECT setval(pg_get_serial_sequence('users', 'id'), GREATEST((SELECT MAX(id) FROM users), 1))", transaction: tx);
    });

    [GeneratedRegex("^[A-Za-z0-9_.-]{3,32}$")]
    private static partial Regex UserNamePattern();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[0-9+ ().-]{3,20}$")]
    private static partial Regex PhonePattern();

    /// <summary>
    /// Must accept each name UpdateAccount makes: the account id, twelve lower-case hex digits, and
    /// png or jpg.
    /// </summary>
    [GeneratedRegex(@"^u[0-9]+_[0-9a-f]{12}\.(png|jpg)$")]
    internal static partial Regex AvatarName();

    /// <summary>
    /// Filled by Dapper from SELECT *, so property names have to follow the columns; password_hash
    /// reaches PasswordHash only with Dapper's matching across underscores turned on.
    /// </summary>
    public sealed class UserRow
    {
        public long Id { get; set; }
        public string UserName { get; set; } = "";
        /// <summary>
        /// Null for seeded contacts, which is what keeps them from signing in.
        /// </summary>
        public string? PasswordHash { get; set; }
        public string Name { get; set; } = "";
        public string Email { get; set; } = "";
        public string Sex { get; set; } = "0";
        public string Phone { get; set; } = "";
        public string Address { get; set; } = "";
        public string About { get; set; } = "";
        public string Lang { get; set; } = "en";
        /// <summary>
        /// A bare file name inside avatarDir, or empty when no picture was uploaded; Record turns
        /// it into an address.
        /// </summary>
        public string AvatarFile { get; set; } = "";
        public string AvatarUrl { get; set; } = "";
    }

    internal sealed class Session
    {
        public long UserId { get; set; }
        /// <summary>
        /// Kept as text and parsed in Authorize, where the empty default fails to parse and so
        /// counts as expired.
        /// </summary>
        public string ExpiresUtc { get; set; } = "";
    }

    /// <summary>
    /// The editable part of an account on its way from the form to the database. It has no
    /// password, picture or language, which the handlers treat separately.
    /// </summary>
    private sealed class Profile
    {
        public string Name { get; set; } = "";
        public string Email { get; set; } = "";
        public string Sex { get; set; } = "0";
        public string Phone { get; set; } = "";
        public string Address { get; set; } = "";
        public string About { get; set; } = "";
    }
}
