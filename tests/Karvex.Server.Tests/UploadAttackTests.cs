/*
 * Runs a real server on loopback for each test and sends it photo uploads that it has to refuse,
 * along with ordinary ones that it must still accept. Guest signs in over a WebSocket to get a
 * session and an id, From builds an HTTP client with a chosen source address, and Upload posts the
 * form and returns only the status. One test sends pictures that inflate far beyond their declared
 * size; the other uses up the limits per account and per address. Because the server is new for
 * each test, uploads counted in one do not reach the other.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using static Karvex.Server.Tests.Loopback;

namespace Karvex.Server.Tests;

/// <summary>Photo uploads that try to exhaust the server, against the real server on loopback: a picture whose image
/// data inflates far past its declared size, and floods of uploads from one account or one address.</summary>
public sealed class UploadAttackTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "karvex-upload-attack-" + Guid.NewGuid().ToString("N"));
    KarvexServer _server = null!;
    /// <summary>
    /// Sockets and clients opened by the helpers, kept alive for the whole test and disposed before
    /// the server stops.
    /// </summary>
    readonly List<IDisposable> _owned = [];

    public async Task InitializeAsync() =>
        _server = await KarvexServer.StartAsync(new ServerOptions { DataDir = _dir, WsPort = 0, HttpPort = 0, PasswordIterations = 1000 });

    public async Task DisposeAsync()
    {
        foreach (var o in _owned) o.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A guest's session token and id.</summary>
    async Task<(string session, string address)> Guest(string name)
    {
        var ws = await OpenAsync(_server.WebSocketUri);
        _owned.Add(ws);
        // The name goes into the JSON without escaping, so callers must pass plain text with no
        // quotes or backslashes.
        await SendAsync(ws, $$"""{"type":100,"username":"{{name}}"}""");
        var r = await NextAsync(ws, 100);
        return ((string)r["session"]!, (string)r["address"]!);
    }

    /// <summary>An HTTP client whose connections come from <paramref name="from"/>.</summary>
    HttpClient From(string from)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, token) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                await s.ConnectAsync(ctx.DnsEndPoint, token);
                return new NetworkStream(s, ownsSocket: true);
            },
        };
        var http = new HttpClient(handler) { BaseAddress = _server.HttpUri, Timeout = TimeSpan.FromSeconds(60) };
        _owned.Add(http);
        return http;
    }

    static async Task<HttpStatusCode> Upload(HttpClient http, string session, string address, HttpContent file)
    {
        // Disposing the form also disposes the file content, so each call needs a new content
        // object.
        using var form = new MultipartFormDataContent { { file, "file", "p.png" }, { new StringContent(address), "fileName" } };
        using var req = new HttpRequestMessage(HttpMethod.Post, "photos/sample/GetFile.php") { Content = form };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var res = await http.SendAsync(req);
        return res.StatusCode;
    }

    /// <summary>
    /// A valid picture of 4 by 3 RGB pixels: three rows of one filter byte and 12 colour bytes, 39
    /// bytes before compression.
    /// </summary>
    static byte[] Photo() => LoopbackTests.Png(4, 3, Deflate(3 * (1 + 4 * 3)));

    /// <summary>zlib data of <paramref name="bytes"/> zero bytes (filter "none" on every row).</summary>
    static byte[] Deflate(long bytes)
    {
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes 1 MiB at a time and cuts the last piece to what is left: 39 bytes take one
            // short write, 600 MiB take 600 full ones. The stream must be closed before the result
            // is read, since closing writes the end of the zlib data.
            for (long left = bytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return raw.ToArray();
    }

    [Fact]
    public async Task APictureWhoseDataInflatesPastItsDeclaredSizeIsRefusedBeforeItIsInflated()
    {
        var (session, address) = await Guest("bomber");
        var http = From("127.0.0.1");
        // 2048 x 2048 RGB declared (12.6 MB of image data), 600 MB of image data inflated
        var bomb = LoopbackTests.Png(2048, 2048, Deflate(600L << 20));
        // The compressed file has to fit the upload limit; otherwise it could be refused for its
        // length and the check on inflated data would not be reached.
        Assert.InRange(bomb.Length, 1, _server.Options.PhotoMaxBytes);
        // The server runs inside the test process, so this figure covers client and server
        // together. The growth is only printed, not asserted.
        var before = Process.GetCurrentProcess().WorkingSet64;
        var clock = Stopwatch.StartNew();
        // The two uploads use different accounts and addresses, so that the limits per account and
        // per address do not answer in place of the picture check.
        var answers = await Task.WhenAll(Upload(http, session, address, new ByteArrayContent(bomb)), Upload(From("127.24.0.2"), (await Guest("bomber2")).session, "x", new ByteArrayContent(bomb)));
        var grown = (Process.GetCurrentProcess().PeakWorkingSet64 - before) >> 20;
        output.WriteLine($"two bombs of {bomb.Length >> 10} KB each: answered {string.Join(", ", answers)} in {clock.ElapsedMilliseconds} ms; peak working set {grown:+0;-0} MB above the start");
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.UnsupportedMediaType, a));
        // Stored photos are named after the account's id, so this looks for the file that an
        // accepted upload would have left.
        Assert.False(File.Exists(Path.Combine(_server.Options.PhotoDir, $"{_server.Store.ByUsername("bomber")!.Id}.png")));
        // a picture as large as its size needs is still taken
        Assert.Equal(HttpStatusCode.OK, await Upload(http, session, address, new ByteArrayContent(Photo())));
    }

    [Fact]
    public async Task UploadsAreBoundedPerAccountAndPerAddressInAMinuteAndAtOnce()
    {
        var (one, oneAddress) = await Guest("uploader");
        var (two, twoAddress) = await Guest("neighbour");
        var (three, threeAddress) = await Guest("stranger");
        var home = From("127.24.1.1");
        // six a minute from one account and one address
        for (int i = 0; i < 6; i++) Assert.Equal(HttpStatusCode.OK, await Upload(home, one, oneAddress, new ByteArrayContent(Photo())));
        // The order matters, since these follow six accepted uploads within the same minute. The
        // second case changes only the address and so tests the account's limit; the third changes
        // only the account and so tests the address's limit; the last changes both and must pass,
        // which shows the limit is not shared by everyone.
        var cases = new (string what, HttpClient http, string session, string address, HttpStatusCode expected)[]
        {
            ("the seventh of the account", home, one, oneAddress, HttpStatusCode.TooManyRequests),
            ("the account from another address", From("127.24.1.2"), one, oneAddress, HttpStatusCode.TooManyRequests),
            ("another account from the address", home, two, twoAddress, HttpStatusCode.TooManyRequests),
            ("another account from another address", From("127.24.1.3"), three, threeAddress, HttpStatusCode.OK),
        };
        foreach (var (what, http, session, address, expected) in cases)
            Assert.True(expected == await Upload(http, session, address, new ByteArrayContent(Photo())), what);

        // one at a time per account: while an upload's body is still coming, a second one is refused
        var (slowSession, slowAddress) = await Guest("slowpoke");
        using var slow = new SlowContent(Photo());
        // Not awaited here: the request stays open with half of the photo sent until Finish is
        // set.
        var first = Upload(From("127.24.2.1"), slowSession, slowAddress, slow);
        await slow.Started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Started tells only that the client has written its half, so this pause gives the server
        // time to begin handling the request.
        await Task.Delay(200);
        // The second upload comes from another address, which leaves the account's unfinished
        // upload as the reason for refusal.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Upload(From("127.24.2.2"), slowSession, slowAddress, new ByteArrayContent(Photo())));
        slow.Finish.SetResult();
        // The refusal of the second upload must not disturb the first, which still completes.
        Assert.Equal(HttpStatusCode.OK, await first);
    }

    /// <summary>A body that sends its first half, then waits to be told to send the rest.</summary>
    sealed class SlowContent(byte[] bytes) : HttpContent
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// code that is sending the body.
        /// </summary>
        public readonly TaskCompletionSource Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Finish = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            // Without the flush the first half could stay in the client's buffer and the server
            // might not see the upload begin.
            await stream.FlushAsync();
            Started.TrySetResult();
            await Finish.Task;
            // Starts where the first write ended, so an odd length loses nothing: 75 bytes would
            // go as 37 and then 38.
            await stream.WriteAsync(bytes.AsMemory(bytes.Length / 2));
        }

        /// <summary>
        /// Giving the length lets the form declare its full size in advance, so the server is told
        /// of more bytes than have arrived while the body is held back.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
