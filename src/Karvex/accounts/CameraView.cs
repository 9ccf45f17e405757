using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The live camera image of a photo page, with what stands in for the camera on the desktop: the pictures of the
/// data directory's camera folder as buttons, and the reason when a picture was refused.
/// </summary>
public sealed class CameraView : Graphic
{
    public Label? message;
    public SceneObject? fileList;
    public int maxFiles = 8;

    private string? said;
    private int seenVersion = -1;

    private static readonly string[] hints =
    {
        "No camera picture yet.", "Drop a PNG or JPEG file on the window,", "start with --camera FILE,", "or choose a file of the camera folder.",
    };

    public CameraView()
    {
        raycastTarget = false;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Opens the photo page: the camera starts when it has a picture, the folder is listed again.</summary>
    public ICamera Open(SceneObject? page)
    {
        page?.SetActive(true);
        var cam = Platform.Platform.Camera;
        if (cam.isAvailable) cam.Start();
        Refresh();
        return cam;
    }

    /// <summary>
    /// Takes the current frame as the avatar photo (stored on the device); null, with the reason shown under the
    /// picture, when there is no frame or it cannot be stored.
    /// </summary>
    public Picture? Capture(ICamera? camera)
    {
        var cam = camera ?? Platform.Platform.Camera;
        var frame = cam.CurrentFrame();
        if (frame == null)
        {
            Say("No camera picture yet: choose a file below or drop one on the window.");
            return null;
        }
        Log.Write("width + " + frame.width + "- height- " + frame.height);
        var stored = Engine.StoreAvatarPhoto(frame, out var problem);
        if (stored == null)
        {
            Say(problem ?? "The photo could not be stored.");
            return null;
        }
        cam.Stop();
        return stored;
    }

    /// <summary>Lists the camera folder again and clears the message.</summary>
    public void Refresh()
    {
        said = null;
        seenVersion = -1;
        if (fileList == null) return;
        foreach (var c in fileList.children.ToArray()) c.Destroy();
        var files = CameraFeed.ListFolder(maxFiles);
        float w = fileList.size.X, rowH = 44;
        for (int i = 0; i < files.Count; i++)
        {
            var file = files[i];
            var b = Ui.Button(fileList, "cameraFile" + i, file, 0, -fileList.size.Y / 2 + 26 + i * (rowH + 6), w, rowH, Theme.NavyLight, () => Choose(file), 20);
            _ = b;
        }
        if (files.Count == 0)
            Ui.Text(fileList, "cameraFileNone", "No pictures in the camera folder.", 0, -fileList.size.Y / 2 + 26, w, 40, 20, Theme.TextDim);
    }

    private void Choose(string file)
    {
        if (CameraFeed.OfferFromFolder(file)) Platform.Platform.Camera.Start();
    }

    /// <summary>Shows a message under the picture (until the camera changes).</summary>
    public void Say(string text)
    {
        said = text;
        if (message != null) message.text = text;
    }

    protected internal override void Update()
    {
        if (seenVersion == CameraFeed.version) return;
        seenVersion = CameraFeed.version;
        var cam = Platform.Platform.Camera;
        if (CameraFeed.problem != null) Say(CameraFeed.problem);
        else if (said != null && cam.isAvailable) Say("");
        if (cam.isAvailable && !cam.isPlaying) cam.Start();
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        r.RoundRect(rect.x - 6, rect.y - 6, rect.width + 12, rect.height + 12, 18, new Color(20, 20, 28));
        r.RoundRect(rect.x, rect.y, rect.width, rect.height, 12, new Color(6, 8, 16));
        var frame = Platform.Platform.Camera.CurrentFrame();
        if (frame != null)
        {
            // the centred square that the photo will keep
            float side = Math.Min(frame.width, frame.height);
            float scale = Math.Min(rect.width / frame.width, rect.height / frame.height);
            float w = frame.width * scale, h = frame.height * scale;
            var dest = new RectF(rect.center.X - w / 2, rect.center.Y - h / 2, w, h);
            r.Picture(frame, dest, Color.White);
            float s = side * scale;
            r.RectLines(rect.center.X - s / 2, rect.center.Y - s / 2, s, s, 3, Theme.Gold);
            return;
        }
        // no camera: a drawn camera body and what to do
        var c = rect.center;
        r.RoundRect(c.X - 60, c.Y - 60, 120, 80, 14, Theme.NavyLight);
        r.Rect(c.X - 30, c.Y - 74, 40, 16, Theme.NavyLight);
        r.Circle(c.X, c.Y - 20, 28, Theme.Night);
        r.CircleLines(c.X, c.Y - 20, 28, 4, Theme.Cyan);
        r.Circle(c.X + 8, c.Y - 28, 6, Theme.Cyan.WithAlpha((byte)120));
        float y = c.Y + 34;
        foreach (var line in hints)
        {
            var m = r.MeasureText(line, 19);
            r.Text(line, c.X - m.X / 2, y, 19, Theme.TextDim);
            y += 25;
        }
    }
}
