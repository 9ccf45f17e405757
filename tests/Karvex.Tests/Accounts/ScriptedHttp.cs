/*
 * Answers HTTP calls without a network: each call first adds its method, URL, fields and headers
 * to requests, then returns what the answer delegate gives, as an already completed task. A test
 * assigns answer to choose the replies and reads requests afterwards; until it is assigned, each
 * call gets a 200 with an empty JSON object.
 */
using Karvex.Platform;

namespace Karvex.Tests.Accounts;

/// <summary>An HTTP service that answers from a script and records every request.</summary>
internal sealed class ScriptedHttp : IHttpService
{
    public readonly List<(string method, string url, List<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers)> requests = new();
    public Func<string, string, HttpResult> answer = (_, _) => new HttpResult(false, false, 200, "{}", Array.Empty<byte>(), "");

    public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        requests.Add(("GET", url, new(), headers));
        return Task.FromResult(answer("GET", url));
    }

    public Task<HttpResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null)
    {
        requests.Add(("POST", url, fields.ToList(), headers));
        return Task.FromResult(answer("POST", url));
    }

    public Task<HttpResult> PostMultipartAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string fileField, string fileName,
        byte[] fileData, string contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        // Recorded as MULTIPART so that a test can tell an upload from a plain form, while answer
        // is asked with POST, so one script serves both. The file's name, type and bytes are not
        // recorded.
        requests.Add(("MULTIPART", url, fields.ToList(), headers));
        return Task.FromResult(answer("POST", url));
    }

    public static HttpResult Ok(string text) => new(false, false, 200, text, Array.Empty<byte>(), "");
    public static HttpResult Status(int code, string text) => new(false, true, code, text, Array.Empty<byte>(), "HTTP/1.1 " + code);
    public static HttpResult Down() => HttpResult.Network("Cannot connect to destination host");
}
