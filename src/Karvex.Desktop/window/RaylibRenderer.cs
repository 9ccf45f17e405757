using System.Numerics;
using System.Text;
using Raylib_cs;
using Karvex.Platform;
using KColor = Karvex.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Karvex.Desktop.Window;

/// <summary>
/// Draws the scene with Raylib. The game draws in canvas pixels (1280x720); the host sets a 2D camera that scales
/// the canvas into the window, so shapes and text are rasterised at the window's own resolution. Clips are
/// scissor rectangles in window pixels; nested clips intersect. Still pictures (the city layers, the road) are
/// painted once into render textures at the window's resolution and slid; they are painted again when their key
/// changes (city, layout) or the canvas scale does (the window was resized), and let go when unused for a while.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly FontSet fonts;
    private readonly Dictionary<int, (Texture2D texture, int version, int lastFrame, Picture picture)> textures = new();
    private readonly List<int> evict = new();
    private readonly RectF[] clipStack = new RectF[64];
    private int clipDepth;
    private int frame;
    private readonly Dictionary<(int owner, int part), StillPicture> stills = new();
    private readonly List<(int, int)> stillEvict = new();
    private readonly RectF[] savedClips = new RectF[64];
    private bool paintingStill;
    private Vector2 cameraOffset;

    /// <summary>Still pictures painted since the renderer was made (a figure for the draw benchmark).</summary>
    public int stillPaints { get; private set; }

    /// <summary>Window pixels filled from still pictures since the renderer was made (a figure for the draw benchmark).</summary>
    public long stillPixels { get; private set; }

    private sealed class StillPicture
    {
        public RenderTexture2D target;
        public int stamp, width, height;
        public float scale, top, span, left;
        public int lastFrame;

        /// <summary>The frame it was last painted in, how many times running it was painted again soon after, and until when it is drawn as it is.</summary>
        public int paintedFrame = int.MinValue / 2, churn, directUntil;

        /// <summary>Per column of <see cref="ColumnWidth"/> texels: the first row painted and the row after the last (rows from the top; none: equal).</summary>
        public int[] rowFrom = Array.Empty<int>(), rowTo = Array.Empty<int>();

        /// <summary>Per column: the longest run of rows opaque across the whole column (none: equal).</summary>
        public int[] opaqueFrom = Array.Empty<int>(), opaqueTo = Array.Empty<int>();
    }

    /// <summary>A still picture still to be drawn in this frame, in front of what is drawn now.</summary>
    private struct Ahead
    {
        public (int owner, int part) id;
        public int stamp;
        public RectF area;
        public float period, shift;
    }

    private readonly List<Ahead> ahead = new();
    private readonly List<(float from, float to)> hidden = new();

    /// <summary>Still pictures are drawn in columns this wide, each only where it holds paint, so that the rasteriser fills no empty texels.</summary>
    private const int ColumnWidth = 32;

    // GL blend factors and equation
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int MaxStillSize = 8192;

    /// <summary>Canvas to window: window = offset + canvas * scale.</summary>
    public float scale { get; private set; } = 1f;
    public Vector2 offset { get; private set; }

    public RaylibRenderer(FontSet fonts)
    {
        this.fonts = fonts;
    }

    private static RColor C(KColor c) => new(c.r, c.g, c.b, c.a);

    /// <summary>Starts a frame: the canvas rectangle in the window and the base clip that keeps the bars black.</summary>
    public void BeginFrame(float canvasScale, Vector2 canvasOffset) => BeginFrame(canvasScale, canvasOffset, canvasOffset);

    /// <summary>
    /// Starts a frame whose 2D camera (zoom <paramref name="canvasScale"/>) is offset by <paramref name="camera"/>
    /// (the canvas offset and a shake): the camera is set again after a still picture was painted.
    /// </summary>
    public void BeginFrame(float canvasScale, Vector2 canvasOffset, Vector2 camera)
    {
        scale = canvasScale;
        offset = canvasOffset;
        cameraOffset = camera;
        ahead.Clear();
        frame++;
        clipDepth = 0;
        clipStack[clipDepth++] = new RectF(0, 0, 1280, 720);
        ApplyClip();
    }

    public void EndFrame()
    {
        Raylib.EndScissorMode();
        // Runs every 300 frames, about 5 seconds at 60 frames per second.
        if (frame % 300 == 0) EvictUnused();
    }

    // ---- still pictures -----------------------------------------------------------------------------------------

    public bool Still(in StillKey key, RectF area, float period, float shift, StillPaint paint)
    {
        if (Keep(key, area, period, shift, paint)) return true;
        // not kept (painting one already, too large, no render texture): drawn as it is
        StillArt.Copies(this, area, period, shift, paint);
        return false;
    }

    public void StillAhead(in StillKey key, RectF area, float period, float shift)
    {
        if (!paintingStill) ahead.Add(new Ahead { id = (key.owner, key.part), stamp = key.stamp, area = area, period = period, shift = shift });
    }

    private bool Keep(in StillKey key, RectF area, float period, float shift, StillPaint paint)
    {
        // drawn now: it covers nothing drawn before it
        for (int i = ahead.Count - 1; i >= 0; i--)
            if (ahead[i].id == (key.owner, key.part)) ahead.RemoveAt(i);
        if (paintingStill) return false;
        // the part of the canvas it covers, in whole rows of window pixels
        float top = MathF.Floor(Math.Max(area.y, 0f) * scale) / scale;
        float bottom = Math.Min(area.yMax, CanvasHeight);
        bool repeats = period > 0;
        // one that does not repeat starts on a whole window pixel, so that it is rasterised on the window's own grid
        float left = repeats ? 0f : MathF.Floor(area.x * scale) / scale;
        float span = repeats ? period : area.xMax - left;
        if (bottom <= top || span <= 0) return true;
        int w = (int)MathF.Ceiling(span * scale - 0.01f), h = (int)MathF.Ceiling((bottom - top) * scale - 0.01f);
        if (w > MaxStillSize || h > MaxStillSize) return false;
        if (!stills.TryGetValue((key.owner, key.part), out var pic))
        {
            pic = new StillPicture();
            stills[(key.owner, key.part)] = pic;
        }
        // one that changes from frame to frame (a button that pulses) is not worth keeping: drawn as it is for a while
        if (frame < pic.directUntil) return false;
        if (pic.target.Id == 0 || pic.stamp != key.stamp || pic.scale != scale || pic.width != w || pic.height != h || pic.top != top
            || pic.span != span || pic.left != left)
        {
            pic.churn = frame - pic.paintedFrame < 30 ? pic.churn + 1 : 0;
            pic.paintedFrame = frame;
            if (pic.churn >= 3)
            {
                pic.churn = 0;
                pic.directUntil = frame + 600;
                pic.lastFrame = frame;
                return false;
            }
            if (!PaintStill(pic, w, h, top, span, left, repeats, key.stamp, paint))
            {
                stills.Remove((key.owner, key.part));
                return false;
            }
        }
        pic.lastFrame = frame;
        // each copy on whole window pixels, one texel to a pixel, through a shader that only fetches the texel: the
        // opaque rows of each column written as they are, the others blended (premultiplied colours over the scene)
        bool plain = PlainShader();
        if (plain) Raylib.BeginShaderMode(plainShader);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Copies(pic, area, period, shift, left, top, true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Copies(pic, area, period, shift, left, top, false);
        Raylib.EndBlendMode();
        if (plain) Raylib.EndShaderMode();
        return true;
    }

    private void Copies(StillPicture pic, RectF area, float period, float shift, float left, float top, bool opaque)
    {
        if (period <= 0)
        {
            DrawColumns(pic, Snap(left), top, area, opaque);
            FlushQuad();
            return;
        }
        for (int k = 0; k < 64; k++)
        {
            float x0 = area.x - shift + k * period;
            if (x0 > area.xMax) break;
            if (x0 + period < area.x) continue;
            DrawColumns(pic, Snap(x0), top, area, opaque);
        }
        FlushQuad();
    }

    private Shader plainShader;
    private bool plainTried;

    /// <summary>A shader that gives the texel as it is (the default one multiplies it by two colours, per pixel).</summary>
    private bool PlainShader()
    {
        if (!plainTried)
        {
            plainTried = true;
            plainShader = Raylib.LoadShaderFromMemory(null,
                "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n");
            if (plainShader.Id == Rlgl.GetShaderIdDefault()) plainShader = default;
        }
        return plainShader.Id != 0;
    }

    /// <summary>One copy of a still picture with its left edge at canvas x <paramref name="x0"/>: the painted part of each column in <paramref name="area"/>.</summary>
    private void DrawColumns(StillPicture pic, float x0, float top, RectF area, bool opaque)
    {
        for (int c = 0; c < pic.rowFrom.Length; c++)
        {
            int r0 = pic.rowFrom[c], r1 = pic.rowTo[c];
            if (r1 <= r0) continue;
            int tx = c * ColumnWidth, tw = Math.Min(ColumnWidth, pic.width - tx);
            float cx = x0 + tx / scale;
            if (cx > area.xMax || cx + tw / scale < area.x) continue;
            // leave out the rows that still pictures drawn later in this frame cover (in whole texel rows)
            Covered(cx, cx + tw / scale);
            int from = r0;
            foreach (var (y0, y1) in hidden)
            {
                int h0 = (int)MathF.Ceiling((y0 - top) * scale - 0.001f), h1 = (int)MathF.Floor((y1 - top) * scale + 0.001f);
                if (h1 <= from || h0 >= r1 || h1 <= h0) continue;
                if (h0 > from) Rows(pic, c, tx, tw, cx, top, from, h0, opaque);
                from = Math.Max(from, h1);
            }
            if (from < r1) Rows(pic, c, tx, tw, cx, top, from, r1, opaque);
        }
    }

    /// <summary>Rows <paramref name="r0"/> .. <paramref name="r1"/> of column <paramref name="c"/>: those in its opaque run, or the others.</summary>
    private void Rows(StillPicture pic, int c, int tx, int tw, float cx, float top, int r0, int r1, bool opaque)
    {
        int o0 = Math.Max(r0, pic.opaqueFrom[c]), o1 = Math.Min(r1, pic.opaqueTo[c]);
        if (opaque)
        {
            if (o1 > o0) Quad(pic, tx, tw, cx, top, o0, o1);
            return;
        }
        if (o1 <= o0)
        {
            Quad(pic, tx, tw, cx, top, r0, r1);
            return;
        }
        if (o0 > r0) Quad(pic, tx, tw, cx, top, r0, o0);
        if (r1 > o1) Quad(pic, tx, tw, cx, top, o1, r1);
    }

    // a quad waiting to be drawn: the next column's, when it has the same rows, joins it (fewer, wider quads)
    private StillPicture? pendingPic;
    private int pendingTx, pendingTw, pendingR0, pendingR1;
    private float pendingCx, pendingTop;

    private void Quad(StillPicture pic, int tx, int tw, float cx, float top, int r0, int r1)
    {
        if (pendingPic == pic && pendingR0 == r0 && pendingR1 == r1 && pendingTop == top && tx == pendingTx + pendingTw
            && MathF.Abs(cx - (pendingCx + pendingTw / scale)) < 0.01f)
        {
            pendingTw += tw;
            return;
        }
        FlushQuad();
        (pendingPic, pendingTx, pendingTw, pendingR0, pendingR1, pendingCx, pendingTop) = (pic, tx, tw, r0, r1, cx, top);
    }

    private void FlushQuad()
    {
        if (pendingPic == null) return;
        var pic = pendingPic;
        pendingPic = null;
        DrawQuad(pic, pendingTx, pendingTw, pendingCx, pendingTop, pendingR0, pendingR1);
    }

    private void DrawQuad(StillPicture pic, int tx, int tw, float cx, float top, int r0, int r1)
    {
        // the texture's rows run bottom up: canvas rows r0..r1 are texture rows h - r1 .. h - r0, drawn flipped
        var src = new Rectangle(tx, pic.height - r1, tw, -(r1 - r0));
        stillPixels += (long)tw * (r1 - r0);
        Raylib.DrawTexturePro(pic.target.Texture, src, new Rectangle(cx, top + r0 / scale, tw / scale, (r1 - r0) / scale), Vector2.Zero, 0, RColor.White);
    }

    /// <summary>
    /// Fills <see cref="hidden"/> with the canvas rows (sorted, merged) that the still pictures ahead cover opaquely
    /// across the whole of canvas x <paramref name="x0"/> .. <paramref name="x1"/>.
    /// </summary>
    private void Covered(float x0, float x1)
    {
        hidden.Clear();
        foreach (var a in ahead)
        {
            if (!stills.TryGetValue(a.id, out var p) || p.target.Id == 0 || p.stamp != a.stamp || p.scale != scale || p.opaqueFrom.Length == 0) continue;
            bool repeats = a.period > 0;
            for (int k = 0; k < 64; k++)
            {
                float c0 = repeats ? a.area.x - a.shift + k * a.period : a.area.x;
                if (c0 > a.area.xMax || (!repeats && k > 0)) break;
                if (repeats && c0 + a.period < a.area.x) continue;
                float left = Snap(c0);
                // the columns of this copy over x0 .. x1, all opaque in common rows
                float rel0 = (x0 - left) * scale, rel1 = (x1 - left) * scale;
                if (rel0 < 0 || rel1 > p.width) continue;
                int first = (int)MathF.Floor(rel0 / ColumnWidth + 0.0001f), last = (int)MathF.Ceiling(rel1 / ColumnWidth - 0.0001f) - 1;
                int of = 0, ot = int.MaxValue;
                for (int c = first; c <= last && c < p.opaqueFrom.Length; c++)
                {
                    of = Math.Max(of, p.opaqueFrom[c]);
                    ot = Math.Min(ot, p.opaqueTo[c]);
                }
                if (last >= p.opaqueFrom.Length || ot <= of) continue;
                hidden.Add((p.top + of / scale, p.top + ot / scale));
            }
        }
        if (hidden.Count < 2) return;
        hidden.Sort();
        int n = 0;
        for (int i = 1; i < hidden.Count; i++)
        {
            if (hidden[i].from <= hidden[n].to) hidden[n] = (hidden[n].from, Math.Max(hidden[n].to, hidden[i].to));
            else hidden[++n] = hidden[i];
        }
        hidden.RemoveRange(n + 1, hidden.Count - n - 1);
    }

    /// <summary>Finds where each column of a freshly painted still picture holds paint (read back once per painting).</summary>
    private static void FindPaint(StillPicture pic)
    {
        int cols = (pic.width + ColumnWidth - 1) / ColumnWidth;
        pic.rowFrom = new int[cols];
        pic.rowTo = new int[cols];
        pic.opaqueFrom = new int[cols];
        pic.opaqueTo = new int[cols];
        var img = Raylib.LoadImageFromTexture(pic.target.Texture);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Width != pic.width || img.Height != pic.height)
            {
                // nothing to go by: every column whole, none known opaque
                Array.Fill(pic.rowTo, pic.height);
                return;
            }
            var px = (byte*)img.Data;
            int w = pic.width, h = pic.height;
            for (int c = 0; c < cols; c++)
            {
                int x0 = c * ColumnWidth, x1 = Math.Min(w, x0 + ColumnWidth);
                int from = h, to = 0;
                int runFrom = 0, bestFrom = 0, bestTo = 0;
                bool inRun = false;
                // canvas row y is image row h - 1 - y
                for (int y = 0; y < h; y++)
                {
                    byte* row = px + (long)(h - 1 - y) * w * 4;
                    bool any = false, all = true;
                    for (int x = x0; x < x1; x++)
                    {
                        byte alpha = row[x * 4 + 3];
                        any |= alpha != 0;
                        all &= alpha == 255;
                    }
                    if (any)
                    {
                        from = Math.Min(from, y);
                        to = y + 1;
                    }
                    if (all && !inRun)
                    {
                        inRun = true;
                        runFrom = y;
                    }
                    if (inRun && (!all || y == h - 1))
                    {
                        int end = all ? y + 1 : y;
                        if (end - runFrom > bestTo - bestFrom) (bestFrom, bestTo) = (runFrom, end);
                        inRun = false;
                    }
                }
                pic.rowFrom[c] = from;
                pic.rowTo[c] = Math.Max(from, to);
                pic.opaqueFrom[c] = bestFrom;
                pic.opaqueTo[c] = bestTo;
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private float Snap(float x) => MathF.Round(x * scale) / scale;

    private const float CanvasHeight = 720f;

    /// <summary>
    /// Paints a still picture into its render texture: the canvas from (<paramref name="left"/>, <paramref name="top"/>)
    /// at the window's scale, with premultiplied colours so that see-through parts blend over the scene as they would
    /// have been drawn straight onto it; a repeating picture gets the copies on either side, for what reaches over.
    /// </summary>
    private bool PaintStill(StillPicture pic, int w, int h, float top, float span, float left, bool repeats, int stamp, StillPaint paint)
    {
        // what the window's batch holds is drawn under the old clip first
        Raylib.EndScissorMode();
        if (pic.target.Id == 0 || pic.width != w || pic.height != h)
        {
            if (pic.target.Id != 0) Raylib.UnloadRenderTexture(pic.target);
            pic.target = Raylib.LoadRenderTexture(w, h);
            if (pic.target.Id == 0 || !Raylib.IsRenderTextureValid(pic.target))
            {
                ApplyClip();
                return false;
            }
        }
        pic.stamp = stamp;
        pic.scale = scale;
        pic.width = w;
        pic.height = h;
        pic.top = top;
        pic.span = span;
        pic.left = left;
        stillPaints++;

        var keptOffset = offset;
        int keptDepth = clipDepth;
        Array.Copy(clipStack, savedClips, clipDepth);
        paintingStill = true;
        try
        {
            Raylib.BeginTextureMode(pic.target);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            Raylib.BeginMode2D(new Camera2D { Offset = Vector2.Zero, Target = new Vector2(left, top), Rotation = 0, Zoom = scale });
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            offset = new Vector2(-left * scale, -top * scale);
            var view = new RectF(left, top, span, h / scale);
            clipDepth = 0;
            clipStack[clipDepth++] = view;
            ApplyClip();
            if (repeats)
                for (int k = -1; k <= 1; k++) StillArt.Paint(this, paint, view, left + k * span);
            else StillArt.Paint(this, paint, view, left);
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            Raylib.EndMode2D();
            Raylib.EndTextureMode();
            FindPaint(pic);
        }
        finally
        {
            paintingStill = false;
            offset = keptOffset;
            clipDepth = keptDepth;
            Array.Copy(savedClips, clipStack, keptDepth);
        }
        // back to the window: its camera and clip
        Raylib.BeginMode2D(new Camera2D { Offset = cameraOffset, Target = Vector2.Zero, Rotation = 0, Zoom = scale });
        ApplyClip();
        return true;
    }

    private void EvictUnusedStills()
    {
        stillEvict.Clear();
        foreach (var (id, p) in stills)
            if (frame - p.lastFrame > 600) stillEvict.Add(id);
        foreach (var id in stillEvict)
        {
            if (stills[id].target.Id != 0) Raylib.UnloadRenderTexture(stills[id].target);
            stills.Remove(id);
        }
    }

    /// <summary>
    /// Half the radius in window pixels, kept between 6 and 48: radius 20 at scale 1.5 gives 15.
    /// Rounded rectangles use it per corner; full circles double it.
    /// </summary>
    private int Segments(float radius) => Math.Clamp((int)(radius * scale * 0.5f), 6, 48);

    public void Rect(float x, float y, float w, float h, KColor c)
    {
        if (c.a == 0 || w <= 0 || h <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), C(c));
    }

    public void RectLines(float x, float y, float w, float h, float thick, KColor c)
    {
        if (c.a == 0 || w <= 0 || h <= 0) return;
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), thick, C(c));
    }

    /// <summary>
    /// Raylib takes corner roundness as a share of half the shorter side, so the radius is
    /// converted: 10 on a 200x40 rectangle gives 20 / 40 = 0.5. A radius of 20 or more gives 1,
    /// fully round ends.
    /// </summary>
    private static float Roundness(float w, float h, float radius)
    {
        float m = Math.Min(w, h);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    public void RoundRect(float x, float y, float w, float h, float radius, KColor c)
    {
        if (c.a == 0 || w <= 0 || h <= 0) return;
        if (radius <= 0.5f)
        {
            Rect(x, y, w, h, c);
            return;
        }
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), Roundness(w, h, radius), Segments(radius), C(c));
    }

    public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, KColor c)
    {
        if (c.a == 0 || w <= 0 || h <= 0) return;
        if (radius <= 0.5f)
        {
            RectLines(x, y, w, h, thick, c);
            return;
        }
        // Raylib draws the outline outside the rectangle: shrink it so that the line lies on the edge, inside
        float t = Math.Max(1f, thick);
        var r = new Rectangle(x + t, y + t, Math.Max(0, w - 2 * t), Math.Max(0, h - 2 * t));
        // The inner radius shrinks with the rectangle so that the outer edge keeps the radius
        // asked for: 10 with a line of 2 gives 8 inside.
        float rr = Math.Max(0, radius - t);
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r.Width, r.Height, rr), Segments(radius), t, C(c));
    }

    public void Circle(float cx, float cy, float r, KColor c)
    {
        if (c.a == 0 || r <= 0) return;
        Raylib.DrawCircleSector(new Vector2(cx, cy), r, 0, 360, Segments(r) * 2, C(c));
    }

    public void CircleLines(float cx, float cy, float r, float thick, KColor c)
    {
        if (c.a == 0 || r <= 0) return;
        // The line lies inside r; when thick reaches r the inner radius stops at 0 and the ring
        // becomes a full disc.
        Raylib.DrawRing(new Vector2(cx, cy), Math.Max(0, r - thick), r, 0, 360, Segments(r) * 2, C(c));
    }

    public void Ellipse(float cx, float cy, float rx, float ry, KColor c)
    {
        if (c.a == 0 || rx <= 0 || ry <= 0) return;
        // a fan of triangles, fine enough for the window's scale
        int n = Math.Clamp((int)(Math.Max(rx, ry) * scale * 0.6f), 16, 96);
        var center = new Vector2(cx, cy);
        var col = C(c);
        var prev = new Vector2(cx + rx, cy);
        for (int i = 1; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            var p = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
            // With y pointing down the angle grows clockwise on screen, so the new point goes
            // before the previous one to give the counter-clockwise order Raylib needs; the other
            // order would be culled.
            Raylib.DrawTriangle(center, p, prev, col);
            prev = p;
        }
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, KColor color)
    {
        if (color.a == 0) return;
        // Twice the signed area. With y pointing down a positive value means clockwise on screen,
        // which Raylib would cull, so b and c are swapped: (0,0), (10,0), (0,10) gives 100 and is
        // turned round. Zero means the points lie on one line and there is nothing to fill.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0) return;
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void Line(float x1, float y1, float x2, float y2, float thick, KColor c)
    {
        if (c.a == 0) return;
        // 1 / scale is one window pixel in canvas units, so a thin line stays visible in a small
        // window: at scale 0.5 the least thickness is 2.
        Raylib.DrawLineEx(new Vector2(x1, y1), new Vector2(x2, y2), Math.Max(thick, 1f / scale), C(c));
    }

    public void Poly(float cx, float cy, int sides, float r, float rotation, KColor c)
    {
        if (c.a == 0 || r <= 0 || sides < 3) return;
        Raylib.DrawPoly(new Vector2(cx, cy), sides, r, rotation, C(c));
    }

    public void Sector(float cx, float cy, float r, float startAngle, float endAngle, KColor c)
    {
        if (c.a == 0 || r <= 0 || startAngle == endAngle) return;
        // Ordered angles keep the span, and so the segment count below, positive.
        if (endAngle < startAngle) (startAngle, endAngle) = (endAngle, startAngle);
        // The full circle's segments in proportion to the angle: radius 40 at scale 1 has 40, so
        // 90 degrees gets 10. Small slices still get 4.
        int seg = Math.Max(4, (int)(Segments(r) * 2 * (endAngle - startAngle) / 360f));
        Raylib.DrawCircleSector(new Vector2(cx, cy), r, startAngle, endAngle, seg, C(c));
    }

    public void GradientV(float x, float y, float w, float h, KColor top, KColor bottom)
    {
        // Skipped only when both ends are transparent; a fade from or to nothing still has to be
        // drawn.
        if (w <= 0 || h <= 0 || (top.a == 0 && bottom.a == 0)) return;
        Quad(x, y, w, h, C(top), C(bottom), C(bottom), C(top));
    }

    public void GradientH(float x, float y, float w, float h, KColor left, KColor right)
    {
        if (w <= 0 || h <= 0 || (left.a == 0 && right.a == 0)) return;
        Quad(x, y, w, h, C(left), C(left), C(right), C(right));
    }

    /// <summary>One quad with a colour per corner, counter-clockwise on screen from the top-left.</summary>
    private static void Quad(float x, float y, float w, float h, RColor tl, RColor bl, RColor br, RColor tr)
    {
        // Raylib's default texture is plain white, so the corner colours come through unchanged
        // and blend across the quad.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(tl.R, tl.G, tl.B, tl.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y);
        Rlgl.Color4ub(bl.R, bl.G, bl.B, bl.A);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.Color4ub(br.R, br.G, br.B, br.A);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.Color4ub(tr.R, tr.G, tr.B, tr.A);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ---------------------------------------------------------------------------------------------------

    private const int MaxUtf8 = 1024;

    public void Text(string text, float x, float y, float size, KColor c, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || c.a == 0 || size <= 0) return;
        // The font is chosen for the height in window pixels, while the drawing below stays in
        // canvas units for the camera to scale up.
        var font = fonts.Pick(size * scale, bold);
        Span<byte> buf = stackalloc byte[MaxUtf8 + 1];
        int n = Utf8(text, buf);
        fixed (byte* p = buf)
        {
            // whole window pixels keep the glyph edges sharp
            var pos = new Vector2(MathF.Round(x * scale) / scale, MathF.Round(y * scale) / scale);
            // The rounding can leave out offset because the host floors it to whole pixels. For
            // example, x 10.3 at scale 1.5 is 15.45, rounds to 15 and goes back to canvas 10.
            Raylib.DrawTextEx(font, (sbyte*)p, pos, size, fonts.Spacing(size), C(c));
        }
    }

    /// <summary>
    /// Does not use the window's scale, so a layout built on it does not depend on the scale. Empty
    /// text has no width but still the height of a line.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size);
        var font = fonts.Measurer(bold);
        Span<byte> buf = stackalloc byte[MaxUtf8 + 1];
        Utf8(text, buf);
        fixed (byte* p = buf)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, fonts.Spacing(size));
    }

    private static int Utf8(string text, Span<byte> buf)
    {
        // One byte is held back for the closing zero that Raylib's C strings need.
        int max = buf.Length - 1;
        int n;
        // The worst case is 3 bytes per char, so text longer than 341 chars (1024 / 3) is cut to
        // that length and always fits the buffer.
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= max) n = Encoding.UTF8.GetBytes(text, buf);
        else
        {
            // very long text: cut it at a character boundary
            int chars = Math.Min(text.Length, max / 3);
            n = Encoding.UTF8.GetBytes(text.AsSpan(0, chars), buf);
        }
        buf[n] = 0;
        return n;
    }

    // ---- pictures -----------------------------------------------------------------------------------------------

    public void Picture(Picture p, RectF dest, KColor tint)
    {
        if (dest.width == 0 || dest.height == 0 || tint.a == 0) return;
        if (!textures.TryGetValue(p.id, out var t))
        {
            t = (Upload(p), p.version, frame, p);
        }
        else if (t.version != p.version)
        {
            // At the same size the pixels are overwritten in place; a texture cannot change its
            // size, so otherwise a new one replaces it.
            if (t.texture.Width == p.width && t.texture.Height == p.height)
            {
                fixed (byte* px = p.pixels) Raylib.UpdateTexture(t.texture, px);
            }
            else
            {
                Raylib.UnloadTexture(t.texture);
                t.texture = Upload(p);
            }
            t.version = p.version;
        }
        t.lastFrame = frame;
        // The tuple is a value copied out of the dictionary, so the new version, texture and frame
        // are lost unless it is stored again.
        textures[p.id] = t;
        Raylib.DrawTexturePro(t.texture, new Rectangle(0, 0, p.width, p.height), new Rectangle(dest.x, dest.y, dest.width, dest.height),
            Vector2.Zero, 0, C(tint));
    }

    private static Texture2D Upload(Picture p)
    {
        // The image only borrows the picture's pixels, pinned while Raylib copies them to the
        // graphics card, so it must not be unloaded here.
        fixed (byte* px = p.pixels)
        {
            var img = new Raylib_cs.Image { Data = px, Width = p.width, Height = p.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    private void EvictUnused()
    {
        EvictUnusedStills();
        evict.Clear();
        foreach (var (id, t) in textures)
            if (frame - t.lastFrame > 600) evict.Add(id);
        foreach (var id in evict)
        {
            Raylib.UnloadTexture(textures[id].texture);
            textures.Remove(id);
        }
    }

    // ---- clipping -----------------------------------------------------------------------------------------------

    public void PushClip(RectF r)
    {
        var top = clipStack[clipDepth - 1];
        // Room for the base clip and 63 nested ones.
        if (clipDepth == clipStack.Length) throw new InvalidOperationException("clips nested too deeply");
        // Intersecting with the parent means a nested clip can only narrow the area, never reach
        // outside it.
        clipStack[clipDepth++] = top.Intersect(r);
        ApplyClip();
    }

    public void PopClip()
    {
        // The base clip is never popped, so one PopClip too many leaves the whole canvas as the
        // clip.
        if (clipDepth > 1) clipDepth--;
        ApplyClip();
    }

    private void ApplyClip()
    {
        var c = clipStack[clipDepth - 1];
        // Scissor rectangles ignore the camera, so scale and offset are applied by hand. Rounding
        // outwards keeps partly covered pixels: at scale 1.5 and offset 0, x from 1 to 3 becomes
        // 1.5 to 4.5, then 1 to 5. An empty clip ends up with size 0, not a negative one.
        int x0 = (int)MathF.Floor(offset.X + c.x * scale), y0 = (int)MathF.Floor(offset.Y + c.y * scale);
        int x1 = (int)MathF.Ceiling(offset.X + c.xMax * scale), y1 = (int)MathF.Ceiling(offset.Y + c.yMax * scale);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.texture);
        textures.Clear();
        foreach (var p in stills.Values)
            if (p.target.Id != 0) Raylib.UnloadRenderTexture(p.target);
        stills.Clear();
        if (plainShader.Id != 0) Raylib.UnloadShader(plainShader);
        plainShader = default;
    }
}
