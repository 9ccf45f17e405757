using Karvex.Platform;

namespace Karvex;

/// <summary>
/// What stands in for the front camera on the desktop: a picture file given with --camera, dropped on the window,
/// or chosen in the photo panel's list of the data directory's "camera" folder. A file that is not a picture
/// leaves the camera as it was and says why in <see cref="problem"/>, which the photo panels show.
/// </summary>
public static class CameraFeed
{
    public const string FolderName = "camera";

    private static readonly string[] extensions = { ".png", ".jpg", ".jpeg", ".bmp", ".gif", ".tga" };

    /// <summary>Why the last picture offered was refused; null after a good one.</summary>
    public static string? problem { get; private set; }

    /// <summary>Bumped whenever a picture is taken or refused (panels redraw their message).</summary>
    public static int version { get; private set; }

    /// <summary>Makes the picture the camera's image (a new camera when the platform has none that shows pictures).</summary>
    public static void SetPicture(Picture p)
    {
        if (Platform.Platform.Camera is PictureCamera pc)
        {
            bool playing = pc.isPlaying;
            pc.picture = p;
            if (playing) pc.Start();
        }
        else Platform.Platform.Camera = new PictureCamera { picture = p };
        problem = null;
        version++;
    }

    /// <summary>Reads a picture file and makes it the camera's image; false (and <see cref="problem"/>) when it is refused.</summary>
    public static bool OfferFile(string path)
    {
        var r = PictureCodec.ReadFile(path);
        if (!r.ok)
        {
            problem = Path.GetFileName(path) + ": " + r.problem;
            version++;
            Log.Write("::_CameraFeed refused " + Path.GetFileName(path) + ": " + r.problem);
            return false;
        }
        SetPicture(r.picture!);
        Log.Write("::_CameraFeed picture " + Path.GetFileName(path) + " " + r.picture!.width + "x" + r.picture.height);
        return true;
    }

    /// <summary>The camera folder of the data directory (it may not exist).</summary>
    public static string Folder => Path.Combine(Platform.Platform.DataDirectory.path, FolderName);

    /// <summary>Picture files of the camera folder by name, at most <paramref name="max"/>.</summary>
    public static List<string> ListFolder(int max = 40)
    {
        var list = new List<string>();
        try
        {
            var dir = Folder;
            if (!Directory.Exists(dir)) return list;
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                var ext = Path.GetExtension(f).ToLowerInvariant();
                if (Array.IndexOf(extensions, ext) >= 0) list.Add(Path.GetFileName(f));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write("::_CameraFeed the camera folder cannot be listed: " + e.GetType().Name);
        }
        list.Sort(StringComparer.OrdinalIgnoreCase);
        if (list.Count > max) list.RemoveRange(max, list.Count - max);
        return list;
    }

    /// <summary>Takes the picture of the camera folder with that file name.</summary>
    public static bool OfferFromFolder(string fileName)
    {
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..", StringComparison.Ordinal)) return false;
        return OfferFile(Path.Combine(Folder, fileName));
    }

    internal static void Reset()
    {
        problem = null;
        version = 0;
    }
}
