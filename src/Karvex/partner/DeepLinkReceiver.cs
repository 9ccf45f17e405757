using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Receives links that opened the game from outside: the partner wallet's conversion reply and the platform's
/// test messages. Link texts may carry the conversion's passphrase and keys: they never reach the log.
/// </summary>
public sealed class DeepLinkReceiver : Component
{
    public static DeepLinkReceiver share = null!;

    /// <summary>Longest link text looked at; longer ones are dropped.</summary>
    public const int MaxLink = 4096;

    public Label? state;
    public SceneObject? deepLinking;

    protected override void Awake() => share = this;

    public void onDeeplink(string deeplink) => deepLinking?.SetActive(true);

    /// <summary>The partner wallet's reply: the approval's fields, then the confirmation.</summary>
    public void OnDeepLinkURLOpened(string str)
    {
        if (string.IsNullOrEmpty(str) || str.Length > MaxLink)
        {
            Log.Write("::_DeepLinkReceiver an empty or oversized link is ignored");
            return;
        }
        var query = LinkQuery.Parse(str);
        if (query == null)
        {
            Log.Write("::_DeepLinkReceiver a link that is not a wallet reply is ignored");
            return;
        }
        string V(string key) => query.TryGetValue(key, out var v) ? v : "";
        if (V("status") == "refused")
        {
            DeepLinkingUIManager.share?.WalletRefused();
            return;
        }
        var keys = new JsonObject { ["iv"] = V("iv"), ["secret"] = V("secret"), ["timestamp"] = V("timestamp") };
        var panel = DeepLinkingUIManager.share;
        if (panel == null) return;
        panel.OpenConfirmUI(V("username"), V("address"), V("credits"), "true", V("passphrase"), keys.ToJsonString(), V("method"));
    }

    /// <summary>Six fields split at "~": address, user name, credits, passphrase, keys, approve.</summary>
    public void TEST(string val)
    {
        var f = (val ?? "").Split('~');
        if (f.Length < 6)
        {
            Log.Write("::_DeepLinkReceiver TEST needs six fields");
            return;
        }
        DeepLinkingUIManager.share?.OpenConfirmUI(f[1], f[0], f[2], f[5], f[3], f[4]);
    }

    public void InstallTest(string str)
    {
        if (str == "b") DeepLinkingUIManager.share?.alert?.SetActive(true);
    }
}

/// <summary>The query of a link, parameter by exact name, percent-decoded; the first of a repeated name counts.</summary>
public static class LinkQuery
{
    public static Dictionary<string, string>? Parse(string link)
    {
        int q = link.IndexOf('?', StringComparison.Ordinal);
        if (q < 0) return null;
        var end = link.IndexOf('#', q);
        var text = end < 0 ? link[(q + 1)..] : link[(q + 1)..end];
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in text.Split('&'))
        {
            int eq = piece.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) continue;
            string name, value;
            try
            {
                name = Uri.UnescapeDataString(piece[..eq].Replace('+', ' '));
                value = Uri.UnescapeDataString(piece[(eq + 1)..].Replace('+', ' '));
            }
            catch (UriFormatException)
            {
                continue;
            }
            if (value.Any(char.IsControl)) continue;
            result.TryAdd(name, value);
        }
        return result;
    }
}
