using System.Security.Cryptography;

namespace Companion.Server.Functions;

/// <summary>A password-reset mail: its account, the account's address (may be empty) and the link.</summary>
public sealed record ResetMail(long UserId, string Email, string Link)
{
    public const string Subject = "Reset your Companion password";

    public string Body => $"Open this link within an hour to choose a new password:\n{Link}\n";
}

/// <summary>Where reset mails go: the outbox folder on one machine, or an SMTP server for many users.</summary>
public interface IMailSender
{
    Task SendAsync(ResetMail mail, CancellationToken cancellationToken);
}

/// <summary>Writes each mail as a text file into the outbox (SharedDir/outbox): the embedded server has no mail service.</summary>
public sealed class OutboxMail(ServerOptions options, TimeProvider clock) : IMailSender
{
    public string Dir => Path.Combine(options.ResolveSharedDir(), "outbox");

    public async Task SendAsync(ResetMail mail, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(Dir);
        var name = $"reset-{mail.UserId}-{clock.GetUtcNow():yyyyMMddHHmmssfff}-{Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant()}.txt";
        // Written aside and moved into place whole, so that a reader never sees half a mail.
        var part = Path.Combine(Dir, name + ".part");
        await File.WriteAllTextAsync(part, $"To: account {mail.UserId}\nSubject: {ResetMail.Subject}\n\n{mail.Body}", cancellationToken).ConfigureAwait(false);
        File.Move(part, Path.Combine(Dir, name));
    }
}
