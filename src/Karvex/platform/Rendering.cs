using System.Numerics;

namespace Karvex.Platform;

/// <summary>A picture in memory: RGBA pixels (a loaded PNG avatar, a camera frame).</summary>
public sealed class Picture
{
    private static int nextId;
    public int id { get; } = Interlocked.Increment(ref nextId);
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] pixels { get; }

    /// <summary>Bumped when the pixels change so that renderers upload them again.</summary>
    public int version { get; private set; }

    public Picture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    public void MarkChanged() => version++;
}

/// <summary>A named picture drawn in code (or backed by a <see cref="Picture"/>).</summary>
public sealed class Sprite
{
    public string name { get; }
    public Action<IRenderer, RectF, Color>? paint { get; }
    public Picture? picture { get; }

    public Sprite(string name, Action<IRenderer, RectF, Color> paint)
    {
        this.name = name;
        this.paint = paint;
    }

    public Sprite(string name, Picture picture)
    {
        this.name = name;
        this.picture = picture;
    }

    public void Draw(IRenderer r, RectF rect, Color tint)
    {
        if (picture != null) r.Picture(picture, rect, tint);
        else paint?.Invoke(r, rect, tint);
    }

    public override string ToString() => name;
}

/// <summary>What the scene is drawn through, in canvas pixels (1280x720, y down). Only the desktop host draws.</summary>
public interface IRenderer
{
    void Rect(float x, float y, float w, float h, Color c);
    void RectLines(float x, float y, float w, float h, float thick, Color c);

    /// <summary>Rounded rectangle; radius in pixels.</summary>
    void RoundRect(float x, float y, float w, float h, float radius, Color c);
    void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Color c);
    void Circle(float cx, float cy, float r, Color c);
    void CircleLines(float cx, float cy, float r, float thick, Color c);
    void Ellipse(float cx, float cy, float rx, float ry, Color c);
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void Line(float x1, float y1, float x2, float y2, float thick, Color c);

    /// <summary>Regular polygon; rotation in degrees.</summary>
    void Poly(float cx, float cy, int sides, float r, float rotation, Color c);

    /// <summary>Pie slice; angles in degrees, 0 = right, clockwise on screen.</summary>
    void Sector(float cx, float cy, float r, float startAngle, float endAngle, Color c);
    void GradientV(float x, float y, float w, float h, Color top, Color bottom);
    void GradientH(float x, float y, float w, float h, Color left, Color right);

    /// <summary>Draws one line of text with its top-left corner at (x, y).</summary>
    void Text(string text, float x, float y, float size, Color c, bool bold = false);
    Vector2 MeasureText(string text, float size, bool bold = false);
    void Picture(Picture p, RectF dest, Color tint);
    void PushClip(RectF r);
    void PopClip();

    /// <summary>
    /// Draws a picture that stays the same from frame to frame (see <see cref="StillArt"/>): <paramref name="paint"/>
    /// draws one copy of it with its left edge at the x given; with a <paramref name="period"/> above zero the
    /// picture repeats every <paramref name="period"/> canvas pixels across <paramref name="area"/>, slid left by
    /// <paramref name="shift"/>, else one copy is drawn at <paramref name="area"/>'s left edge. A renderer may paint
    /// it once into a picture of its own, kept under <paramref name="key"/> while the key stays the same, and slide
    /// that: it returns true then, and the caller draws the parts that move (<see cref="StillArt.Moving"/>) over it.
    /// This one paints the copies at once, moving parts included, and returns false.
    /// </summary>
    bool Still(in StillKey key, RectF area, float period, float shift, StillPaint paint)
    {
        StillArt.Copies(this, area, period, shift, paint);
        return false;
    }

    /// <summary>
    /// Tells of a still picture that will be drawn later in this frame, in front of what is drawn until then, with
    /// the figures <see cref="Still"/> will get: a renderer that keeps pictures may leave out what it will cover.
    /// </summary>
    void StillAhead(in StillKey key, RectF area, float period, float shift)
    {
    }
}

