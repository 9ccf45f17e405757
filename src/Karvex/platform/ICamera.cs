namespace Karvex.Platform;

/// <summary>The front camera: a preview and a capture.</summary>
public interface ICamera
{
    bool isAvailable { get; }
    void Start();
    void Stop();
    bool isPlaying { get; }

    /// <summary>The current frame, or null when there is none.</summary>
    Picture? CurrentFrame();
}

/// <summary>A camera that shows a fixed picture (the desktop's dropped file, tests).</summary>
public sealed class PictureCamera : ICamera
{
    public Picture? picture;
    public bool isAvailable => picture != null;
    public bool isPlaying { get; private set; }
    public void Start() => isPlaying = picture != null;
    public void Stop() => isPlaying = false;
    public Picture? CurrentFrame() => isPlaying ? picture : null;
}
