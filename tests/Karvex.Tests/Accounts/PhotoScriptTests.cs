/*
 * Drives the photo page with scripted clicks and checks the result in the panel, the avatar in
 * memory, the stored PNG and the server. The first test fills a temporary camera folder with good
 * and bad files, picks them by index, uploads two avatars, then switches to a second device that
 * downloads the last one. The second test registers an account with a preset camera picture and
 * waits for its upload. Game state is static, so both run in the "game" collection, whose tests
 * xUnit runs one after another.
 */
using Karvex.Platform;
using Karvex.Tests.Net;
using StbImageWriteSharp;
using P = Karvex.PlayerInfoController;

namespace Karvex.Tests.Accounts;

/// <summary>The own photo from the camera folder, through the profile's photo page, against the real server.</summary>
[Collection("game")]
public class PhotoScriptTests
{
    /// <summary>
    /// Prefix for scripts that start from a fresh launch. It ends in a newline so that the next
    /// script can be appended directly.
    /// </summary>
    private const string ToMainPage = "waitfor mainScene 60\nwait 2\n";

    /// <summary>A 320x240 JPEG, as a camera gives: a left-to-right red ramp over a top-to-bottom blue ramp.</summary>
    private static byte[] CameraJpeg(out Picture pixels)
    {
        int w = 320, h = 240;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, row by row: pixel (1, 2) starts at (2 * 320 + 1) * 4 =
                // 2564. Integer division keeps both ramps below 255: red ends at 319 * 255 / 320 =
                // 254 and blue at 239 * 255 / 240 = 253. As the colour depends on position, a
                // wrong crop or a flip changes the pixels.
                int o = (y * w + x) * 4;
                (px[o], px[o + 1], px[o + 2], px[o + 3]) = ((byte)(x * 255 / w), 90, (byte)(y * 255 / h), 255);
            }
        pixels = new Picture(w, h, px);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(px, w, h, ColorComponents.RedGreenBlueAlpha, ms, 92);
        return ms.ToArray();
    }

    [Fact]
    public async Task APhotoFromTheCameraFolderIsStoredUploadedAndShownToASecondPlayer()
    {
        var data = Directory.CreateTempSubdirectory("karvex-photo-").FullName;
        var camera = Directory.CreateDirectory(Path.Combine(data, "camera")).FullName;
        var jpeg = CameraJpeg(out _);
        // The clicks below rely on the list being in name order, not in writing order: a-dot is
        // cameraFile0, b-face 1, c-huge 2 and d-notes 3. Renaming a file here moves those indexes.
        await File.WriteAllBytesAsync(Path.Combine(camera, "b-face.jpg"), jpeg);
        await File.WriteAllBytesAsync(Path.Combine(camera, "a-dot.png"), PictureCodec.EncodePng(new Picture(1, 1, new byte[] { 200, 40, 10, 255 })));
        await File.WriteAllTextAsync(Path.Combine(camera, "d-notes.png"), "these are notes, not a picture");
        // Only the length is set, with no picture data written, so the refusal has to come from
        // the size.
        using (var big = File.Create(Path.Combine(camera, "c-huge.png"))) big.SetLength(50L * 1024 * 1024);

        await using var rig = await ScreenRig.StartAsync(() => Platform.Platform.DataDirectory = new FileDataDirectory(data));
        try
        {
            rig.Run(ToMainPage + """
                click profileButton
                waitfor editProfileButton 5
                click editProfileButton
                click profileTakePhotoButton
                waitfor photoPanel 5
                click printPhotoButton
                """);
            // Printing before a file is chosen leaves the panel open with a message, which the
            // next clicks depend on.
            Assert.Contains("No camera picture", rig.Text("photoPanelMessage"), StringComparison.Ordinal);

            // files that are not pictures are refused with the reason, and the camera stays empty
            rig.Run("click cameraFile3\nwait 0.2\n");
            Assert.Contains("not a picture", rig.Text("photoPanelMessage"), StringComparison.Ordinal);
            rig.Run("click cameraFile2\nwait 0.2\n");
            Assert.Contains("too large", rig.Text("photoPanelMessage"), StringComparison.Ordinal);
            Assert.Null(Platform.Platform.Camera.CurrentFrame());
            Assert.Equal(0, P.customAvatar);

            // a 1-pixel picture becomes an even avatar of its colour
            rig.Run("click cameraFile0\nwait 0.2\nclick printPhotoButton\nwait 0.5\n");
            Assert.Equal(1, P.customAvatar);
            // The last four bytes are the bottom right pixel in RGBA. It equals the source pixel
            // exactly, so scaling up from 1x1 blends nothing in.
            Assert.Equal(new byte[] { 200, 40, 10, 255 }, Engine.avatarImg!.pixels[^4..]);

            // the camera's JPEG: cropped to its middle square, scaled, stored as PNG and uploaded
            rig.Run("click profileTakePhotoButton\nwaitfor photoPanel 5\nclick cameraFile1\nwait 0.2\nclick printPhotoButton\nwait 0.5\n");
            // The 1-pixel avatar was upload one, so the JPEG is finished only when the count
            // reaches two. Waiting for one could read the result of the earlier upload.
            rig.Until(() => rig.game.engine.photoUploadsDone >= 2, "the uploads");
            Assert.Equal("Uploaded Successfully", rig.game.engine.lastPhotoUpload);
            Assert.False(rig.Active("photoPanel"));
            var stored = PictureCodec.Decode(await File.ReadAllBytesAsync(Path.Combine(data, P.AvatarFileName())))!;
            Assert.Equal((PictureCodec.AvatarSide, PictureCodec.AvatarSide), (stored.width, stored.height));
            // The expected pixels come from decoding the same JPEG bytes, not from the ramp,
            // because JPEG is lossy. PNG is lossless, so the stored file can be compared byte for
            // byte.
            Assert.Equal(PictureCodec.MakeAvatar(PictureCodec.Decode(jpeg)!).pixels, stored.pixels);
            Assert.Equal(stored.pixels, Engine.avatarImg!.pixels);
            var me = rig.Account("username", P.username)!;
            Assert.Equal(1L, (long)me["custom_avatar"]!);
            // Kept before the device changes, because the static player state belongs to the
            // second player afterwards.
            var address = (string)me["public_id"]!;

            // a second player's game lists the users and downloads the photo as this player's avatar
            rig.NewDevice();
            Assert.NotEqual(address, P.gStaticInfo.emailAdd);
            rig.Run(ToMainPage);
            rig.Until(() => OnlineManager.share != null && MainPageUIManager.isLogedIn, "the second game signed in");
            // The user list has to be requested first. The loop then polls until the texture for
            // the first player's address is there.
            OnlineManager.share!.GetAllUsers();
            rig.Until(() => OnlineManager.share.GetTextureFromImage(address) != null, "the photo downloaded by the second game");
            Assert.Equal(stored.pixels, OnlineManager.share.GetTextureFromImage(address)!.pixels);
        }
        finally
        {
            // The rig is disposed only after this block, so files may still be open. A failed
            // delete is ignored so that it can't replace the test's own failure.
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task APhotoTakenWhileRegisteringGoesUpWithTheNewAccount()
    {
        // Every byte is 180, alpha included, so the picture is one flat colour and cropping it
        // can't change the outcome.
        await using var rig = await ScreenRig.StartAsync(() => CameraFeed.SetPicture(new Picture(40, 20, Enumerable.Repeat((byte)180, 40 * 20 * 4).ToArray())));
        rig.Run(ToMainPage + """
            click profileButton
            waitfor profileLoginButton 5
            click profileLoginButton
            click signUpTabButton
            click moreSignUpOptionsButton
            focus ca_email
            type snap@example.com
            key tab
            type pass-word
            key tab
            type pass-word
            key enter
            waitfor createObj_2 5
            click takePhotoButton
            waitfor screenShot 5
            click takePhotoClickButton
            focus cp_username
            type snapper
            click submitButton
            waitfor loadingScreen 10
            """ + "\n" + ToMainPage);
        // Both conditions are needed: the upload and the new name may arrive in either order.
        rig.Until(() => rig.game.engine.photoUploadsDone >= 1 && P.username == "snapper", "the upload and the name");
        Assert.Equal("Uploaded Successfully", rig.game.engine.lastPhotoUpload);
        var me = rig.Account("email", "snap@example.com")!;
        Assert.Equal(1L, (long)me["custom_avatar"]!);
        // The server names the photo after the account's numeric id, so the row is read first to
        // find the file.
        var onServer = Path.Combine(rig.server.dir, "photos", (long)me["id"]! + ".png");
        Assert.Equal(Engine.avatarImg!.pixels, PictureCodec.Decode(await File.ReadAllBytesAsync(onServer))!.pixels);
    }
}
