/*
 * Sends a conversion request to the partner wallet as an ordered set of string extras. Start
 * passes the player's name and mail address through Engine.GetDeepLinkName, lists the extras in
 * the order that fits the method, wraps them in OrderedExtras and launches the package named in
 * the settings. A missing service, a refused launch and a caught exception all reach the caller as
 * the same false.
 */
using Karvex.Platform;

namespace Karvex;

/// <summary>Starts the partner wallet with a conversion request.</summary>
public static class PartnerLaunch
{
    public const string App = "Karvex";

    /// <summary>The request's extras in the order the wallet reads them; false when the wallet cannot be started.</summary>
    public static bool Start(string method, string credits)
    {
        var apps = Platform.Platform.PartnerApps;
        if (apps == null) return false;
        var name = Engine.GetDeepLinkName(PlayerInfoController.username);
        var id = Engine.GetDeepLinkName(PlayerInfoController.gStaticInfo.emailAdd);
        // Both lists hold the same six keys and differ only in where "method" stands: last for
        // credits_vt, fourth for other methods such as vt_credits.
        var extras = method == "credits_vt"
            ? new List<KeyValuePair<string, string>>
            {
                new("app", App), new("username", name), new("email", id), new("credits", credits), new("address", ""), new("method", method),
            }
            : new List<KeyValuePair<string, string>>
            {
                new("app", App), new("username", name), new("email", id), new("method", method), new("credits", credits), new("address", ""),
            };
        try
        {
            return apps.Launch(Platform.Platform.Settings.partnerPackageId, new OrderedExtras(extras));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write("::_PartnerLaunch the partner app could not be started: " + e.Message);
            return false;
        }
    }

    /// <summary>String extras that keep the order they were put in.</summary>
    private sealed class OrderedExtras(List<KeyValuePair<string, string>> items) : IReadOnlyDictionary<string, string>
    {
        public string this[string key] => items.First(p => p.Key == key).Value;
        public IEnumerable<string> Keys => items.Select(p => p.Key);
        public IEnumerable<string> Values => items.Select(p => p.Value);
        public int Count => items.Count;
        public bool ContainsKey(string key) => items.Any(p => p.Key == key);
        /// <summary>
        /// Walks the list itself, so the extras come out in insertion order, which a plain
        /// Dictionary does not promise.
        /// </summary>
        public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => items.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public bool TryGetValue(string key, out string value)
        {
            foreach (var p in items)
            {
                if (p.Key != key) continue;
                value = p.Value;
                return true;
            }
            value = "";
            return false;
        }
    }
}
