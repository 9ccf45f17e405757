namespace Karvex.Platform;

/// <summary>Opens web addresses and store pages outside the game.</summary>
public interface IBrowser
{
    void OpenURL(string url);
}

public sealed class RecordingBrowser : IBrowser
{
    public readonly List<string> opened = new();
    public void OpenURL(string url) => opened.Add(url);
}
