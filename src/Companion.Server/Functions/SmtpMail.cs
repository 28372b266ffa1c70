/*
 * Delivers password-reset mails over SMTP, or hands the job to the outbox when no SMTP host is
 * configured. MailSenders.For makes that choice once, as the sender is registered as a singleton.
 * SmtpMail checks its sender address and security mode while being constructed, then opens a new
 * connection for each mail. Failure is reported to the caller by an exception.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;

namespace Companion.Server.Functions;

/// <summary>Picks where reset mails go from the options: SMTP when a host is set, else the outbox.</summary>
public static class MailSenders
{
    public static IMailSender For(ServerOptions options, IServiceProvider services) =>
        string.IsNullOrWhiteSpace(options.Smtp.Host)
            ? new OutboxMail(options, services.GetRequiredService<TimeProvider>())
            : new SmtpMail(options.Smtp);
}

/// <summary>Sends reset mails through the configured SMTP server, one connection per mail.</summary>
public sealed class SmtpMail : IMailSender
{
    private readonly SmtpOptions options;
    private readonly MailboxAddress from;
    private readonly SecureSocketOptions security;

    public SmtpMail(SmtpOptions options)
    {
        this.options = options;
        // A bad sender address fails here, when the sender is created, and not at the first mail.
        if (!MailboxAddress.TryParse(options.From, out from!))
            throw new InvalidOperationException($"Companion:Smtp:From \"{options.From}\" is not a mail address such as \"Companion <no-reply@example.org>\".");
        // An empty setting means StartTls, which makes the connection fail if the server does not
        // offer STARTTLS; plain text needs an explicit "none".
        security = options.Security.Trim().ToLowerInvariant() switch
        {
            "" or "starttls" => SecureSocketOptions.StartTls,
            "tls" or "ssl" => SecureSocketOptions.SslOnConnect,
            "none" => SecureSocketOptions.None,
            _ => throw new InvalidOperationException($"Unknown Companion:Smtp:Security \"{options.Security}\": use \"starttls\", \"tls\" or \"none\"."),
        };
    }

    public async Task SendAsync(ResetMail mail, CancellationToken cancellationToken)
    {
        // An account without an address of its own has nowhere to be mailed.
        if (!MailboxAddress.TryParse(mail.Email, out var to)) throw new InvalidOperationException($"account {mail.UserId} has no valid e-mail address");
        var message = new MimeMessage();
        message.From.Add(from);
        message.To.Add(to);
        message.Subject = ResetMail.Subject;
        message.Body = new TextPart("plain") { Text = mail.Body };
        // Cancelled by the caller's token or by the timeout, whichever comes first. The one time
        // limit covers connecting, logging in, sending and disconnecting together.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
        using var client = new SmtpClient { Timeout = (int)(options.TimeoutSeconds * 1000) };
        await client.ConnectAsync(options.Host, options.Port, security, timeout.Token).ConfigureAwait(false);
        // An empty user name means a server that takes mail without a login.
        if (options.UserName.Length > 0) await client.AuthenticateAsync(options.UserName, options.Password, timeout.Token).ConfigureAwait(false);
        await client.SendAsync(message, timeout.Token).ConfigureAwait(false);
        await client.DisconnectAsync(quit: true, timeout.Token).ConfigureAwait(false);
    }
}