/// <summary>Draws one copy of a still picture with its left edge at <paramref name="x0"/>, leaving out what lies outside <paramref name="view"/>.</summary>
public delegate void StillPaint(IRenderer r, RectF view, float x0);

/// <summary>
/// Names a still picture: the graphic that owns it (<see cref="StillArt.NewOwner"/>), which of its parts, and a stamp
/// of everything it is painted from (city, layout, size); a renderer that keeps the picture paints it again when the
/// stamp changes.
/// </summary>
public readonly record struct StillKey(int owner, int part, int stamp);

/// <summary>
/// Still pictures with moving parts: a backdrop painted once and slid, with the few things that change from frame
/// to frame (a blinking light, a swaying palm) drawn over it every frame. The art code draws a moving part through
/// <see cref="Moving"/>: while the still picture is painted that draws nothing, and in the pass that follows only
/// the moving parts draw. A renderer that keeps no pictures draws everything in its own order, as before.
/// </summary>
public static class StillArt
{
    /// <summary>What a kept picture of a panel or button holds beyond its rectangle (shadows, outlines), in canvas pixels.</summary>
    public const float Margin = 12f;

    private static bool painting;
    private static IRenderer? live;
    private static int owners;

    /// <summary>
    /// A number for a graphic that owns still pictures (a number, not the object: an object's identity hash is
    /// drawn from a sequence other art takes its random phases from, and must not move with how pictures are kept).
    /// </summary>
    public static int NewOwner() => Interlocked.Increment(ref owners);

    /// <summary>The renderer a part that moves between frames is drawn through.</summary>
    public static IRenderer Moving(IRenderer r) => painting ? NullRenderer.instance : live ?? r;

    /// <summary>Draws a still picture through <paramref name="r"/>, then, when it was kept, its moving parts over it.</summary>
    public static void Draw(IRenderer r, in StillKey key, RectF area, float period, float shift, StillPaint paint)
    {
        if (painting || live != null)
        {
            Copies(r, area, period, shift, paint);
            return;
        }
        if (!r.Still(key, area, period, shift, paint)) return;
        live = r;
        try
        {
            Copies(NullRenderer.instance, area, period, shift, paint);
        }
        finally
        {
            live = null;
        }
    }

    /// <summary>Paints the still parts of a picture (for a renderer that keeps it): the moving parts are left out.</summary>
    public static void Paint(IRenderer into, StillPaint paint, RectF view, float x0)
    {
        bool was = painting;
        painting = true;
        try
        {
            paint(into, view, x0);
        }
        finally
        {
            painting = was;
        }
    }

    /// <summary>The copies of a picture that fall in <paramref name="area"/>, left to right.</summary>
    public static void Copies(IRenderer r, RectF area, float period, float shift, StillPaint paint)
    {
        if (period <= 0)
        {
            paint(r, area, area.x);
            return;
        }
        for (int k = 0; k < 64; k++)
        {
            float x0 = area.x - shift + k * period;
            if (x0 > area.xMax) break;
            if (x0 + period < area.x) continue;
            paint(r, area, x0);
        }
    }
}

/// <summary>Draws nothing (text is measured at a fixed width per character).</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer instance = new();

    public void Rect(float x, float y, float w, float h, Color c) { }
    public void RectLines(float x, float y, float w, float h, float thick, Color c) { }
    public void RoundRect(float x, float y, float w, float h, float radius, Color c) { }
    public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Color c) { }
    public void Circle(float cx, float cy, float r, Color c) { }
    public void CircleLines(float cx, float cy, float r, float thick, Color c) { }
    public void Ellipse(float cx, float cy, float rx, float ry, Color c) { }
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void Line(float x1, float y1, float x2, float y2, float thick, Color c) { }
    public void Poly(float cx, float cy, int sides, float r, float rotation, Color c) { }
    public void Sector(float cx, float cy, float r, float startAngle, float endAngle, Color c) { }
    public void GradientV(float x, float y, float w, float h, Color top, Color bottom) { }
    public void GradientH(float x, float y, float w, float h, Color left, Color right) { }
    public void Text(string text, float x, float y, float size, Color c, bool bold = false) { }
    public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.55f, size);
    public void Picture(Picture p, RectF dest, Color tint) { }
    public void PushClip(RectF r) { }
    public void PopClip() { }
}

