using System.Security.Cryptography;
using System.Text;

namespace Karvex.Partner;

/// <summary>
/// The approval of a credit conversion, as the partner wallet signs it and the game server checks it: an
/// HMAC-SHA256 over the conversion's fields with a key that only the wallet and the server hold. The game carries
/// the approval from the wallet's reply link to the server's "credits" path and cannot make one itself.
/// This file is compiled into the server and into the test wallet.
/// </summary>
#if KARVEX_WALLET
internal static class PartnerSignature
#else
public static class PartnerSignature
#endif
{
    /// <summary>Credits leave the game and become wallet tokens.</summary>
    public const string CreditsToToken = "credits_vt";

    /// <summary>Wallet tokens come back as credits.</summary>
    public const string TokenToCredits = "vt_credits";

    /// <summary>The key of the test wallet and of the server inside the desktop game: no real tokens move with it.</summary>
    public const string SandboxKey = "karvex-test-wallet-key-no-real-tokens";

    public static bool IsMethod(string method) => method is CreditsToToken or TokenToCredits;

    /// <summary>The signed text: every field on its own line, so no field can run into the next.</summary>
    public static string Payload(string method, string account, long credits, string address, string nonce, long timestamp) =>
        string.Join('\n', "karvex-conversion-1", method, account,
            credits.ToString(System.Globalization.CultureInfo.InvariantCulture), address, nonce,
            timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string Sign(string key, string payload)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(payload));
        return Convert.ToHexString(mac).ToLowerInvariant();
    }

    /// <summary>True when <paramref name="signature"/> is the key's signature of the payload (compared in constant time).</summary>
    public static bool Verify(string key, string payload, string signature)
    {
        if (key.Length == 0 || signature.Length != 64) return false;
        byte[] given;
        try
        {
            given = Convert.FromHexString(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(payload));
        return CryptographicOperations.FixedTimeEquals(mac, given);
    }

    /// <summary>A fresh single-use nonce for one approval.</summary>
    public static string NewNonce() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
}
