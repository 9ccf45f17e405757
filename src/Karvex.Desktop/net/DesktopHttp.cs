using System.Net.Http.Headers;
using Karvex.Platform;

namespace Karvex.Desktop.Net;

/// <summary>
/// The game's HTTP client on <see cref="HttpClient"/>. A request that gets no HTTP answer at all is a network error;
/// an answer with a status of 400 or more is an HTTP error (its body is still returned). Nothing is ever retried,
/// redirects are not followed, and the only headers sent are the ones the caller passes (the bearer token).
/// Paths arrive already percent-encoded by the caller.
/// </summary>
public sealed class DesktopHttp : IHttpService, IDisposable
{
    /// <summary>Largest reply body read (the largest thing the services send is a photo of at most 1 MB).</summary>
    public const int DefaultMaxReplyBytes = 2 * 1024 * 1024;

    /// <summary>How long a request may take before it counts as a network error.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly HttpClient client;
    private readonly int maxReplyBytes;

    public DesktopHttp(TimeSpan? timeout = null, int maxReplyBytes = DefaultMaxReplyBytes)
    {
        this.maxReplyBytes = maxReplyBytes;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        client = new HttpClient(handler) { Timeout = timeout ?? DefaultTimeout, MaxResponseContentBufferSize = maxReplyBytes };
    }

    public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? headers = null) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Address(url)), headers);

    public Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields,
        IReadOnlyDictionary<string, string>? headers = null) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Address(url))
        {
            // FormUrlEncodedContent keeps the fields in the order given
            Content = new FormUrlEncodedContent(fields),
        }, headers);

    public Task<HttpResult> PostMultipartAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string fileField,
        string fileName, byte[] fileData, string contentType, IReadOnlyDictionary<string, string>? headers = null) =>
        SendAsync(() =>
        {
            var form = new MultipartFormDataContent();
            foreach (var f in fields) form.Add(new StringContent(f.Value), f.Key);
            var file = new ByteArrayContent(fileData);
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            form.Add(file, fileField, fileName);
            return new HttpRequestMessage(HttpMethod.Post, Address(url)) { Content = form };
        }, headers);

    private static Uri Address(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? u
            : throw new UriFormatException("not an http address: " + url);

    private async Task<HttpResult> SendAsync(Func<HttpRequestMessage> build, IReadOnlyDictionary<string, string>? headers)
    {
        HttpRequestMessage request;
        try
        {
            request = build();
            if (headers != null)
                foreach (var (k, v) in headers)
                    if (!request.Headers.TryAddWithoutValidation(k, v)) request.Content?.Headers.TryAddWithoutValidation(k, v);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or FormatException)
        {
            return HttpResult.Network("bad request: " + e.Message);
        }
        using (request)
        {
            HttpResponseMessage response;
            try
            {
                // the body is read by ReadBounded, never buffered whole by the client
                response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            }
            catch (TaskCanceledException)
            {
                return HttpResult.Network("Request timeout");
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or NotSupportedException)
            {
                return HttpResult.Network(e.Message);
            }
            using (response)
            {
                byte[]? data;
                try
                {
                    data = await ReadBounded(response).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or OperationCanceledException)
                {
                    return HttpResult.Network(e is OperationCanceledException ? "Request timeout" : e.Message);
                }
                if (data == null) return HttpResult.Network($"the reply is larger than {maxReplyBytes} bytes");
                var text = DecodeText(response, data);
                long code = (long)response.StatusCode;
                bool httpError = code >= 400;
                var error = httpError ? $"HTTP/1.1 {code} {response.ReasonPhrase}" : "";
                return new HttpResult(false, httpError, code, text, data, error);
            }
        }
    }

    // the body up to the bound; null when it is longer (the rest is never read)
    private async Task<byte[]?> ReadBounded(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentLength is long announced && announced > maxReplyBytes) return null;
        using var cts = new CancellationTokenSource(client.Timeout);
        await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
            if (n == 0) return ms.ToArray();
            if (ms.Length + n > maxReplyBytes) return null;
            await ms.WriteAsync(buffer.AsMemory(0, n), cts.Token).ConfigureAwait(false);
        }
    }

    private static string DecodeText(HttpResponseMessage response, byte[] data)
    {
        var charset = response.Content.Headers.ContentType?.CharSet;
        try
        {
            var enc = string.IsNullOrEmpty(charset) ? System.Text.Encoding.UTF8 : System.Text.Encoding.GetEncoding(charset.Trim('"'));
            return enc.GetString(data);
        }
        catch (ArgumentException)
        {
            return System.Text.Encoding.UTF8.GetString(data);
        }
    }

    public void Dispose() => client.Dispose();
}