/// <summary>Base of everything drawn: a colour and the rectangle of its object.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Raycast targets catch touches and block buttons beneath them.</summary>
    public bool raycastTarget = true;

    /// <summary>Draws the graphic; <paramref name="rect"/> is the object's rectangle in canvas pixels.</summary>
    public abstract void Draw(IRenderer r, RectF rect);
}

/// <summary>A graphic drawn by a delegate: quick code-drawn art.</summary>
public sealed class Painter : Graphic
{
    public Action<IRenderer, RectF>? paint;

    /// <summary>
    /// The delegate draws the same for the same rectangle (a panel's frame, not its changing text): a renderer may
    /// keep the picture (<see cref="StillArt"/>), painted again when the rectangle changes.
    /// </summary>
    public bool still;

    private int stillOwner = StillArt.NewOwner();
    private RectF stillRect;
    private StillPaint? stillPaint;

    protected override void OnCloned()
    {
        stillOwner = StillArt.NewOwner();
        stillPaint = null;
    }

    public Painter()
    {
        raycastTarget = false;
    }

    public Painter(Action<IRenderer, RectF> paint) : this()
    {
        this.paint = paint;
    }

    public override void Draw(IRenderer r, RectF rect)
    {
        if (paint == null) return;
        if (!still)
        {
            paint(r, rect);
            return;
        }
        stillRect = rect;
        stillPaint ??= (pr, _, _) => paint?.Invoke(pr, stillRect);
        // a margin for shadows and outlines that reach past the rectangle
        StillArt.Draw(r, new StillKey(stillOwner, 0, HashCode.Combine(rect.x, rect.y, rect.width, rect.height)), rect.Inset(-StillArt.Margin), 0, 0, stillPaint);
    }
}

/// <summary>Clips the drawing (and touches) of an object's descendants to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// Walks the scene after the update pass and draws every graphic of every active object, sorted by drawing order
/// (ties in scene order). Reuses its buffers, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    internal struct Item
    {
        public Graphic graphic;
        public RectF rect;
        public RectF clip;
        public bool clipped;
    }

    private Item[] items = new Item[256];
    private long[] keys = new long[256];
    private Item[] sorted = new Item[256];
    private int[] order = new int[256];
    public int Count { get; private set; }

    public void Build(Scene scene)
    {
        Count = 0;
        Collect(scene.Root, 0, default, false);
        for (int i = 0; i < Count; i++)
        {
            keys[i] = ((long)items[i].graphic.gameObject.EffectiveOrder << 32) | (uint)i;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, Count);
        for (int i = 0; i < Count; i++) sorted[i] = items[order[i]];
    }

    private void Collect(SceneObject o, int depth, RectF clip, bool clipped)
    {
        if (!o.activeInHierarchy) return;
        bool hasMask = false;
        var comps = o.componentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.enabled)
            {
                if (Count == items.Length) Grow();
                items[Count++] = new Item { graphic = g, rect = o.WorldRect, clip = clip, clipped = clipped };
            }
            else if (c is RectMask m && m.enabled) hasMask = true;
        }
        if (hasMask)
        {
            var r = o.WorldRect;
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], depth + 1, clip, clipped);
    }

    private void Grow()
    {
        int n = items.Length * 2;
        Array.Resize(ref items, n);
        Array.Resize(ref keys, n);
        Array.Resize(ref sorted, n);
        Array.Resize(ref order, n);
    }

    internal ref Item ItemAt(int i) => ref sorted[i];

    public void Draw(IRenderer r)
    {
        for (int i = 0; i < Count; i++)
        {
            ref var it = ref sorted[i];
            if (it.clipped)
            {
                if (it.clip.width <= 0 || it.clip.height <= 0 || !it.clip.Overlaps(it.rect)) continue;
                r.PushClip(it.clip);
            }
            try
            {
                it.graphic.Draw(r, it.rect);
            }
            catch (Exception e)
            {
                Log.Write($"::_{it.graphic.GetType().Name} Draw exception {e.GetType().Name}: {e.Message}");
            }
            if (it.clipped) r.PopClip();
        }
    }

    /// <summary>The topmost raycast target under a point, in drawing order (the last drawn wins).</summary>
    public Graphic? Raycast(Vector2 p)
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            ref var it = ref sorted[i];
            if (!it.graphic.raycastTarget) continue;
            if (it.clipped && !it.clip.Contains(p)) continue;
            if (it.rect.Contains(p)) return it.graphic;
        }
        return null;
    }

    /// <summary>Graphics in drawing order (tests and the dump).</summary>
    public IEnumerable<Graphic> Graphics()
    {
        for (int i = 0; i < Count; i++) yield return sorted[i].graphic;
    }
}

