namespace Karvex.Platform;

/// <summary>What an HTTP request came back with. A network error means no HTTP answer at all.</summary>
public sealed record HttpResult(bool isNetworkError, bool isHttpError, long responseCode, string text, byte[] data, string error)
{
    public bool ok => !isNetworkError && !isHttpError;

    /// <summary>The reply text parsed as JSON off the frame loop, when it is JSON (null otherwise).</summary>
    public System.Text.Json.Nodes.JsonNode? json { get; init; }

    public static HttpResult Network(string error) => new(true, false, 0, "", Array.Empty<byte>(), error);
}

/// <summary>HTTP client: GET, form POST, multipart POST and picture download. Never retries.</summary>
public interface IHttpService
{
    Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? headers = null);

    /// <summary>Form POST with the fields in the given order.</summary>
    Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null);

    Task<HttpResult> PostMultipartAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string fileField, string fileName,
        byte[] fileData, string contentType, IReadOnlyDictionary<string, string>? headers = null);
}
