/*
 * Tries separate faults against a server on loopback, or against the in-memory core where the
 * clock has to move. A test calls Start with the options it needs, then signs players in with
 * Guest and pairs them with Pair. Moves reads a socket in the background, and Relays sends a
 * numbered move and tells whether it arrived. DisposeAsync takes down the sockets, the server and
 * the directory, in that order.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>The smaller faults, each tried against the real server: a former opponent's relay, sessions that never
/// expire, photos stored undecoded, a world-readable database, and a server that could only speak plain text.</summary>
public sealed class SmallerFaultTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-faults-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Start is called; the session test never calls it, so clean-up has to cope with
    /// that.
    /// </summary>
    KarvexServer? _server;
    readonly List<ClientWebSocket> _sockets = [];

    /// <summary>
    /// Nothing is started here, because each test chooses its own options through Start.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Abort drops a socket without the closing handshake, so clean-up does not wait for the
        // other side. The server goes next, since it holds files open in the directory that is
        // deleted last.
        foreach (var s in _sockets) { s.Abort(); s.Dispose(); }
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Configure runs after the defaults and can override them. The low iteration count keeps
    /// password hashing cheap, and the server is kept in the field for Guest and DisposeAsync.
    /// </summary>
    async Task<KarvexServer> Start(Action<ServerOptions>? configure = null)
    {
        var o = new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000 };
        configure?.Invoke(o);
        return _server = await KarvexServer.StartAsync(o);
    }

    /// <summary>
    /// With a session the player returns to an existing account; without one a new guest is made.
    /// Code 1 means that the sign-in was accepted. The address returned is the id that other
    /// players send to.
    /// </summary>
    async Task<(ClientWebSocket ws, string session, string address)> Guest(string name, string? session = null)
    {
        var ws = await OpenAsync(_server!.WebSocketUri);
        _sockets.Add(ws);
        await SendAsync(ws, session == null ? $$"""{"type":100,"username":"{{name}}"}""" : $$"""{"type":100,"username":"{{name}}","session":"{{session}}"}""");
        var r = await NextAsync(ws, 100);
        Assert.Equal(1, (int)r["code"]!);
        return (ws, (string)r["session"]!, (string)r["address"]!);
    }

    /// <summary>
    /// Both requests go out before either reply is awaited, as a player can only be matched once
    /// the other has asked as well.
    /// </summary>
    static async Task Pair(ClientWebSocket a, ClientWebSocket b)
    {
        await SendAsync(a, """{"type":6}""");
        await SendAsync(b, """{"type":6}""");
        await NextAsync(a, 6);
        await NextAsync(b, 6);
    }

    /// <summary>Moves received by a socket, read in the background so that waiting for none harms nothing.</summary>
    sealed class Moves
    {
        /// <summary>
        /// Filled by the background task and searched by Got on another thread, hence the lock
        /// around each use.
        /// </summary>
        readonly List<int> _xs = [];
        /// <summary>
        /// The loop ends when a wait is cancelled or the socket fails, which clean-up brings about
        /// by aborting it. Once a socket has its Moves, nothing else may read from it: a
        /// ClientWebSocket allows one receive at a time, and messages of other types are swallowed
        /// here.
        /// </summary>
        public Moves(ClientWebSocket ws) => _ = Task.Run(async () =>
        {
            try { while (true) { var m = await NextAsync(ws, 2, 60); lock (_xs) _xs.Add((int)m["x"]!); } }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
        });

        /// <summary>
        /// Looks 20 times, 50 ms apart, so a move that arrives is reported at once and a missing
        /// one costs the full second.
        /// </summary>
        public async Task<bool> Got(int x)
        {
            for (int i = 0; i < 20; i++) { lock (_xs) if (_xs.Contains(x)) return true; await Task.Delay(50); }
            return false;
        }
    }

    /// <summary>True when a move from <paramref name="from"/> reaches <paramref name="to"/> within a second.</summary>
    static async Task<bool> Relays(ClientWebSocket from, Moves to, string toAddress, int x)
    {
        // Each call in a test uses a new x, so a move that arrives late cannot be taken for the
        // next one.
        await SendAsync(from, $$"""{"type":2,"uid":"{{toAddress}}","x":{{x}}}""");
        return await to.Got(x);
    }

    [Fact]
    public async Task AFormerOpponentNoLongerRelaysAfterASoloRunOrAReconnect()
    {
        var server = await Start();
        var (a, _, aAddr) = await Guest("ann");
        var (b, _, bAddr) = await Guest("ben");
        await Pair(a, b);
        var aMoves = new Moves(a);
        var bMoves = new Moves(b);
        // The relay must work first, or the refusals below would prove nothing.
        Assert.True(await Relays(a, bMoves, bAddr, 1));
        // ben leaves the race for a solo run: ann's packets no longer reach him, nor his her
        await SendAsync(b, """{"type":39}""");
        // No reply to the solo run is awaited, because Moves is reading ben's socket; the pause
        // lets the server handle it.
        await Task.Delay(200);
        Assert.False(await Relays(a, bMoves, bAddr, 2));
        Assert.False(await Relays(b, aMoves, aAddr, 3));

        // a new race of ann's; then she comes back on a new connection: the opponent's packets reach her no more
        var c = await OpenAsync(server.WebSocketUri);
        _sockets.Add(c);
        await SendAsync(c, """{"type":100,"username":"cat"}""");
        await NextAsync(c, 100);
        await SendAsync(a, """{"type":6}""");
        await SendAsync(c, """{"type":6}""");
        // Pair cannot be used here: ann's reply would go to her Moves reader and never be seen.
        await Task.Delay(300);
        Assert.True(await Relays(c, aMoves, aAddr, 4));
        // The session is made directly in the store, so ann signs in a second time while her first
        // socket is still open.
        var again = await Guest("ann", server.Store.NewSession(server.Store.ByUsername("ann")!.Id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        var againMoves = new Moves(again.ws);
        Assert.False(await Relays(c, againMoves, aAddr, 5));
        // The three refused moves are x = 2, 3 and 5.
        Assert.True(server.Core.RelayRefused >= 3);
    }

    [Fact]
    public void SessionsExpireAfterTheIdleTimeAndUseKeepsThem()
    {
        // Uses the harness for its clock, which can be moved by days; a real server would need
        // real time.
        using var h = new CoreHarness(o => o.SessionIdleDays = 30);
        var kept = h.Guest("kept");
        var idle = h.Guest("idle");
        kept.Disconnect();
        idle.Disconnect();
        for (int i = 0; i < 3; i++)
        {
            // Each lookup renews the session: 20 days pass between two uses, under the limit of
            // 30, although 60 pass in all. The idle one is not looked up until day 60 and is gone.
            h.Time.Advance(TimeSpan.FromDays(20));
            Assert.NotNull(h.Store.AccountForSession(kept.Session)); // used every 20 days: alive after 60
        }
        Assert.Null(h.Store.AccountForSession(idle.Session));
        var back = h.Client();
        // The client is told so as well: code 0 instead of a sign-in to the existing account.
        Assert.Equal(0, (int)back.Ask($$"""{"type":100,"username":"idle","session":"{{idle.Session}}"}""", 100)["code"]!);
    }

    /// <summary>A 4x3 PNG with the image data given and extra chunks of our own.</summary>
    static byte[] Png(byte[] idat, params (string type, byte[] data)[] extra) => LoopbackTests.Png(4, 3, idat, extra);

    /// <summary>
    /// Three PNG rows, each a filter byte 0 (none) and four RGB pixels, so 39 bytes before
    /// compression. The colour depends on x and y, which lets the test tell one pixel from another.
    /// </summary>
    static byte[] Pixels()
    {
        var raw = new MemoryStream();
        // The zlib stream has to be disposed before ToArray, since only then is its last data
        // written; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < 3; y++) { z.WriteByte(0); for (int x = 0; x < 4; x++) z.Write([(byte)(x * 60), (byte)(y * 100), 7]); }
        return raw.ToArray();
    }

    [Fact]
    public async Task PhotosAreDecodedInFullAndStoredAsOurOwnEncoding()
    {
        var server = await Start();
        var (_, session, address) = await Guest("painter");
        using var http = new HttpClient { BaseAddress = server.HttpUri };
        // The file is named by the player's address, and the session goes in the Authorization
        // header as a bearer token.
        async Task<HttpStatusCode> Upload(byte[] png)
        {
            using var form = new MultipartFormDataContent { { new ByteArrayContent(png), "file", "p.png" }, { new StringContent(address), "fileName" } };
            using var req = new HttpRequestMessage(HttpMethod.Post, "photos/sample/GetFile.php") { Content = form };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
            using var res = await http.SendAsync(req);
            return res.StatusCode;
        }

        // a PNG whose chunks are all well formed but whose image data does not decode
        var junk = RandomNumberGenerator.GetBytes(40);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Upload(Png(junk)));

        // a real picture carrying a payload in a chunk of its own: the pixels are kept, the payload is not
        var payload = Encoding.ASCII.GetBytes("<script>payload-7f3a</script>");
        // One chunk type is standard text and the other is made up; neither is needed to draw the
        // picture, so a decoder can skip both and the upload succeeds.
        Assert.Equal(HttpStatusCode.OK, await Upload(Png(Pixels(), ("tEXt", payload), ("zzPl", payload))));
        var stored = await http.GetByteArrayAsync($"photos/sample/upload/{address}.png");
        Assert.DoesNotContain("payload-7f3a", Encoding.ASCII.GetString(stored));
        var image = StbImageSharp.ImageResult.FromMemory(stored, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((4, 3), (image.Width, image.Height));
        // The last pixel, x = 3 and y = 2: index 2 * 4 + 3 = 11, three bytes each, with red 3 * 60
        // = 180, green 2 * 100 = 200 and blue 7. It matches only if the whole image was decoded
        // and stored without loss.
        Assert.Equal(new byte[] { 180, 200, 7 }, image.Data.AsSpan((2 * 4 + 3) * 3, 3).ToArray());
    }

    [Fact]
    public async Task TheDatabaseFilesAreReadableByTheServerUserAlone()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        var server = await Start();
        // Creating an account writes to the database, so its write-ahead log exists beside it when
        // the modes are read.
        await Guest("owner");
        foreach (var f in new[] { server.Options.DatabasePath, server.Options.DatabasePath + "-wal" })
        {
            Assert.True(File.Exists(f), f);
            var mode = File.GetUnixFileMode(f);
            Assert.Equal(UnixFileMode.None, mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite));
        }
    }

    [Fact]
    public async Task WithACertificateTheServerSpeaksWssAndHttps()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The server has not started yet, so the directory has to be made before the certificate
        // can be written into it.
        Directory.CreateDirectory(_dir);
        var pfx = Path.Combine(_dir, "server.pfx");
        await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, "pfx-pass"));
        var server = await Start(o => { o.CertificatePath = pfx; o.CertificatePassword = "pfx-pass"; });
        Assert.Equal("wss", server.WebSocketUri.Scheme);
        Assert.Equal("https", server.HttpUri.Scheme);

        // A self-signed certificate fails the usual validation. The callbacks accept this very one
        // by its hash and no other, which also proves that the server presents the configured
        // certificate on both ports.
        bool Ours(X509Certificate? c) => c != null && c.GetCertHashString() == cert.GetCertHashString();
        using var ws = new ClientWebSocket();
        ws.Options.RemoteCertificateValidationCallback = (_, c, _, _) => Ours(c);
        await ws.ConnectAsync(server.WebSocketUri, default);
        await SendAsync(ws, """{"type":100,"username":"secure"}""");
        Assert.Equal(1, (int)(await NextAsync(ws, 100))["code"]!);

        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => Ours(c) };
        using var http = new HttpClient(handler) { BaseAddress = server.HttpUri };
        using var res = await http.GetAsync("user/secure");
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        // a plain-text client gets nothing from it
        using var plain = new ClientWebSocket();
        // Same host and port, but without TLS. Any exception will do, as the way the connection
        // fails is not fixed.
        await Assert.ThrowsAnyAsync<Exception>(() => plain.ConnectAsync(new Uri("ws://" + server.WebSocketUri.Authority + "/"), default));
    }
}