/// <summary>A renderer that records what would be drawn, for tests.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public readonly List<string> calls = new();
    public readonly List<(string text, float x, float y, float size, Color color)> texts = new();

    /// <summary>The box each entry of <see cref="texts"/> covers, as measured.</summary>
    public readonly List<RectF> textBoxes = new();
    public bool record = true;

    private void Add(string s)
    {
        if (record) calls.Add(s);
    }

    public void Clear()
    {
        calls.Clear();
        texts.Clear();
        textBoxes.Clear();
    }

    public void Rect(float x, float y, float w, float h, Color c) { if (record) Add($"Rect {x:0} {y:0} {w:0} {h:0}"); }
    public void RectLines(float x, float y, float w, float h, float thick, Color c) { if (record) Add("RectLines"); }
    public void RoundRect(float x, float y, float w, float h, float radius, Color c) { if (record) Add($"RoundRect {x:0} {y:0} {w:0} {h:0}"); }
    public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Color c) { if (record) Add("RoundRectLines"); }
    public void Circle(float cx, float cy, float r, Color c) { if (record) Add($"Circle {cx:0} {cy:0} {r:0}"); }
    public void CircleLines(float cx, float cy, float r, float thick, Color c) { if (record) Add("CircleLines"); }
    public void Ellipse(float cx, float cy, float rx, float ry, Color c) { if (record) Add("Ellipse"); }
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { if (record) Add("Triangle"); }
    public void Line(float x1, float y1, float x2, float y2, float thick, Color c) { if (record) Add("Line"); }
    public void Poly(float cx, float cy, int sides, float r, float rotation, Color c) { if (record) Add("Poly"); }
    public void Sector(float cx, float cy, float r, float startAngle, float endAngle, Color c) { if (record) Add("Sector"); }
    public void GradientV(float x, float y, float w, float h, Color top, Color bottom) { if (record) Add("GradientV"); }
    public void GradientH(float x, float y, float w, float h, Color left, Color right) { if (record) Add("GradientH"); }

    public void Text(string text, float x, float y, float size, Color c, bool bold = false)
    {
        if (!record) return;
        calls.Add("Text " + text);
        texts.Add((text, x, y, size, c));
        textBoxes.Add(new RectF(x, y, MeasureText(text, size, bold).X, size));
    }

    /// <summary>How text is measured (a font's advances in layout tests); a fixed width per character unless set.</summary>
    public Func<string, float, bool, Vector2>? measure;

    public Vector2 MeasureText(string text, float size, bool bold = false) => measure?.Invoke(text, size, bold) ?? new(text.Length * size * 0.55f, size);
    public void Picture(Picture p, RectF dest, Color tint) { if (record) Add("Picture"); }
    public void PushClip(RectF r) { if (record) Add("PushClip"); }
    public void PopClip() { if (record) Add("PopClip"); }
}
