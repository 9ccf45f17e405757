using Karvex.Platform;

namespace Karvex;

/// <summary>A short answer shown over a list for a few seconds (a refused friend request and the like).</summary>
public sealed class NoticeBar : Component
{
    public Label? text;
    public float seconds = 4f;
    private double until = -1;

    public void Show(string message)
    {
        if (text != null) text.text = ChatLog.Clean(message, 120);
        gameObject.SetActive(true);
        until = Time.timeAsDouble + seconds;
    }

    protected internal override void Update()
    {
        if (until >= 0 && Time.timeAsDouble >= until)
        {
            until = -1;
            gameObject.SetActive(false);
        }
    }

    /// <summary>A red pill with its label, hidden until a notice is shown.</summary>
    public static NoticeBar Build(SceneObject parent, string name, float x, float y, float w, int order)
    {
        var o = Ui.Node(name, parent, x, y, w, 44, false);
        o.sortingOrder = order;
        o.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 2, rect.y + 4, rect.width, rect.height, 22, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 22, Theme.Loss.Darker(0.65f));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 22, 2, Theme.Loss);
        }));
        var bar = o.AddComponent(new NoticeBar());
        bar.text = Ui.Text(o, name + "Text", "", 0, 0, w - 24, 36, 22, Theme.Text, bold: true);
        bar.text.richText = false;
        return bar;
    }
}
