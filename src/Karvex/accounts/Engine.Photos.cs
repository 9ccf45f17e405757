using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>The own photo: stored on the device as a square PNG and uploaded to the photo service.</summary>
public sealed partial class Engine
{
    /// <summary>Uploads finished (successfully or not), for tests and the dump.</summary>
    public int photoUploadsDone { get; private set; }

    /// <summary>The last upload's outcome: "Uploaded Successfully" or the error text.</summary>
    public string lastPhotoUpload { get; private set; } = "";

    /// <summary>The server-record merge's upload: the photo under the profile's e-mail.</summary>
    public void UploadPhoto() => PostImageToPhp(P.email);

    /// <summary>
    /// Upload task: reads the stored photo, checks that it still is a picture, and posts it as "file" with
    /// "fileName" = the identity (unchanged). A missing or damaged file sends nothing.
    /// </summary>
    public void PostImageToPhp(string identity) => RunTask("PostImageToPhp", async () =>
    {
        try
        {
            var dir = Platform.Platform.DataDirectory;
            var name = P.AvatarFileName();
            if (!dir.Exists(name)) name = P.AvatarFileNameFor("");
            if (!dir.Exists(name))
            {
                lastPhotoUpload = "no photo file";
                Log.Write("::_Engine PostImageToPhp no photo file");
                return;
            }
            var bytes = dir.ReadAllBytes(name);
            if (PictureCodec.Decode(bytes) == null)
            {
                lastPhotoUpload = "the photo file is damaged";
                Log.Write("::_Engine PostImageToPhp the photo file is not a picture; nothing is sent");
                return;
            }
            var fileName = string.IsNullOrEmpty(identity) ? P.username : identity;
            var r = await PhotoApi.Upload(bytes, fileName);
            if (stale) return;
            lastPhotoUpload = r.ok ? "Uploaded Successfully" : RestApi.ErrorText(r);
            Log.Write(r.ok ? "Uploaded Successfully" : "::_Engine PostImageToPhp " + lastPhotoUpload);
        }
        finally
        {
            photoUploadsDone++;
        }
    });

    /// <summary>
    /// Makes the avatar photo from a camera frame: the centred square, scaled, becomes the shared avatar picture,
    /// is written as PNG and the profile switches to it. Null (and the reason) when it cannot be stored.
    /// </summary>
    public static Picture? StoreAvatarPhoto(Picture frame, out string? problem)
    {
        problem = null;
        Picture avatar;
        byte[] png;
        try
        {
            avatar = PictureCodec.MakeAvatar(frame);
            png = PictureCodec.EncodePng(avatar);
            Platform.Platform.DataDirectory.WriteAllBytes(P.AvatarFileName(), png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            problem = "The photo could not be stored: " + e.Message;
            Log.Write("::_Engine StoreAvatarPhoto " + e.GetType().Name + ": " + e.Message);
            return null;
        }
        avatarImg = avatar;
        P.customAvatar = 1;
        Log.Write("::_Engine StoreAvatarPhoto " + Path.Combine(Platform.Platform.DataDirectory.path, P.AvatarFileName()));
        P.save();
        return avatar;
    }
}
