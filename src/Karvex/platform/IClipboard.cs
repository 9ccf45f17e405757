/*
 * Reads and replaces clipboard text through an interface; the in-memory version keeps one text per
 * instance, overwritten by each set.
 */
namespace Karvex.Platform;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string text) => this.text = text;
}
