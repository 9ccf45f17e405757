using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The photo service: the avatar upload "sample/GetFile.php" (multipart "file", "fileName") and the download
/// "sample/upload/" + identity + ".png". Like every REST request, both carry the session as a bearer token.
/// </summary>
public static class PhotoApi
{
    public static string baseAddress
    {
        get
        {
            var b = Platform.Platform.Settings.photoBase ?? "";
            return b.EndsWith('/') ? b : b + "/";
        }
    }

    public static string UploadUrl => baseAddress + "sample/GetFile.php";

    /// <summary>The picture of a player; the identity is one percent-encoded segment.</summary>
    public static string DownloadUrl(string identity) => baseAddress + "sample/upload/" + RestApi.Segment(identity + ".png");

    public static async Task<HttpResult> Upload(byte[] png, string fileName)
    {
        var http = Platform.Platform.Http;
        if (http == null) return HttpResult.Network("no HTTP client");
        try
        {
            var fields = new RestApi.Form().Add("fileName", fileName);
            return await http.PostMultipartAsync(UploadUrl, fields, "file", fileName, png, "image/png", AccountSession.AuthHeaders());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return HttpResult.Network(e.Message);
        }
    }

    /// <summary>The picture's bytes are in the result's <c>data</c>.</summary>
    public static Task<HttpResult> Download(string identity) => RestApi.Get(DownloadUrl(identity));
}
