using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Partner;
using Karvex.Server.Core;
using Karvex.Server.Security;
using Karvex.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Karvex.Server.Web;

/// <summary>The REST service (user, email, device, credits, referrals) and the photo service (photos/sample/...).
/// Reads of another account show public fields only; every write needs the owner's session token
/// (Authorization: Bearer TOKEN) and changes only that account.</summary>
internal sealed class RestEndpoints(ServerCore core)
{
    Store Store => core.Store;
    ServerOptions Options => core.Options;
    long NowMs => core.Time.GetUtcNow().ToUnixTimeMilliseconds();

    static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["error"] = message }, statusCode: status);

    static IResult Ok(JsonObject o) => Results.Text(o.ToJsonString(), "application/json", statusCode: 200);

    Account? Caller(HttpContext ctx)
    {
        var h = ctx.Request.Headers.Authorization.ToString();
        if (!h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var id = Store.AccountForSession(h[7..].Trim());
        return id is { } i ? Store.ById(i) : null;
    }

    /// <summary>Reads the request's form. A form the parser refuses (too many fields, a value too long, broken
    /// multipart) or one with control characters in a name or value is answered 400 and logged, never 500.</summary>
    async Task<(IFormCollection? form, IResult? error)> ReadForm(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return (null, Error(415, "form data expected"));
        // the forms are UTF-8 (or its ASCII subset); a body in another charset is refused before it is read
        var charset = Microsoft.Net.Http.Headers.MediaTypeHeaderValue.Parse(ctx.Request.ContentType).Charset;
        if (charset.HasValue && !FormCharsets.Contains(charset.Value!.Trim('"')))
        {
            core.Log.Warn($"REST {ctx.Request.Path} from {WebSocketEndpoint.AddressOf(ctx)}: form in charset \"{OneLine(charset.Value!)}\" refused");
            return (null, Error(415, "forms are read as UTF-8 only"));
        }
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException or ArgumentException or InvalidOperationException)
        {
            core.Log.Warn($"REST {ctx.Request.Path} from {WebSocketEndpoint.AddressOf(ctx)}: malformed form refused ({e.GetType().Name}: {e.Message})");
            return (null, Error(400, "malformed form"));
        }
        foreach (var (key, values) in form)
        {
            if (HasControl(key) || values.Any(v => v != null && HasControl(v)))
            {
                core.Log.Warn($"REST {ctx.Request.Path} from {WebSocketEndpoint.AddressOf(ctx)}: form with control characters refused");
                return (null, Error(400, "control characters in a form field"));
            }
        }
        return (form, null);
    }

    static readonly HashSet<string> FormCharsets = new(["utf-8", "utf8", "us-ascii", "iso-8859-1"], StringComparer.OrdinalIgnoreCase);

    /// <summary>Text of a request for a log line: at most 40 characters, nothing that breaks the line.</summary>
    static string OneLine(string s) => new([.. s.Take(40).Select(ch => char.IsControl(ch) ? '?' : ch)]);

    static bool HasControl(string s)
    {
        foreach (var ch in s) if (char.IsControl(ch) && ch is not ('\t' or '\n' or '\r')) return true;
        return false;
    }

    public void Map(WebApplication app)
    {
        // whatever the parsers refuse below the endpoints (a body over the limit, a broken request) is a 4xx, not a 500
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                core.Log.Warn($"REST {ctx.Request.Path} from {WebSocketEndpoint.AddressOf(ctx)}: bad request ({e.Message})");
                ctx.Response.StatusCode = e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400;
                await ctx.Response.WriteAsync("{\"error\":\"bad request\"}");
            }
            catch (InvalidDataException e) when (!ctx.Response.HasStarted)
            {
                core.Log.Warn($"REST {ctx.Request.Path} from {WebSocketEndpoint.AddressOf(ctx)}: malformed body ({e.Message})");
                ctx.Response.StatusCode = 400;
                await ctx.Response.WriteAsync("{\"error\":\"malformed body\"}");
            }
            catch (Exception e) when (ServerCore.DatabaseUnavailable(e) && !ctx.Response.HasStarted)
            {
                // the database or Redis is out (stopped, restarting, unreachable): a clear "try again" at once, not a fault
                core.Log.Warn($"REST {ctx.Request.Method} {ctx.Request.Path} from {WebSocketEndpoint.AddressOf(ctx)} not served: {e.GetType().Name}: {e.Message}");
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                ctx.Response.Headers.RetryAfter = ServiceUnavailableException.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ctx.Response.WriteAsync("{\"error\":\"" + ServiceUnavailableException.TryAgain + "\"}");
            }
            catch (Exception e) when (e is not (OutOfMemoryException or OperationCanceledException) && !ctx.Response.HasStarted)
            {
                // a fault of ours: never a silent 500
                core.Log.Warn($"REST {ctx.Request.Method} {ctx.Request.Path} from {WebSocketEndpoint.AddressOf(ctx)} failed: {e.GetType().Name}: {e.Message}");
                ctx.Response.StatusCode = 500;
                await ctx.Response.WriteAsync("{\"error\":\"internal error\"}");
            }
        });
        // in a cluster, what a player changes is decided by the node that holds its game connection: it alone saw
        // the play that credits and rewards are bounded by
        if (core.Clustered) app.Use(async (ctx, next) => { if (!await ForwardedAsync(ctx)) await next(ctx); });
        app.MapGet("/user/{name}", (HttpContext ctx, string name) => GetUser(ctx, name));
        app.MapGet("/email/{address}", (HttpContext ctx, string address) => GetEmail(ctx, address));
        app.MapPost("/user", (Func<HttpContext, Task<IResult>>)PostUser);
        app.MapPost("/device", (Func<HttpContext, Task<IResult>>)PostDevice);
        app.MapPost("/credits", (Func<HttpContext, Task<IResult>>)PostCredits);
        app.MapPost("/referrals", (Func<HttpContext, Task<IResult>>)PostReferrals);
        app.MapPost("/ads/impression", (Func<HttpContext, Task<IResult>>)PostImpression);
        app.MapPost("/rewards", (Func<HttpContext, Task<IResult>>)PostReward);
        app.MapPost("/store/purchase", (Func<HttpContext, Task<IResult>>)PostStorePurchase);
        app.MapPost("/photos/sample/GetFile.php", (Func<HttpContext, Task<IResult>>)PostPhoto);
        app.MapGet("/photos/sample/upload/{file}", (string file) => GetPhoto(file));
        app.MapFallback((HttpContext ctx) => Error(404, "no such path"));
    }

    const string ForwardedHeader = "X-Karvex-Node";

    static readonly HttpClient Forwarder = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = false, MaxConnectionsPerServer = 16 })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>Forwards a signed-in player's change (a POST) to the node that holds the player, once; false when it
    /// is served here.</summary>
    async Task<bool> ForwardedAsync(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method) || ctx.Request.Headers.ContainsKey(ForwardedHeader)) return false;
        var h = ctx.Request.Headers.Authorization.ToString();
        if (!h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) || Store.AccountForSession(h[7..].Trim()) is not { } id) return false;
        if (core.HoldsHere(id) || core.Directory.NodeOf(id) is not { } node || core.Directory.RestAddressOf(node) is not { } restBase) return false;
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(restBase), ctx.Request.Path + ctx.Request.QueryString))
        {
            Content = new StreamContent(ctx.Request.Body),
        };
        if (ctx.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        if (ctx.Request.ContentLength is { } length) request.Content.Headers.ContentLength = length;
        request.Headers.TryAddWithoutValidation("Authorization", h);
        request.Headers.TryAddWithoutValidation(ForwardedHeader, core.NodeId);
        try
        {
            using var response = await Forwarder.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ctx.RequestAborted);
            ctx.Response.StatusCode = (int)response.StatusCode;
            if (response.Content.Headers.ContentType is { } ct) ctx.Response.ContentType = ct.ToString();
            await response.Content.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ctx.Response.HasStarted)
        {
            core.Log.Warn($"REST {ctx.Request.Path}: forwarding to node {node} failed ({e.Message})");
            ctx.Response.StatusCode = 503;
            await ctx.Response.WriteAsync("{\"error\":\"the server that holds this player does not answer; try again\"}");
        }
        return true;
    }

    static JsonObject OwnView(Account a) => new()
    {
        ["username"] = a.Username,
        ["id"] = J.Text(a.Id),
        ["email"] = a.Email ?? "",
        ["credits"] = a.Credits,
        ["referral_link"] = a.ReferralLink,
        ["warning"] = a.Warning,
        ["avatar_id"] = a.AvatarId,
        ["isUsingCustomAvatar"] = a.CustomAvatar,
        ["score"] = a.Score,
    };

    static JsonObject PublicView(Account a) => new()
    {
        ["username"] = a.Username,
        ["warning"] = a.Warning,
        ["avatar_id"] = a.AvatarId,
        ["isUsingCustomAvatar"] = a.CustomAvatar,
        ["score"] = a.Score,
    };

    IResult GetUser(HttpContext ctx, string name)
    {
        if (!Names.IsSafe(name)) return Error(400, "invalid user name");
        var a = Store.ByUsername(name);
        if (a == null) return Error(404, "no such user");
        return Ok(Caller(ctx)?.Id == a.Id ? OwnView(a) : PublicView(a));
    }

    IResult GetEmail(HttpContext ctx, string address)
    {
        // whether an address has an account is asked a bounded number of times a minute from one client address
        var from = WebSocketEndpoint.AddressOf(ctx);
        if (!core.Windows.TryTake("email-lookup:" + from, Options.EmailLookupsPerMinute, 60_000, NowMs))
        {
            Log($"{from}: over {Options.EmailLookupsPerMinute} e-mail look-ups a minute, refused");
            ctx.Response.Headers.RetryAfter = "60";
            return Error(429, "too many e-mail look-ups: try again in a minute");
        }
        if (!Names.IsValidEmail(address)) return Error(400, "invalid e-mail address");
        var a = Store.ByEmail(address);
        if (a == null) return Error(404, "no such address");
        return Ok(Caller(ctx)?.Id == a.Id ? OwnView(a) : new JsonObject { ["registered"] = true });
    }

    static bool ParseCount(string? text, out long value)
    {
        value = 0;
        return long.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value is >= 0 and <= int.MaxValue;
    }

    async Task<IResult> PostUser(HttpContext ctx)
    {
        var (form, formError) = await ReadForm(ctx);
        if (formError != null) return formError;
        string F(string k) => form![k].ToString().Trim();
        var name = F("username");
        var email = F("email").ToLowerInvariant();
        var link = F("referral_link");
        var newName = F("updateUsername");
        var newEmail = F("updateEmail").ToLowerInvariant();
        if (!Names.IsValidUsername(name)) return Error(400, "invalid user name");
        if (!ParseCount(F("credits"), out var credits)) return Error(400, "credits must be a whole number from 0 to 2147483647");
        if (email.Length > 0 && !Names.IsValidEmail(email)) return Error(400, "invalid e-mail address");
        if (newEmail.Length > 0 && !Names.IsValidEmail(newEmail)) return Error(400, "invalid e-mail address");
        if (newName.Length > 0 && !Names.IsValidUsername(newName)) return Error(400, "invalid user name");
        if (link.Length > 500) return Error(400, "referral link too long");

        var caller = Caller(ctx);
        var target = Store.ByUsername(name);
        if (target == null && caller != null && newName.Length > 0 && string.Equals(caller.Username, newName, StringComparison.OrdinalIgnoreCase))
            target = caller; // identity-change form: the previous name is gone, the caller's record takes the balance
        if (target == null)
        {
            if (newName.Length > 0 && newName != name) return Error(404, "no such user");
            // a new account: open to anybody, like a guest sign-in
            // an e-mail joins an account only together with its password (code 104), never through this form
            var fresh = new Account
            {
                Username = name,
                Credits = core.StartingCredits(credits, $"new account {name}"),
                ReferralLink = link,
                Week = core.Week.Current,
                Created = NowMs,
            };
            var created = Store.Create(fresh);
            if (created == null) return Error(409, "this user name is taken");
            var session = Store.NewSession(created.Id, NowMs);
            return Results.Text(new JsonObject { ["created"] = true, ["username"] = name, ["session"] = session, ["credits"] = created.Credits }.ToJsonString(), "application/json", statusCode: 201);
        }
        if (caller == null) return Error(401, "a session token of this account is needed (Authorization: Bearer TOKEN)");
        if (target.Id != caller.Id)
        {
            if (newName.Length > 0 && string.Equals(caller.Username, newName, StringComparison.OrdinalIgnoreCase)) target = caller;
            else return Error(403, "this token may change only its own account");
        }
        var wantName = newName.Length > 0 ? newName : target.Username;
        // an account without a password takes its e-mail only with the password, in one step (code 104): a
        // registration whose second step was lost leaves no e-mail behind, and its retry starts afresh
        var wantEmail = target.PasswordHash == null ? "" : newEmail.Length > 0 ? newEmail : email;
        if (!string.Equals(wantName, target.Username, StringComparison.Ordinal))
        {
            var other = Store.ByUsername(wantName);
            if (other != null && other.Id != target.Id) return Error(409, "this user name is taken");
        }
        if (wantEmail.Length > 0 && wantEmail != target.Email)
        {
            var other = Store.ByEmail(wantEmail);
            if (other != null && other.Id != target.Id) return Error(409, "this e-mail address belongs to another account");
        }
        string? refused = null;
        var result = Store.Modify(target.Id, a =>
        {
            // read-add-write stays, but an increase the server cannot account for is refused, whole
            refused = core.TakeBalance(a, credits);
            if (refused != null) return false;
            if (link.Length > 0) a.ReferralLink = link;
            a.Username = wantName;
            if (wantEmail.Length > 0) a.Email = wantEmail;
            return true;
        });
        if (result == Store.ModifyResult.Conflict) return Error(409, "this user name or e-mail address is taken");
        if (result == Store.ModifyResult.NotFound) return Error(404, "no such user");
        if (refused != null) return Error(403, refused);
        core.AccountChanged(target.Id);
        // the transaction has committed: the write is durable when this answer leaves
        return Ok(new JsonObject { ["stored"] = true, ["username"] = wantName, ["credits"] = credits });
    }

    async Task<(Account? caller, IFormCollection? form, IResult? error)> OwnForm(HttpContext ctx, string nameField)
    {
        if (!ctx.Request.HasFormContentType) return (null, null, Error(415, "form data expected"));
        var caller = Caller(ctx);
        if (caller == null) return (null, null, Error(401, "a session token is needed (Authorization: Bearer TOKEN)"));
        var (form, formError) = await ReadForm(ctx);
        if (formError != null) return (null, null, formError);
        var name = form![nameField].ToString().Trim().Replace(' ', '_');
        if (name.Length > 0 && !Names.IsSafe(name)) return (null, null, Error(400, "invalid user name"));
        if (name.Length > 0 && !string.Equals(name, caller.Username, StringComparison.OrdinalIgnoreCase))
            return (null, null, Error(403, "this token may change only its own account"));
        return (caller, form, null);
    }

    async Task<IResult> PostDevice(HttpContext ctx)
    {
        var (caller, form, error) = await OwnForm(ctx, "username");
        if (error != null) return error;
        var os = form!["os"].ToString().Trim();
        var version = form["version"].ToString().Trim();
        if (os.Length > 32 || version.Length > 32) return Error(400, "os or version too long");
        Store.Modify(caller!.Id, a => { a.Os = os; a.AppVersion = version; return true; });
        return Ok(new JsonObject { ["stored"] = true });
    }

    /// <summary>
    /// A conversion with the partner wallet. The wallet's approval ("keys": nonce, signature, time stamp) must be
    /// signed with the partner key for exactly this player, method, amount and address, be recent and unused; the
    /// server then moves the credits itself, so a link typed by hand or replayed changes nothing.
    /// </summary>
    async Task<IResult> PostCredits(HttpContext ctx)
    {
        var (caller, form, error) = await OwnForm(ctx, "username");
        if (error != null) return error;
        if (!long.TryParse(form!["credits"].ToString().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var credits) || credits <= 0 || credits > int.MaxValue)
            return Error(400, "credits must be a positive whole number");
        var address = form["address"].ToString().Trim();
        if (address.Length > 200) return Error(400, "address too long");
        var method = form["method"].ToString().Trim();
        if (method.Length == 0) method = PartnerSignature.CreditsToToken;
        if (!PartnerSignature.IsMethod(method)) return Error(400, "unknown conversion method");
        if (!string.Equals(form["approved"].ToString().Trim(), "true", StringComparison.Ordinal)) return Error(403, "the conversion was not approved");
        if (Options.PartnerKey.Length == 0) return Error(403, "conversions are not enabled on this server");
        // the passphrase and keys are secrets: checked, never stored or logged
        if (!ApprovalKeys(form["keys"].ToString(), out var nonce, out var signature, out var stamp))
        {
            Log($"account {caller!.Id}: conversion without a signed approval refused");
            return Error(403, "the approval is not signed");
        }
        var now = NowMs;
        if (Math.Abs(now / 1000 - stamp) > Options.PartnerApprovalMaxAgeSeconds)
        {
            Log($"account {caller!.Id}: conversion with an expired approval refused");
            return Error(403, "the approval has expired");
        }
        var payload = PartnerSignature.Payload(method, caller!.Address.Replace(' ', '_'), credits, address, nonce, stamp);
        if (!PartnerSignature.Verify(Options.PartnerKey, payload, signature))
        {
            Log($"account {caller.Id}: conversion whose approval does not match (forged, or for another amount or player) refused");
            return Error(403, "the approval does not match this conversion");
        }
        var toToken = method == PartnerSignature.CreditsToToken;
        switch (Store.ApplyConversion(caller.Id, toToken, credits, address, nonce, now, out var balance))
        {
            case Store.ConversionResult.Replayed:
                Log($"account {caller.Id}: conversion approval used a second time refused");
                return Error(409, "this approval was already used");
            case Store.ConversionResult.NotEnoughCredits:
                Log($"account {caller.Id}: conversion of {credits} credits over the balance {balance} refused");
                return Error(409, "not enough credits for this conversion");
            case Store.ConversionResult.OverTheCap:
                Log($"account {caller.Id}: conversion of {credits} tokens past the largest balance (now {balance}) refused");
                return Error(409, "the balance cannot hold these credits");
            case Store.ConversionResult.NoAccount:
                return Error(404, "no such user");
        }
        return Ok(new JsonObject { ["recorded"] = true, ["credits"] = credits, ["approved"] = true, ["method"] = method, ["balance"] = balance });
    }

    void Log(string line) => core.Log.Warn(line);

    /// <summary>Reads the approval's "keys" object: {"iv": nonce, "secret": signature, "timestamp": seconds}.</summary>
    static bool ApprovalKeys(string text, out string nonce, out string signature, out long stamp)
    {
        nonce = signature = "";
        stamp = 0;
        if (text.Length is 0 or > 1024) return false;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return false;
            nonce = o["iv"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? o["iv"]!.GetValue<string>() : "";
            signature = o["secret"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? o["secret"]!.GetValue<string>() : "";
            var ts = o["timestamp"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? o["timestamp"]!.GetValue<string>() : "";
            return nonce.Length is >= 16 and <= 64 && nonce.All(char.IsAsciiHexDigit) && signature.Length == 64
                && long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out stamp);
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    static IResult Answer(RewardAnswer a) => Results.Text(a.Body.ToJsonString(), "application/json", statusCode: a.Status);

    async Task<IResult> PostImpression(HttpContext ctx)
    {
        var (caller, form, error) = await OwnForm(ctx, "username");
        if (error != null) return error;
        return Answer(core.OpenImpression(caller!.Id, form!["format"].ToString().Trim(), form["seconds"].ToString()));
    }

    async Task<IResult> PostReward(HttpContext ctx)
    {
        var (caller, form, error) = await OwnForm(ctx, "username");
        if (error != null) return error;
        return Answer(core.ClaimReward(caller!.Id, form!["kind"].ToString().Trim(), form["impression"].ToString().Trim(), form["amount"].ToString()));
    }

    /// <summary>The credit packs of the store and what each pays.</summary>
    static readonly Dictionary<string, long> Packs = new(StringComparer.Ordinal) { ["credit50"] = 50, ["credit200"] = 200, ["credit500"] = 500 };

    /// <summary>The sandbox store's own server: it takes the purchase of a pack, records a receipt and pays the pack's
    /// credits to the buyer as a grant, which the game's balance write then claims (as a real store's receipt would
    /// be checked before the credits are given).</summary>
    async Task<IResult> PostStorePurchase(HttpContext ctx)
    {
        if (!Options.SandboxStore) return Error(404, "no such path");
        var (caller, form, error) = await OwnForm(ctx, "username");
        if (error != null) return error;
        var product = form!["product"].ToString().Trim();
        if (!Packs.TryGetValue(product, out var credits)) return Error(400, "unknown product");
        var receipt = "sandbox-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        Store.AddReceipt(receipt, caller!.Id, product, credits, NowMs, sandbox: true);
        core.Log.Info($"account {caller.Id}: sandbox store purchase of {product}, receipt {receipt}");
        return Ok(new JsonObject { ["receipt"] = receipt, ["product"] = product, ["credits"] = credits, ["sandbox"] = true });
    }

    async Task<IResult> PostReferrals(HttpContext ctx)
    {
        var (caller, form, error) = await OwnForm(ctx, "referrer");
        if (error != null) return error;
        var referee = form!["referee"].ToString().Trim();
        var link = form["referral_link"].ToString().Trim();
        if (referee.Length > 0 && !Names.IsSafe(referee)) return Error(400, "invalid referee name");
        if (link.Length > 500) return Error(400, "referral link too long");
        Store.AddReferral(caller!.Id, referee, link, NowMs);
        return Ok(new JsonObject { ["recorded"] = true });
    }

    static bool PathSafe(string s) =>
        !s.Contains('/', StringComparison.Ordinal) && !s.Contains('\\', StringComparison.Ordinal) && !s.Contains("..", StringComparison.Ordinal)
        && !s.Any(ch => char.IsControl(ch) || ch is '\'' or '"' or ';' or '%' or '*' or '?' or '<' or '>' or '|' or ':');

    /// <summary>Photo uploads being taken now, by account and by client address.</summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _uploading = new(StringComparer.Ordinal);

    bool TryStartUpload(string key)
    {
        while (true)
        {
            var n = _uploading.GetOrAdd(key, 0);
            if (n >= Options.PhotoUploadsAtOnce) return false;
            if (_uploading.TryUpdate(key, n + 1, n)) return true;
        }
    }

    void EndUpload(string key)
    {
        while (true)
        {
            var n = _uploading.GetOrAdd(key, 1);
            if (n <= 1 ? _uploading.TryRemove(new KeyValuePair<string, int>(key, n)) : _uploading.TryUpdate(key, n - 1, n)) return;
        }
    }

    async Task<IResult> PostPhoto(HttpContext ctx)
    {
        var caller = Caller(ctx);
        if (caller == null) return Error(401, "a session token is needed (Authorization: Bearer TOKEN)");
        if (!ctx.Request.HasFormContentType) return Error(415, "multipart form data expected");
        if (ctx.Request.ContentLength > Options.PhotoMaxBytes + 64 * 1024) return Error(413, "photo too large");
        // uploads are bounded per account and per client address, in a minute and at once, before the body is read
        var from = WebSocketEndpoint.AddressOf(ctx);
        string account = "photo:" + caller.Id.ToString(CultureInfo.InvariantCulture), address = "photo@" + from;
        if (!core.Windows.TryTakeAll([(account, Options.PhotoUploadsPerMinute), (address, Options.PhotoUploadsPerMinute)], 60_000, NowMs))
        {
            Log($"account {caller.Id} from {from}: photo upload over {Options.PhotoUploadsPerMinute} a minute refused");
            ctx.Response.Headers.RetryAfter = "60";
            return Error(429, "too many photo uploads: try again in a minute");
        }
        if (!TryStartUpload(account))
            return Error(429, "another photo upload of this account is being taken");
        try
        {
            if (!TryStartUpload(address))
                return Error(429, "another photo upload from this address is being taken");
            try
            {
                return await TakePhoto(ctx, caller);
            }
            finally
            {
                EndUpload(address);
            }
        }
        finally
        {
            EndUpload(account);
        }
    }

    async Task<IResult> TakePhoto(HttpContext ctx, Account caller)
    {
        var (form, formError) = await ReadForm(ctx);
        if (formError != null) return formError;
        var fileName = form!["fileName"].ToString();
        if (fileName.Length > 254 || !PathSafe(fileName)) return Error(400, "invalid file name");
        var file = form.Files["file"];
        if (file == null) return Error(400, "the form has no \"file\" part");
        if (file.Length > Options.PhotoMaxBytes) return Error(413, "photo too large");
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, ctx.RequestAborted);
        if (!PngCheck.IsValid(bytes, Options.PhotoMaxDimension, out var reason)) return Error(415, $"not an accepted PNG image: {reason}");
        // the picture is decoded in full and what is stored is our own encoding of its pixels: nothing of the
        // uploaded file (extra chunks, trailing bytes, crafted compression) is kept or served
        if (Reencode(bytes) is not { } clean)
        {
            core.Log.Warn($"account {caller.Id}: photo that does not decode refused");
            return Error(415, "not an accepted PNG image: it does not decode");
        }
        bytes = clean;
        // on PostgreSQL in the shared database, so that every node of a cluster serves it
        if (Store.IsPostgres) Store.SavePhoto(caller.Id, bytes);
        else
        {
            // the stored name comes from the token's account, never from the request
            Directory.CreateDirectory(Options.PhotoDir);
            var path = Path.Combine(Options.PhotoDir, $"{caller.Id.ToString(CultureInfo.InvariantCulture)}.png");
            // a temporary file of this upload's own: two uploads of one account at once must not move each other's file
            var tmp = $"{path}.{Guid.NewGuid():N}.tmp";
            await File.WriteAllBytesAsync(tmp, bytes, ctx.RequestAborted);
            File.Move(tmp, path, overwrite: true);
        }
        Store.Modify(caller.Id, a => { a.CustomAvatar = 1; return true; });
        return Ok(new JsonObject { ["stored"] = true, ["path"] = $"sample/upload/{caller.Address}.png" });
    }

    /// <summary>Decodes the PNG fully (the image library the game uses) and encodes its pixels again as RGBA PNG; null
    /// when it does not decode.</summary>
    static byte[]? Reencode(byte[] png)
    {
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4) return null;
            using var ms = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
            return ms.ToArray();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException)
        {
            return null;
        }
    }

    IResult GetPhoto(string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal)) return Error(400, "photo names end in .png");
        var identity = file[..^4];
        if (!Names.IsSafe(identity)) return Error(400, "invalid name");
        var a = Store.ByAddress(identity);
        if (a == null) return Error(404, "no such player");
        if (Store.IsPostgres && Store.Photo(a.Id) is { } kept) return Results.File(kept, "image/png");
        // a server on SQLite keeps photos as files (so did a node before its photos moved into the database)
        var path = Path.Combine(Options.PhotoDir, $"{a.Id.ToString(CultureInfo.InvariantCulture)}.png");
        if (!File.Exists(path)) return Error(404, "no photo");
        return Results.File(File.ReadAllBytes(path), "image/png");
    }
}
