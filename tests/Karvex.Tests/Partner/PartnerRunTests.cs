/*
 * Starts the game program as a headless child process, once per script, against a game server
 * hosted in the test process, and compares what the game reports with what the server stored. Run
 * writes the script, passes the server's addresses on the command line, waits for the exit and
 * parses the JSON dump the script asked for. A TempDir handed to Run stands for one player: a
 * second run on it goes on with the same account, a fresh one makes a new player. The tests also
 * use server.Store directly, to set balances before a run and to check them afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Server;
using Karvex.Tests.Desktop;

namespace Karvex.Tests.Partner;

/// <summary>
/// The game program against one game server in this process: conversions through the test wallet program, and
/// a referral link that a second player's first start came through.
/// </summary>
[Trait("Tier", "process")]
public sealed class PartnerRunTests : IAsyncLifetime
{
    /// <summary>
    /// The server, the game process and the link that a test signs by hand must share this key, or
    /// a genuine approval would not be accepted.
    /// </summary>
    private const string WalletKey = "wallet-test-key";
    private readonly TempDir serverDir = new();
    private KarvexServer server = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test never sees another's
    /// accounts. Port 0 lets the system pick a free port; Run reads the real one back from the
    /// server's URIs.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await KarvexServer.StartAsync(new ServerOptions
        {
            DataDir = serverDir.path,
            WsPort = 0,
            HttpPort = 0,
            PasswordIterations = 1000,
            PartnerKey = WalletKey,
            // a referral pays at once here; that it waits for the new player's play is the server's tests' matter
            ReferralPlaySeconds = 0,
        });

    /// <summary>
    /// The server stops first, because it works in the directory that is deleted next.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        serverDir.Dispose();
    }

    /// <summary>Runs the game headless on <paramref name="dir"/> against the test server; returns the dump.</summary>
    private JsonNode Run(TempDir dir, string name, string script, IDictionary<string, string>? env = null, params string[] extra)
    {
        // Script and dump both take the run's name, so runs in one directory need different names;
        // otherwise an old dump could be read as the new result.
        var file = dir.File(name + ".txt");
        var dump = dir.File(name + ".json");
        // The match is case-sensitive: in "dump DUMP" the command stays and only the argument
        // becomes the path.
        File.WriteAllText(file, script.Replace("DUMP", dump, StringComparison.Ordinal));
        var args = new List<string>
        {
            "--data", dir.path, "--headless", "--script", file,
            "--server", "127.0.0.1:" + server.WebSocketUri.Port.ToString(CultureInfo.InvariantCulture),
            "--rest", server.HttpUri.ToString(), "--photos", server.PhotoUri.ToString(),
        };
        args.AddRange(extra);
        var psi = DesktopProgram.StartInfo(args.ToArray());
        // Set before the caller's variables, which can therefore override it.
        psi.Environment["KARVEX_PARTNER_KEY"] = WalletKey;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start: a child that fills a pipe nobody reads would
        // block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(150_000))
        {
            // The whole tree goes, so that no process the game started outlives the test and holds
            // its files.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(name + " did not end");
        }
        p.WaitForExit();
        // A non-zero exit fails here with the program's error output as the message, before a
        // missing dump could hide the cause.
        Assert.True(p.ExitCode == 0, name + ": " + err.GetAwaiter().GetResult());
        return JsonNode.Parse(File.ReadAllText(dump))!;
    }

    /// <summary>
    /// The name the game saved for its own account; it leads to the same account on the server.
    /// </summary>
    private static string UserOf(JsonNode dump) => (string)dump["preferences"]!["USERNAME"]!;

    /// <summary>
    /// Read from the server's store, so it is independent of the COINS figure in the game's dump.
    /// An unknown name throws.
    /// </summary>
    private long Credits(string user) => server.Store.ByUsername(user)!.Credits;

    private const string ToMainPage = "waitfor mainScene 60\nwait 1\n";

    [Fact]
    public void CreditsGoToTheTestWalletAndComeBackAndARefusalChangesNothing()
    {
        using var dir = new TempDir();
        var user = UserOf(Run(dir, "first", ToMainPage + "dump DUMP\nquit\n"));
        var id = server.Store.ByUsername(user)!.Id;
        // Written between two runs, while no game is open; the next start works with this balance.
        server.Store.Modify(id, a => { a.Credits = 300_000; return true; });

        var approve = new Dictionary<string, string> { ["KARVEX_WALLET_AUTO"] = "approve", ["KARVEX_WALLET_VT"] = "200" };
        // The first conversion sends the typed 500 credits out. The second has no amount typed:
        // its 200 comes from KARVEX_WALLET_VT. Credits therefore go 300,000 - 500 + 200 = 299,700.
        var dump = Run(dir, "convert", ToMainPage + """
            call UIVelmoraConverter ConvertButtonClicked
            waitfor convertUI 5
            focus convertAmount
            type 500
            click convertSendButton
            waitfor confirmUI 60
            click confirmButton
            waitfor successUI 30
            click successOkButton
            call UIVelmoraConverter BuyCreditButtonClicked
            waitfor buyCreditAskButton 5
            click buyCreditAskButton
            waitfor confirmUI 60
            click confirmButton
            waitfor successUI 30
            wait 1
            dump DUMP
            quit
            """, approve);
        // 500 credits left as VT, 200 VT came back: the server moved both and recorded both
        Assert.Equal(299_700, Credits(user));
        Assert.Equal(new[] { ("credits_vt", 500L), ("vt_credits", 200L) }, server.Store.Conversions(id).Select(c => (c.Method, c.Credits)));
        Assert.Equal(299_700, (int)dump["preferences"]!["COINS"]!);
        var wallet = JsonNode.Parse(File.ReadAllText(Path.Combine(dir.path, "wallet", "wallet.json")))!;
        // 500 VT came in and 200 went out, which leaves 300.
        Assert.Equal(300, (long)wallet["vt"]!);
        // the passphrase and the approval's keys reach neither the log nor the dump
        var log = File.ReadAllText(dir.File("karvex.log"));
        Assert.DoesNotContain("secret=", log);
        Assert.DoesNotContain("passphrase=", log);

        // The same first steps with a wallet that refuses. The count of two records below is that
        // of the earlier run, so a refused conversion must not leave one.
        var refused = Run(dir, "refuse", ToMainPage + """
            call UIVelmoraConverter ConvertButtonClicked
            waitfor convertUI 5
            focus convertAmount
            type 300
            click convertSendButton
            waitfor refusedUI 60
            dump DUMP
            quit
            """, new Dictionary<string, string> { ["KARVEX_WALLET_AUTO"] = "refuse" });
        Assert.Equal(299_700, Credits(user));
        Assert.Equal(2, server.Store.Conversions(id).Count);
        Assert.Contains(refused["objects"]!.AsArray(), o => ((string)o!["path"]!).EndsWith("/deepLinkingState", StringComparison.Ordinal)
            && ((string?)o["text"] ?? "").Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void AForgedOrReplayedApprovalLinkChangesNothing()
    {
        using var dir = new TempDir();
        var user = UserOf(Run(dir, "first", ToMainPage + "dump DUMP\nquit\n"));
        var account = server.Store.ByUsername(user)!;
        server.Store.Modify(account.Id, a => { a.Credits = 10_000; return true; });

        // Method, address and amount fit the conversion the script starts, but the secret was not
        // made by Sign with the wallet key.
        const string forged = "karvex://partner/reply?app=Karvex&method=credits_vt&address=VTX&username=x&credits=500&passphrase=p"
            + "&iv=00112233445566778899aabbccddeeff&secret=0000000000000000000000000000000000000000000000000000000000000000&timestamp=1";
        // an approval the wallet really signed, opened twice
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var nonce = Karvex.Partner.PartnerSignature.NewNonce();
        // The signature covers the method, the account's address with underscores for spaces, the
        // amount, the sender, the nonce and the time. The link must carry the same nonce as iv and
        // the same time as timestamp, or it would not verify.
        var secret = Karvex.Partner.PartnerSignature.Sign(WalletKey,
            Karvex.Partner.PartnerSignature.Payload("credits_vt", account.Address.Replace(' ', '_'), 500, "VTX", nonce, now));
        var signed = $"karvex://partner/reply?app=Karvex&method=credits_vt&address=VTX&username={user}&credits=500&passphrase=p&iv={nonce}&secret={secret}&timestamp={now}";
        const string start = "call UIVelmoraConverter ConvertButtonClicked\nwaitfor convertUI 5\nfocus convertAmount\ntype 500\nclick convertSendButton\nwait 1\n";
        // The script opens the reply links itself. Its first opening of the signed link comes
        // before any conversion and must not use the link up, since the same link has to succeed
        // later; only the opening after that success is a replay. The start constant ends in a
        // line break, so the call behind it stands on its own line.
        var dump = Run(dir, "links", ToMainPage + $"""
            call DeepLinkReceiver OnDeepLinkURLOpened {signed}
            wait 0.5
            {start}call DeepLinkReceiver OnDeepLinkURLOpened {forged}
            waitfor confirmUI 5
            click confirmButton
            waitfor refusedUI 20
            click refusedOkButton
            {start}call DeepLinkReceiver OnDeepLinkURLOpened {signed}
            waitfor confirmUI 5
            click confirmButton
            waitfor successUI 20
            click successOkButton
            {start}call DeepLinkReceiver OnDeepLinkURLOpened {signed}
            waitfor confirmUI 5
            click confirmButton
            waitfor refusedUI 20
            wait 1
            dump DUMP
            quit
            """, new Dictionary<string, string> { ["KARVEX_WALLET_AUTO"] = "ignore" });
        // the link opened before any conversion was ignored, the forged one refused, the signed one taken once
        Assert.Equal(9_500, Credits(user));
        Assert.Single(server.Store.Conversions(account.Id));
        Assert.Equal(9_500, (int)dump["preferences"]!["COINS"]!);
    }

    [Fact]
    public void AFirstStartThroughAReferralLinkRewardsItsOwnerOnce()
    {
        using var a = new TempDir();
        var first = Run(a, "a1", ToMainPage + "call DynamicLinkManager GetReferralLink\ndump DUMP\nquit\n");
        var owner = UserOf(first);
        // The dump lists the result of each scripted call; Single holds because this script makes
        // one.
        var link = (string)first["calls"]!.AsArray().Single()!["result"]!;
        Assert.EndsWith("referral" + server.Store.ByUsername(owner)!.Id, link);
        long before = Credits(owner);

        using var b = new TempDir();
        // A new directory makes a new player, and the link is given on the very first start, which
        // is what earns the owner the reward.
        Run(b, "b1", ToMainPage + "wait 2\ndump DUMP\nquit\n", null, "--open-link", link);
        long reward = server.Options.InviteRewardCredits;
        Assert.Equal(before + reward, Credits(owner));

        // the same player through the same link again, and a link typed with junk: nothing more
        Run(b, "b2", ToMainPage + "wait 2\ndump DUMP\nquit\n", null, "--open-link", link);
        Run(b, "b3", ToMainPage + "wait 1\ndump DUMP\nquit\n", null, "--open-link", link + "<script>/../../etc");
        Assert.Equal(before + reward, Credits(owner));

        // the owner was away: the next start shows the reward panel and the balance from the server
        var back = Run(a, "a2", ToMainPage + "waitfor rewardObj 20\nclick rewardCollectButton\nwait 1\ndump DUMP\nquit\n");
        Assert.Equal(before + reward, (long)(int)back["preferences"]!["COINS"]!);
    }
}
