/*
 * Delivers one plain-text mail, either through SMTP or as a file in the outbox directory,
 * depending on whether a host is configured. Send does the work on the calling thread, and
 * SendInBackground runs it on the thread pool without waiting. The expected I/O and SMTP failures
 * end in a log warning, so the caller gets no sign of them.
 */
using System.Globalization;
using System.Net;
using System.Net.Mail;
using System.Text;

namespace Karvex.Server.Core;

/// <summary>Outgoing mail: written as .eml files into DATA/outbox, or sent through SMTP when a host is set.</summary>
public sealed class Mailer(ServerOptions options, TimeProvider time, ServerLog log)
{
    /// <summary>
    /// A header ends at a line break, so a break left in the value would start another header line.
    /// </summary>
    static string Clean(string header) => header.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    /// <summary>Sends on a worker thread: a slow mail server delays nobody, and a reply's timing tells nothing.</summary>
    public void SendInBackground(string to, string subject, string body) => _ = Task.Run(() => Send(to, subject, body));

    public void Send(string to, string subject, string body)
    {
        to = Clean(to);
        subject = Clean(subject);
        try
        {
            if (!string.IsNullOrEmpty(options.SmtpHost))
            {
                using var client = new SmtpClient(options.SmtpHost, options.SmtpPort) { EnableSsl = options.SmtpSsl };
                if (!string.IsNullOrEmpty(options.SmtpUser)) client.Credentials = new NetworkCredential(options.SmtpUser, options.SmtpPassword);
                using var message = new MailMessage(options.MailFrom, to, subject, body)
                {
                    BodyEncoding = Encoding.UTF8,
                    BodyTransferEncoding = System.Net.Mime.TransferEncoding.QuotedPrintable,
                };
                client.Send(message);
                // The outbox is no second attempt: when SMTP fails, the mail is only logged as
                // unsent.
                return;
            }
            Directory.CreateDirectory(options.OutboxDir);
            var now = time.GetUtcNow();
            // The UTC time makes names sort by creation, and the Guid keeps mails of the same
            // millisecond apart.
            var name = $"{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}.eml";
            // An empty line separates headers from body. Body breaks are first reduced to \n, so
            // that an existing \r\n does not become \r\r\n.
            var text = new StringBuilder()
                .Append("From: ").Append(options.MailFrom).Append("\r\n")
                .Append("To: ").Append(to).Append("\r\n")
                .Append("Subject: ").Append(subject).Append("\r\n")
                .Append("Date: ").Append(now.ToString("r", CultureInfo.InvariantCulture)).Append("\r\n")
                .Append("MIME-Version: 1.0\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n")
                .Append(body.Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\r\n", StringComparison.Ordinal)).Append("\r\n")
                .ToString();
            // Written under a temporary name and then renamed, so a reader looking for .eml files
            // does not meet a half-written one.
            var tmp = Path.Combine(options.OutboxDir, name + ".tmp");
            File.WriteAllText(tmp, text);
            File.Move(tmp, Path.Combine(options.OutboxDir, name));
        }
        catch (Exception e) when (e is IOException or SmtpException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warn($"mail to a player could not be sent: {e.GetType().Name}");
        }
    }
}
