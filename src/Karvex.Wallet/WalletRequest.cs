/*
 * Turns the wallet's command line into a checked request, keeps the wallet's address and test
 * balance in a JSON file, and builds the link that answers the game. The request comes first: its
 * walletData names the folder the store opens, and request and store together feed an approval. An
 * approval is signed and carries the amount, while a refusal has just the method and a status. The
 * caller changes vt and saves the store before it asks for the approval link.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karvex.Partner;

namespace Karvex.Wallet;

/// <summary>A conversion request from the game, read from the options it started the wallet with.</summary>
public sealed class WalletRequest
{
    public string app = "";
    public string username = "";
    public string account = "";
    public string credits = "";
    public string address = "";
    public string method = "";
    public string walletData = "";
    public readonly List<string> replyCommand = new();

    public bool toToken => method == PartnerSignature.CreditsToToken;

    public static WalletRequest Parse(string[] args)
    {
        var r = new WalletRequest();
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop goes on with the next option: for "--app Karvex
            // --method m", i moves from 0 to 1 here and the loop then reads "--method" at 2. When
            // the value is missing i has not moved, so the message names the option itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--app": r.app = Value(); break;
                case "--username": r.username = Value(); break;
                case "--email": r.account = Value(); break;
                case "--credits": r.credits = Value(); break;
                case "--address": r.address = Value(); break;
                case "--method": r.method = Value(); break;
                case "--wallet-data": r.walletData = Value(); break;
                // May be given several times; the order counts, as the first entry becomes the
                // program to start and the rest its arguments.
                case "--reply-arg": r.replyCommand.Add(Value()); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // Checked after the loop, so the options may come in any order.
        if (!PartnerSignature.IsMethod(r.method)) throw new ArgumentException("unknown conversion method \"" + r.method + "\"");
        if (r.account.Length == 0) throw new ArgumentException("the request names no player");
        if (r.walletData.Length == 0) throw new ArgumentException("--wallet-data is needed");
        return r;
    }

    /// <summary>The amount asked for when credits become tokens; null when it is not a positive whole number.</summary>
    public long? RequestedCredits =>
        long.TryParse(credits.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= int.MaxValue ? v : null;
}

/// <summary>The test wallet's own record: its address and its test token balance, in its data folder.</summary>
public sealed class WalletStore
{
    public string address = "";
    public long vt;
    private readonly string file;

    private WalletStore(string file) => this.file = file;

    public static WalletStore Open(string dir)
    {
        Directory.CreateDirectory(dir);
        var s = new WalletStore(Path.Combine(dir, "wallet.json"));
        try
        {
            if (File.Exists(s.file) && JsonNode.Parse(File.ReadAllText(s.file)) is JsonObject o)
            {
                s.address = o["address"]?.GetValue<string>() ?? "";
                s.vt = o["vt"]?.GetValue<long>() ?? 0;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // Sets the damaged file aside so that Save below does not overwrite it. Fields read
            // before the failure stay: with a good address and a text as "vt", the address is kept
            // and vt remains 0.
            File.Move(s.file, s.file + ".unreadable", overwrite: true);
        }
        // A new address is "VT" and 20 characters of a nonce; the Save below makes it last, so the
        // next start finds the same one.
        if (s.address.Length == 0) s.address = "VT" + PartnerSignature.NewNonce()[..20].ToUpperInvariant();
        if (s.vt < 0) s.vt = 0;
        s.Save();
        return s;
    }

    public void Save()
    {
        // Written beside the record and then moved over it, so a write that breaks off leaves the
        // previous wallet.json whole.
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, new JsonObject { ["address"] = address, ["vt"] = vt }.ToJsonString());
        File.Move(tmp, file, overwrite: true);
    }
}

/// <summary>What the wallet answers: the reply link that opens the game again.</summary>
public static class WalletReply
{
    public const string Base = "karvex://partner/reply?app=Karvex";

    public static string Approved(WalletRequest r, WalletStore w, long amount, string key, long now)
    {
        // The same nonce is signed and sent as "iv", and the same time is signed and sent as
        // "timestamp"; if they differed, the signature could not be checked against the link. The
        // signed account is not in the link.
        var nonce = PartnerSignature.NewNonce();
        var payload = PartnerSignature.Payload(r.method, r.account, amount, w.address, nonce, now);
        var secret = PartnerSignature.Sign(key, payload);
        string P(string k, string v) => "&" + k + "=" + Uri.EscapeDataString(v);
        return Base + P("method", r.method) + P("address", w.address) + P("username", r.username)
            + P("credits", amount.ToString(CultureInfo.InvariantCulture)) + P("passphrase", PartnerSignature.NewNonce()[..12])
            + P("iv", nonce) + P("secret", secret) + P("timestamp", now.ToString(CultureInfo.InvariantCulture));
    }

    public static string Refused(WalletRequest r) => Base + "&method=" + Uri.EscapeDataString(r.method) + "&status=refused";
}
