/*
 * Drives a real server over HTTP and web sockets: accounts, credits, renames, e-mail look-ups,
 * photo uploads, and the pairing and relay of game packets. xUnit builds a new instance of the
 * class for each test, so InitializeAsync starts a server on a fresh data folder and DisposeAsync
 * stops it and removes the folder, which is why names such as alice can recur from test to test. A
 * test gets a session token from Create, or from a code 100 sign-in, and hands it to Post, Get or
 * Upload as a Bearer header. The same token is good on the REST routes and on the game socket, and
 * Register relies on that.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Karvex.Server.Tests;

/// <summary>The server as a library on free loopback ports, driven over real sockets.</summary>
public sealed class LoopbackTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so test classes running in parallel, or
    /// the remains of a broken run, can't share its data.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-loop-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    readonly HttpClient _http = new();

    /// <summary>
    /// Port 0 lets the system pick free ports, so the addresses are known only after the start:
    /// HTTP calls need BaseAddress set here, and sockets read WebSocketUri from the running server.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Tests lean on these limits: MaxMessageBytes must stay below the 4502-byte message of the
        // 1009 test, PhotoUploadsAtOnce must allow eight parallel uploads, and SandboxStore is
        // what lets store/purchase succeed.
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000, MaxMessageBytes = 4096, SandboxStore = true, PhotoUploadsPerMinute = 100, PhotoUploadsAtOnce = 8 });
        _http.BaseAddress = _server.HttpUri;
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, because it keeps its files there. An
        // IOException from a file still held, or a folder already gone, is swallowed so that
        // cleaning up can't fail a passed test.
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static FormUrlEncodedContent Form(params (string, string)[] fields) => new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// A null token leaves the Authorization header out altogether, which is how tests act as an
    /// anonymous caller. The path has no leading slash, as it is resolved against BaseAddress, and
    /// the caller disposes the response.
    /// </summary>
    async Task<HttpResponseMessage> Post(string path, string? token, params (string, string)[] fields)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = Form(fields) };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await _http.SendAsync(req);
    }

    /// <summary>
    /// Returns the status unchecked, so a test can look at refusals as well; the body is read in
    /// full before the response is disposed.
    /// </summary>
    async Task<(HttpStatusCode status, string body)> Get(string path, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await _http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Makes the account without a token, insists on 201 and returns the session token from the
    /// reply, which is the caller's only proof of ownership in later requests.
    /// </summary>
    async Task<string> Create(string name, int credits = 0)
    {
        using var res = await Post("user", null, ("address", ""), ("credits", credits.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("username", name), ("email", ""), ("referral_link", ""));
        Assert.Equal(HttpStatusCode.Created, res.StatusCode);
        return (string)JsonNode.Parse(await res.Content.ReadAsStringAsync())!["session"]!;
    }

    /// <summary>Signs the REST-made account in on the game socket with its token and registers an e-mail (code 104).</summary>
    async Task Register(string token, string name, string email, string password)
    {
        // Code 100 carries the REST token, so the socket joins the existing account, and 104 may
        // only follow that sign-in. Both replies are awaited, so on return the e-mail and password
        // are in place and REST calls can count on them.
        await using var ws = new Ws();
        await ws.Socket.ConnectAsync(_server.WebSocketUri, default);
        await ws.Send(new JsonObject { ["type"] = 100, ["username"] = name, ["session"] = token }.ToJsonString());
        Assert.Equal(1, (int)(await ws.Next(100))["code"]!);
        await ws.Send(new JsonObject { ["type"] = 104, ["username"] = name, ["email"] = email, ["password"] = password, ["week"] = 0 }.ToJsonString());
        Assert.Equal(name, (string)(await ws.Next(104))["user"]!["username"]!);
    }

    /// <summary>
    /// One account goes through its life in a fixed order: create, buy, write, register, rename,
    /// then refused writes. Each step checks the state left by the one before, so steps can't be
    /// moved or dropped alone.
    /// </summary>
    [Fact]
    public async Task RestCreateReadBalanceWriteAndRename()
    {
        Assert.Contains("error", (await Get("user/alice")).body);
        var token = await Create("alice");

        var (status, body) = await Get("user/alice", token);
        Assert.Equal(HttpStatusCode.OK, status);
        var rec = JsonNode.Parse(body)!;
        Assert.Equal(0, (int)rec["credits"]!);
        Assert.Equal(0, (int)rec["warning"]!);
        Assert.Equal("", (string)rec["email"]!);
        Assert.Equal("", (string)rec["referral_link"]!);

        // the balance grows by what the server can account for: here two packs bought in the sandbox store
        foreach (var pack in new[] { "credit200", "credit50" })
            using (var res = await Post("store/purchase", token, ("username", "alice"), ("product", pack)))
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // The posted 250 equals the two packs, 200 + 50, on a starting balance of 0; the form
        // states a balance the server can already account for.
        using (var res = await Post("user", token, ("address", ""), ("credits", "250"), ("username", "alice"), ("email", ""), ("referral_link", "https://l.example/referral1")))
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        rec = JsonNode.Parse((await Get("user/alice", token)).body)!;
        Assert.Equal(250, (int)rec["credits"]!);
        Assert.Equal("https://l.example/referral1", (string)rec["referral_link"]!);

        // without a password the form stores no e-mail: an address joins an account only with its password (104)
        using (var res = await Post("user", token, ("address", ""), ("credits", "250"), ("username", "alice"), ("email", "alice@example.com"),
                   ("updateUsername", "alice"), ("updateEmail", "alice@example.com"), ("referral_link", "")))
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // The write above was answered with 200 even though the address was not stored, so only
        // reading the record back shows it.
        Assert.Equal("", (string)JsonNode.Parse((await Get("user/alice", token)).body)!["email"]!);
        Assert.Contains("error", (await Get("email/alice@example.com", token)).body);
        await Register(token, "alice", "alice@example.com", "pw-alice-1");

        // The username field names the account as it is now and updateUsername the name it shall
        // get. The token belongs to the account and not to the name, so it goes on working for
        // user/alicia below.
        using (var res = await Post("user", token, ("address", ""), ("credits", "250"), ("username", "alice"), ("email", "alice@example.com"),
                   ("updateUsername", "alicia"), ("updateEmail", "alice@example.com"), ("referral_link", "")))
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Contains("error", (await Get("user/alice")).body);
        rec = JsonNode.Parse((await Get("user/alicia", token)).body)!;
        Assert.Equal(250, (int)rec["credits"]!);
        Assert.Equal("alice@example.com", (string)rec["email"]!);
        // The look-up by e-mail must lead to the renamed account with its balance, not to a stale
        // entry under the old name.
        var byMail = JsonNode.Parse((await Get("email/alice@example.com", token)).body)!;
        Assert.Equal("alicia", (string)byMail["username"]!);
        Assert.Equal(250, (int)byMail["credits"]!);
        Assert.Contains("error", (await Get("email/nobody@example.com")).body);

        // a taken name is a clear conflict; the balance stays
        await Create("bob");
        // The form asks for a balance of 1 and a taken name at once. The 409 has to refuse both
        // parts: a write that stored the credits before it checked the name would leave 1 instead
        // of 250.
        using (var res = await Post("user", token, ("credits", "1"), ("username", "alicia"), ("updateUsername", "bob")))
            Assert.Equal(HttpStatusCode.Conflict, res.StatusCode);
        Assert.Equal(250, (int)JsonNode.Parse((await Get("user/alicia", token)).body)!["credits"]!);

        using (var res = await Post("user", token, ("credits", "-5"), ("username", "alicia")))
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
    }

    [Fact]
    public async Task ARegistrationWhoseCode104WasLostSucceedsWhenTriedAgain()
    {
        var token = await Create("alice");
        // Sends updateEmail like a real registration, so the form does try to attach the address;
        // it is used twice to show that a repeat is accepted.
        async Task Write() // the registration's REST write
        {
            using var res = await Post("user", token, ("address", ""), ("credits", "0"), ("username", "alice"), ("email", "alice@example.com"),
                ("updateUsername", "alice"), ("updateEmail", "alice@example.com"), ("referral_link", ""));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
        await Write();
        // code 104 is lost: the address must not be left on the account without its password
        Assert.Contains("\"error\"", (await Get("email/alice@example.com", token)).body);
        // Asks the store directly as well, since the REST answer alone could hide an address that
        // was in fact saved.
        Assert.Null(_server.Store.ByEmail("alice@example.com"));

        // the player tries again: the look-up finds no record, the write and code 104 go through
        await Write();
        await Register(token, "alice", "alice@example.com", "pw-alice-1");
        var rec = JsonNode.Parse((await Get("email/alice@example.com", token)).body)!;
        Assert.Equal("alice", (string)rec["username"]!);
        // A password hash on the record found by e-mail proves that the address and the password
        // arrived together.
        Assert.NotNull(_server.Store.ByEmail("alice@example.com")!.PasswordHash);
    }

    [Fact]
    public async Task PrivateFieldsAreHiddenAndWritesNeedTheOwnersToken()
    {
        var alice = await Create("alice", 100);
        await Register(alice, "alice", "alice@example.com", "pw-alice-1");
        // Sets a referral link so that the check for l.example below has something to hide;
        // without it that check would pass for nothing.
        using (await Post("user", alice, ("credits", "100"), ("username", "alice"), ("email", "alice@example.com"), ("referral_link", "https://l.example/r"))) { }
        var bob = await Create("bob");

        // Null is an anonymous caller and bob a signed-in stranger; both must get the same reduced
        // view.
        foreach (var token in new[] { null, bob })
        {
            var (_, body) = await Get("user/alice", token);
            Assert.Contains("\"username\":\"alice\"", body);
            Assert.DoesNotContain("credits", body);
            Assert.DoesNotContain("alice@example.com", body);
            Assert.DoesNotContain("l.example", body);
            var mail = (await Get("email/alice@example.com", token)).body;
            Assert.DoesNotContain("credits", mail);
            Assert.DoesNotContain("alice\"", mail);
            Assert.DoesNotContain("error", mail); // the address is known: registration can tell
        }

        // The order counts: the two user forms come first because Skip(2) further down leaves them
        // out when the owner repeats the writes.
        var writes = new (string path, (string, string)[] form)[]
        {
            ("user", [("credits", "999999"), ("username", "alice"), ("email", ""), ("referral_link", "")]),
            ("user", [("credits", "0"), ("username", "alice"), ("updateUsername", "stolen"), ("updateEmail", "")]),
            ("device", [("username", "alice"), ("os", "android"), ("version", "9")]),
            ("credits", [("username", "alice"), ("address", "w"), ("credits", "10"), ("passphrase", "p"), ("approved", "true"), ("keys", "{}")]),
            ("referrals", [("referrer", "alice"), ("referee", "bob"), ("referral_link", "")]),
        };
        // Separates two refusals: 401 when the token is missing or unknown, 403 when it is valid
        // but belongs to another account.
        foreach (var (path, form) in writes)
        {
            using (var res = await Post(path, null, form)) Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
            using (var res = await Post(path, bob, form)) Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
            using (var res = await Post(path, "made-up-token", form)) Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
        }
        // The refused forms asked for 999999 and 0, so a balance still at 100 shows that neither
        // was applied.
        Assert.Equal(100, (int)JsonNode.Parse((await Get("user/alice", alice)).body)!["credits"]!);

        // the owner's writes go through; a conversion also needs the wallet's signed approval (PartnerTests)
        foreach (var (path, form) in writes.Skip(2).Where(w => w.Item1 != "credits"))
            using (var res = await Post(path, alice, form)) Assert.Equal(HttpStatusCode.OK, res.StatusCode);
    }

    /// <summary>An RGB PNG of the size: black pixels, or the given image data, with extra chunks before it.</summary>
    internal static byte[] Png(int w, int h, byte[]? idat = null, params (string type, byte[] data)[] extra)
    {
        // Writes one PNG chunk: big-endian data length, four-letter type, data, CRC. The length
        // counts the data only, while the CRC covers type and data, hence the joined array. The
        // buffer b4 can serve twice because Write copies it into the stream.
        static void Chunk(MemoryStream s, string type, byte[] data)
        {
            Span<byte> b4 = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(b4, (uint)data.Length);
            s.Write(b4);
            var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(td);
            BinaryPrimitives.WriteUInt32BigEndian(b4, Crc(td));
            s.Write(b4);
        }
        // The CRC-32 that PNG prescribes, worked bit by bit: it starts with all ones, takes eight
        // shifts per byte and is inverted at the end. A decoder that checks it rejects the chunk
        // if any of these differ.
        static uint Crc(byte[] d)
        {
            uint c = 0xFFFFFFFF;
            foreach (var x in d) { c ^= x; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
            return ~c;
        }
        var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width takes bytes 0 to 3 and height 4 to 7; then come bit depth 8 and colour type 2
        // (RGB). The last three bytes stay 0: standard compression and filtering, no interlace.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        foreach (var (type, data) in extra) Chunk(ms, type, data);
        if (idat == null)
        {
            // Each row is a filter byte 0 and three zero bytes per pixel, so a 16 x 8 picture is 8
            // * (1 + 48) = 392 bytes before compression.
            var raw = new MemoryStream();
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
                for (int y = 0; y < h; y++) { z.WriteByte(0); z.Write(new byte[w * 3]); }
            // Read only after the using has closed the zlib stream; before that the end of the
            // data and its checksum may not have been written.
            idat = raw.ToArray();
        }
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The file part is called photo.png whatever the bytes are, and the wanted name travels in a
    /// separate fileName field, so tests can vary content and name independently.
    /// </summary>
    async Task<HttpStatusCode> Upload(string? token, byte[] bytes, string fileName)
    {
        using var form = new MultipartFormDataContent { { new ByteArrayContent(bytes), "file", "photo.png" }, { new StringContent(fileName), "fileName" } };
        using var req = new HttpRequestMessage(HttpMethod.Post, "photos/sample/GetFile.php") { Content = form };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await _http.SendAsync(req);
        return res.StatusCode;
    }

    [Fact]
    public async Task PhotoUploadAndDownloadWithNamesThatReachNoPath()
    {
        var alice = await Create("alice");
        var png = Png(16, 8);
        Assert.Equal(HttpStatusCode.Unauthorized, await Upload(null, png, "alice"));
        // Script text under the name photo.png gets 415, so the content decides and not the
        // extension.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Upload(alice, Encoding.UTF8.GetBytes("<?php system($_GET['c']); ?>"), "alice"));
        var broken = (byte[])png.Clone();
        // The file ends with the 12 bytes of IEND, preceded by the 4-byte CRC of IDAT, so the 20th
        // byte from the end lies inside the IDAT data. Flipping it leaves signature and header
        // intact but makes the CRC wrong.
        broken[^20] ^= 0xFF;
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Upload(alice, broken, "alice"));
        // This PNG is well formed, so the refusal comes from its dimensions: 4096 pixels wide.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Upload(alice, Png(4096, 1), "alice"));
        Assert.Equal(HttpStatusCode.BadRequest, await Upload(alice, png, "../../karvex.db"));
        // whatever name the form gives, the photo is stored under the token's account
        Assert.Equal(HttpStatusCode.OK, await Upload(alice, png, "bob"));
        // several uploads of one account at once (this server allows 8): each is stored whole, none trips over another's temporary file
        Assert.All(await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Upload(alice, png, "alice"))), s => Assert.Equal(HttpStatusCode.OK, s));

        // photos are named by the player's id, never by a name
        var bytes = await _http.GetByteArrayAsync($"photos/sample/upload/{_server.Store.ByUsername("alice")!.Address}.png");
        // Both files are decoded to RGBA because the same picture can be encoded to different PNG
        // bytes; size and pixels are what must agree.
        var stored = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); // our own encoding of the same picture
        var sent = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((sent.Width, sent.Height), (stored.Width, stored.Height));
        Assert.Equal(sent.Data, stored.Data);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("photos/sample/upload/alice.png")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("photos/sample/upload/bob.png")).status);
        // Nine uploads were accepted, one as bob and eight in parallel, yet one file remains: each
        // replaced the last and no temporary file is left over.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "photos")));

        // Escaped slashes (%2F) and backslashes (%5C) stay within one URL segment and so reach the
        // handler as part of the name. Either 400 or 404 will do; a 200 or a 500 fails the test.
        foreach (var bad in new[] { "..%2F..%2Fkarvex.db", "..%5Ckarvex.db", "a'%20OR%201=1--", "a%3Bdrop", "%2E%2E", "x%00y" })
        {
            var (status, body) = await Get($"photos/sample/upload/{bad}.png");
            Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{bad}: {status}");
            Assert.True(body.Length == 0 || body.Contains("error", StringComparison.Ordinal), bad); // Kestrel itself refuses a NUL with an empty 400
            var (us, ub) = await Get($"user/{bad}");
            Assert.True(us is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"user/{bad}: {us}");
            Assert.True(ub.Length == 0 || ub.Contains("error", StringComparison.Ordinal), bad);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("user/a'b")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("photos/sample/upload/a;b.png")).status);
    }

    /// <summary>
    /// A game client with one receive buffer for its whole life, so only one Next or Receive may
    /// run at a time on an instance.
    /// </summary>
    sealed class Ws : IAsyncDisposable
    {
        public readonly ClientWebSocket Socket = new();
        /// <summary>The player's id from the sign-in reply.</summary>
        public string Address = "";
        readonly byte[] _buf = new byte[64 * 1024];

        public async Task Send(string text) => await Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, default);

        /// <summary>
        /// Packets of other types are read and dropped, so a test must wait for types in the order
        /// they arrive. The ten seconds cover the whole wait, not each packet.
        /// </summary>
        public async Task<JsonObject> Next(int type)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (true)
            {
                var text = await Receive(cts.Token);
                var o = (JsonObject)JsonNode.Parse(text)!;
                if ((int)o["type"]! == type) return o;
            }
        }

        /// <summary>
        /// Collects fragments until EndOfMessage and decodes once, since a UTF-8 character may be
        /// split between two of them. A close frame becomes an exception, and Socket.CloseStatus
        /// then holds the server's code.
        /// </summary>
        public async Task<string> Receive(CancellationToken ct)
        {
            int n = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await Socket.ReceiveAsync(_buf.AsMemory(n), ct);
                if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException($"closed {Socket.CloseStatus}");
                n += r.Count;
            } while (!r.EndOfMessage);
            return Encoding.UTF8.GetString(_buf, 0, n);
        }

        public async ValueTask DisposeAsync()
        {
            // The closing handshake is tried only on an open socket; one the server has already
            // closed is just disposed. The connection can still drop between check and close,
            // hence the catch.
            try { if (Socket.State == WebSocketState.Open) await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default); } catch (WebSocketException) { }
            Socket.Dispose();
        }
    }

    /// <summary>
    /// Signs in by name alone, without a session, and keeps the address from the reply, which other
    /// players must put in uid to reach this one. The caller disposes the client.
    /// </summary>
    async Task<Ws> Guest(string name)
    {
        var ws = new Ws();
        await ws.Socket.ConnectAsync(_server.WebSocketUri, default);
        await ws.Send($$"""{"type":100,"username":"{{name}}"}""");
        var reply = await ws.Next(100);
        Assert.Equal(1, (int)reply["code"]!);
        ws.Address = (string)reply["address"]!;
        return ws;
    }

    [Fact]
    public async Task GameSocketPairsRelaysAndClosesAnOversizedMessageWith1009()
    {
        await using var a = await Guest("alice");
        await using var b = await Guest("bob");
        await a.Send("""{"type":6}""");
        await b.Send("""{"type":6}""");
        var pa = await a.Next(6);
        var pb = await b.Next(6);
        // Exclusive or: exactly one of the pair may be host, and it doesn't matter which.
        Assert.True((bool)pa["host"]! ^ (bool)pb["host"]!);

        // The x values 0 to 19 serve as sequence numbers, so the reads on the other side show that
        // nothing is lost or reordered.
        for (int i = 0; i < 20; i++) await a.Send($$"""{"type":2,"uid":"{{b.Address}}","x":{{i}},"y":0,"ismove":true}""");
        for (int i = 0; i < 20; i++) Assert.Equal(i, (int)(await b.Next(2))["x"]!);

        // one oversized message in fragments: that connection is closed with 1009, the others carry on
        await using var big = await Guest("mallory");
        // Three fragments of 1500 bytes and the final 2 make 4502, over the limit of 4096, though
        // each fragment alone is below it. The server must therefore count across the fragments of
        // a message.
        var chunk = Encoding.UTF8.GetBytes(new string(' ', 1500));
        for (int i = 0; i < 3; i++) await big.Socket.SendAsync(chunk, WebSocketMessageType.Text, false, default);
        await big.Socket.SendAsync(Encoding.UTF8.GetBytes("{}"), WebSocketMessageType.Text, true, default);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await Assert.ThrowsAsync<WebSocketException>(() => big.Receive(cts.Token));
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, big.Socket.CloseStatus);

        // Sent from b to a, the other way round from before, to show that the pair outlives the
        // closed connection.
        await b.Send($$"""{"type":10,"uid":"{{a.Address}}","heart":2,"point":9}""");
        Assert.Equal(9, (int)(await a.Next(10))["point"]!);
    }

    [Fact]
    public async Task ASocketSessionTokenWorksOnTheRestService()
    {
        var ws = new Ws();
        await ws.Socket.ConnectAsync(_server.WebSocketUri, default);
        await ws.Send("""{"type":100,"username":"Guest_0123456789"}""");
        // Here the token comes from the socket sign-in instead of POST user, and the REST calls
        // below accept it just the same.
        var token = (string)(await ws.Next(100))["session"]!;
        using (var res = await Post("store/purchase", token, ("product", "credit50")))
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using (var res = await Post("user", token, ("address", ""), ("credits", "42"), ("username", "Guest_0123456789"), ("email", ""), ("referral_link", "")))
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // Asks on the socket for the balance just written over REST: 42, covered by the 50 bought
        // before. Both ways in must see one record.
        await ws.Send("""{"type":105,"username":"Guest_0123456789","coins":42}""");
        Assert.Equal(42, (int)(await ws.Next(105))["user"]!["coins"]!);
        await ws.DisposeAsync();
    }
}
