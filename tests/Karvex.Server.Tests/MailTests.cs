/*
 * Checks that a code 27 request sends its six-digit code by SMTP when a host is configured.
 * ReceiveOneMail plays the mail server in the same process and returns the text it was sent. The
 * listener must start first, because its port goes into the harness options, and the responder
 * must run before the client sends.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Karvex.Server.Tests;

public class MailTests
{
    /// <summary>A one-mail SMTP responder on a free loopback port; returns the DATA it received.</summary>
    static async Task<string> ReceiveOneMail(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 test");
        var data = new StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            // The first four letters are the SMTP verb, in any case; MAIL and RCPT fall to the
            // default 250. Shorter lines are taken whole, as slicing them would throw.
            var cmd = line.Length >= 4 ? line[..4].ToUpperInvariant() : line.ToUpperInvariant();
            switch (cmd)
            {
                // One line with no extensions, so the client is offered neither encryption nor a
                // login.
                case "EHLO": await writer.WriteLineAsync("250 test"); break;
                case "DATA":
                    await writer.WriteLineAsync("354 go on");
                    while (await reader.ReadLineAsync() is { } l && l != ".") data.AppendLine(l);
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT": await writer.WriteLineAsync("221 bye"); return data.ToString();
                default: await writer.WriteLineAsync("250 ok"); break;
            }
        }
        return data.ToString();
    }

    [Fact]
    public async Task WithAnSMTPHostTheRecoveryCodeIsSentThereInsteadOfTheOutbox()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var h = new CoreHarness(o => { o.SmtpHost = "127.0.0.1"; o.SmtpPort = port; o.SmtpSsl = false; });
        h.Registered("alice", "alice@example.com", "pw");
        // Not awaited yet: it completes only after the mail sent below.
        var received = ReceiveOneMail(listener);
        var c = h.Client();
        await Task.Run(() => c.Send("""{"type":27,"email_add":"alice@example.com"}"""));
        // Joining soft breaks restores a code cut in two: "12=", newline, "3456" becomes 123456.
        var mail = (await received.WaitAsync(TimeSpan.FromSeconds(10))).Replace("=\n", "", StringComparison.Ordinal); // quoted-printable soft breaks
        listener.Stop();
        Assert.True((bool)c.Take(27)["val"]!);
        Assert.Contains("alice@example.com", mail);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(mail, @"\b\d{6}\b"), mail);
        Assert.False(Directory.Exists(h.Options.OutboxDir));
    }
}
