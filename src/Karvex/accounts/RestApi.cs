using Karvex.Platform;

namespace Karvex;

/// <summary>
/// How the game talks to its REST service. One base address (a setting); a name or address in a path is one
/// percent-encoded segment; writes are form POSTs with their fields in the order given; replies are read as text
/// and tested for their keys before anything is read. A network error (no HTTP exchange) and an HTTP error
/// (status 400 or more) are told apart; nothing is ever retried. The session token goes along as a bearer token.
/// Await these from a task started with <see cref="GameTask.Run"/>, so the reply resumes on the main loop.
/// </summary>
public static class RestApi
{
    /// <summary>The base address, always ending in "/".</summary>
    public static string baseAddress
    {
        get
        {
            var b = Platform.Platform.Settings.restBase ?? "";
            return b.EndsWith('/') ? b : b + "/";
        }
    }

    /// <summary>The address of a path under the base, e.g. "user" or "device".</summary>
    public static string Url(string path) => baseAddress + path;

    /// <summary>The address of the look-up "user/" + name.</summary>
    public static string UserUrl(string username) => baseAddress + "user/" + Segment(username);

    /// <summary>The address of the look-up "email/" + address.</summary>
    public static string EmailUrl(string email) => baseAddress + "email/" + Segment(email);

    /// <summary>One path segment, percent-encoded (a slash, "?" or "#" in a name cannot change the path).</summary>
    public static string Segment(string? value) => Uri.EscapeDataString(value ?? "");

    public static Task<HttpResult> Get(string url)
    {
        var http = Platform.Platform.Http;
        if (http == null) return Task.FromResult(HttpResult.Network("no HTTP client"));
        return Guard(http.GetAsync(url, AccountSession.AuthHeaders()));
    }

    public static Task<HttpResult> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var http = Platform.Platform.Http;
        if (http == null) return Task.FromResult(HttpResult.Network("no HTTP client"));
        return Guard(http.PostFormAsync(url, fields, AccountSession.AuthHeaders()));
    }

    public static Task<HttpResult> GetUser(string username) => Get(UserUrl(username));

    public static Task<HttpResult> GetEmail(string email) => Get(EmailUrl(email));

    public static Task<HttpResult> PostUser(IReadOnlyList<KeyValuePair<string, string>> fields) => PostForm(Url("user"), fields);

    /// <summary>
    /// A failing HTTP client is a network error, never an exception in the task that asked. The reply is parsed
    /// on a pool thread when it is big, so it never stalls a frame; the task that asked resumes on the main loop.
    /// </summary>
    private static async Task<HttpResult> Guard(Task<HttpResult> request)
    {
        try
        {
            var r = await request;
            return r.text.Length <= InlineParseChars ? Parsed(r) : await Task.Run(() => Parsed(r));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return HttpResult.Network(e.Message);
        }
    }

    /// <summary>Replies up to this length are parsed where they arrive (well under a millisecond).</summary>
    public const int InlineParseChars = 16 * 1024;

    private static HttpResult Parsed(HttpResult r)
    {
        var t = r.text.AsSpan().TrimStart();
        if (t.Length == 0 || (t[0] != '{' && t[0] != '[')) return r;
        try
        {
            return r with { json = System.Text.Json.Nodes.JsonNode.Parse(r.text) };
        }
        catch (System.Text.Json.JsonException)
        {
            return r;
        }
    }

    /// <summary>
    /// A look-up the service answered with no record of the name or address: a JSON object with the key "error"
    /// (and no "credits"), or a text that is no JSON object and contains "error". The key is tested, never a
    /// substring of the reply, so a player named "terror" is not taken for a missing record. A server failure
    /// (status 500 or more) is not an answer about the record, whatever its text says.
    /// </summary>
    public static bool NoRecord(HttpResult r)
    {
        if (r.isNetworkError || r.responseCode >= 500) return false;
        return Object(r) is { } o ? o.ContainsKey("error") && !o.ContainsKey("credits") : r.text.Contains("error", StringComparison.Ordinal);
    }

    /// <summary>True when the reply is one JSON object with this key at its top level (a name or e-mail inside a value never counts).</summary>
    public static bool Has(HttpResult r, string key) => Object(r) is { } o && o.ContainsKey(key);

    private static System.Text.Json.Nodes.JsonObject? Object(HttpResult r) =>
        r.json as System.Text.Json.Nodes.JsonObject ?? (r.json == null ? JsonRead.ParseObject(r.text) : null);

    /// <summary>A failed exchange that says nothing about the record: no answer, or a server failure (500 or more).</summary>
    public static bool ServiceFailed(HttpResult r) => r.isNetworkError || r.responseCode >= 500;

    /// <summary>The text of a failed request for the log: the client's error text, else the status.</summary>
    public static string ErrorText(HttpResult r) =>
        !string.IsNullOrEmpty(r.error) ? r.error : r.isHttpError ? "HTTP " + r.responseCode : "";

    /// <summary>Form fields in order.</summary>
    public sealed class Form : List<KeyValuePair<string, string>>
    {
        public Form Add(string key, string value)
        {
            base.Add(new KeyValuePair<string, string>(key, value ?? ""));
            return this;
        }

        public Form Add(string key, int value) => Add(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The balance write: "address" (""), "credits", "username", "email", "referral_link".</summary>
    public static Form BalanceForm(int credits, string username, string email) =>
        new Form().Add("address", "").Add("credits", credits).Add("username", username).Add("email", email)
            .Add("referral_link", ReferralLink());

    /// <summary>The player's referral link from the referral-link manager, or "" while there is none.</summary>
    public static string ReferralLink()
    {
        try
        {
            return referralLinkSource?.Invoke() ?? "";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write("::_RestApi ReferralLink " + e.Message);
            return "";
        }
    }

    /// <summary>Set by the referral-link manager when it exists (its GetReferralLink).</summary>
    public static Func<string>? referralLinkSource { get; set; }
}
