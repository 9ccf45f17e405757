using System.Diagnostics;
using Karvex.Partner;

namespace Karvex.Wallet;

/// <summary>
/// The test partner wallet: started by the game with a conversion request, it shows "TEST WALLET – no real
/// tokens", lets the player approve or refuse, signs an approval with the key it shares with the game server and
/// opens the game again with its reply link (--open-link). Nothing real is held or moved.
/// KARVEX_PARTNER_KEY sets the key (the test key of the game's own server otherwise); KARVEX_WALLET_AUTO
/// (approve, refuse, or ignore: close without an answer) answers without a window, KARVEX_WALLET_VT sets the tokens brought back then.
/// Exit codes: 0 answered, 2 bad request, 4 no window could be opened.
/// </summary>
public static class Program
{
    public const string Title = "TEST WALLET – no real tokens";

    public static int Main(string[] args)
    {
        WalletRequest request;
        try
        {
            request = WalletRequest.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Karvex test wallet: " + e.Message);
            return 2;
        }
        var key = Environment.GetEnvironmentVariable("KARVEX_PARTNER_KEY");
        if (string.IsNullOrEmpty(key)) key = PartnerSignature.SandboxKey;
        var wallet = WalletStore.Open(request.walletData);

        long? decided;
        var auto = Environment.GetEnvironmentVariable("KARVEX_WALLET_AUTO");
        if (auto == "ignore")
        {
            // the player closed the wallet without answering
            Console.WriteLine("Karvex test wallet: closed without an answer");
            return 0;
        }
        if (auto is "approve" or "refuse")
        {
            decided = auto == "approve" ? AutoAmount(request, wallet) : null;
        }
        else
        {
            var answer = WalletWindow.Ask(request, wallet);
            if (answer.noWindow)
            {
                Console.Error.WriteLine("Karvex test wallet: no window could be opened: run it under xvfb-run -a");
                return 4;
            }
            decided = answer.amount;
        }

        string link;
        if (decided is { } amount)
        {
            wallet.vt = request.toToken ? wallet.vt + amount : wallet.vt - amount;
            wallet.Save();
            link = WalletReply.Approved(request, wallet, amount, key, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            Console.WriteLine($"Karvex test wallet: approved {amount} ({request.method}); test balance {wallet.vt} VT");
        }
        else
        {
            link = WalletReply.Refused(request);
            Console.WriteLine("Karvex test wallet: refused");
        }
        return OpenGame(request, link);
    }

    /// <summary>The amount an automatic approval takes: the request's credits, or the tokens asked for back.</summary>
    private static long? AutoAmount(WalletRequest r, WalletStore w)
    {
        if (r.toToken) return r.RequestedCredits;
        var want = long.TryParse(Environment.GetEnvironmentVariable("KARVEX_WALLET_VT"), out var v) ? v : w.vt;
        return want > 0 && want <= w.vt ? want : null;
    }

    private static int OpenGame(WalletRequest r, string link)
    {
        if (r.replyCommand.Count == 0)
        {
            Console.WriteLine(link.Replace(link[(link.IndexOf("&passphrase", StringComparison.Ordinal) is var p and >= 0 ? p : link.Length)..], "&…", StringComparison.Ordinal));
            return 0;
        }
        var psi = new ProcessStartInfo(r.replyCommand[0]) { UseShellExecute = false };
        foreach (var a in r.replyCommand.Skip(1)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--open-link");
        psi.ArgumentList.Add(link);
        try
        {
            using var p = Process.Start(psi);
            p?.WaitForExit(15_000);
            return 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("Karvex test wallet: the game could not be opened: " + e.Message);
            return 1;
        }
    }
}
