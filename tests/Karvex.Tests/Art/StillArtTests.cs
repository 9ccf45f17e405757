/*
 * Draws each city layer and both roads twice, once into a FullRecorder and once into a
 * KeepingRecorder, and compares the recorded calls. FullRecorder turns each call into a line of
 * text; KeepingRecorder holds two of them, one for what is painted through Still and one for what
 * is drawn directly. Scenery supplies the views, already scrolled. The test first checks that the
 * two halves add up to the straight drawing, then lets time pass and checks that the kept half has
 * not changed.
 */
using System.Globalization;
using System.Numerics;
using Karvex.Platform;

namespace Karvex.Tests.Art;

/// <summary>
/// The city layers and the road are painted once into pictures the window keeps and slides, with what moves drawn
/// over them each frame. What the kept picture and the moving parts draw together must be what the layer draws
/// straight, and the kept picture must not change with time (else a blinking light would freeze in it).
/// </summary>
[Collection("game")]
public class StillArtTests
{
    /// <summary>Records every call with all its figures and colours.</summary>
    private sealed class FullRecorder : IRenderer
    {
        /// <summary>
        /// Calls in the order they were made; the comparison over time relies on that order.
        /// </summary>
        public readonly List<string> calls = new();

        /// <summary>
        /// Writes the kind, the figures with at most two decimals, then the colour as two hex
        /// digits per channel: figures 1, 2.5, 3 and 4 for a Rect start the line "Rect 1 2.5 3 4
        /// #". Rounding hides float noise below about a hundredth, and the invariant culture keeps
        /// the decimal point the same on every machine.
        /// </summary>
        private void Add(string kind, Color c, params float[] v) =>
            calls.Add(kind + " " + string.Join(" ", v.Select(x => x.ToString("0.##", CultureInfo.InvariantCulture))) + $" #{c.r:x2}{c.g:x2}{c.b:x2}{c.a:x2}");

        public void Rect(float x, float y, float w, float h, Color c) => Add("Rect", c, x, y, w, h);
        public void RectLines(float x, float y, float w, float h, float thick, Color c) => Add("RectLines", c, x, y, w, h, thick);
        public void RoundRect(float x, float y, float w, float h, float radius, Color c) => Add("RoundRect", c, x, y, w, h, radius);
        public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Color c) => Add("RoundRectLines", c, x, y, w, h, radius, thick);
        public void Circle(float cx, float cy, float r, Color c) => Add("Circle", c, cx, cy, r);
        public void CircleLines(float cx, float cy, float r, float thick, Color c) => Add("CircleLines", c, cx, cy, r, thick);
        public void Ellipse(float cx, float cy, float rx, float ry, Color c) => Add("Ellipse", c, cx, cy, rx, ry);
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add("Triangle", color, a.X, a.Y, b.X, b.Y, c.X, c.Y);
        public void Line(float x1, float y1, float x2, float y2, float thick, Color c) => Add("Line", c, x1, y1, x2, y2, thick);
        public void Poly(float cx, float cy, int sides, float r, float rotation, Color c) => Add("Poly", c, cx, cy, sides, r, rotation);
        public void Sector(float cx, float cy, float r, float startAngle, float endAngle, Color c) => Add("Sector", c, cx, cy, r, startAngle, endAngle);
        /// <summary>
        /// Add takes one colour, so the second end of a gradient follows the box as four plain
        /// numbers; a change in either end shows in the line.
        /// </summary>
        public void GradientV(float x, float y, float w, float h, Color top, Color bottom) => Add("GradientV", top, x, y, w, h, bottom.r, bottom.g, bottom.b, bottom.a);
        public void GradientH(float x, float y, float w, float h, Color left, Color right) => Add("GradientH", left, x, y, w, h, right.r, right.g, right.b, right.a);
        /// <summary>
        /// The text becomes part of the kind, so two different strings at the same spot give
        /// different lines.
        /// </summary>
        public void Text(string text, float x, float y, float size, Color c, bool bold = false) => Add("Text " + text, c, x, y, size);
        /// <summary>
        /// A fixed width of 0.55 of the size per character, so four characters at size 20 measure
        /// 44 by 20. It draws nothing and is therefore not recorded.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.55f, size);
        public void Picture(Picture p, RectF dest, Color tint) => Add("Picture", tint, dest.x, dest.y, dest.width, dest.height);
        public void PushClip(RectF r) => Add("PushClip", Color.White, r.x, r.y, r.width, r.height);
        public void PopClip() => calls.Add("PopClip");
    }

    /// <summary>Keeps still pictures as the window does: paints each copy into <see cref="kept"/>, the moving parts reach the calls.</summary>
    private sealed class KeepingRecorder : IRenderer
    {
        /// <summary>
        /// Receives whatever the layer draws outside Still, which is the moving part.
        /// </summary>
        private readonly FullRecorder live = new();
        /// <summary>
        /// Receives only what is painted inside Still. It is separate from the live calls so that
        /// it can be compared with itself at a later time.
        /// </summary>
        public readonly FullRecorder kept = new();
        public List<string> calls => live.calls;

        /// <summary>
        /// Ignores the key and paints anew on each call, so nothing is carried over from an earlier
        /// drawing and a still part that depends on time shows up as a difference. Copies works out
        /// the view and offset of each copy, and Paint sends that copy to the kept recorder.
        /// </summary>
        public bool Still(in StillKey key, RectF area, float period, float shift, StillPaint paint)
        {
            // the same copies a straight drawing makes, painted with the moving parts left out
            StillArt.Copies(NullRenderer.instance, area, period, shift, (_, view, x0) => StillArt.Paint(kept, paint, view, x0));
            // The sums only balance if true stops the caller from painting the still part itself;
            // otherwise those calls would be recorded twice.
            return true;
        }

        public void Rect(float x, float y, float w, float h, Color c) => live.Rect(x, y, w, h, c);
        public void RectLines(float x, float y, float w, float h, float thick, Color c) => live.RectLines(x, y, w, h, thick, c);
        public void RoundRect(float x, float y, float w, float h, float radius, Color c) => live.RoundRect(x, y, w, h, radius, c);
        public void RoundRectLines(float x, float y, float w, float h, float radius, float thick, Color c) => live.RoundRectLines(x, y, w, h, radius, thick, c);
        public void Circle(float cx, float cy, float r, Color c) => live.Circle(cx, cy, r, c);
        public void CircleLines(float cx, float cy, float r, float thick, Color c) => live.CircleLines(cx, cy, r, thick, c);
        public void Ellipse(float cx, float cy, float rx, float ry, Color c) => live.Ellipse(cx, cy, rx, ry, c);
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => live.Triangle(a, b, c, color);
        public void Line(float x1, float y1, float x2, float y2, float thick, Color c) => live.Line(x1, y1, x2, y2, thick, c);
        public void Poly(float cx, float cy, int sides, float r, float rotation, Color c) => live.Poly(cx, cy, sides, r, rotation, c);
        public void Sector(float cx, float cy, float r, float startAngle, float endAngle, Color c) => live.Sector(cx, cy, r, startAngle, endAngle, c);
        public void GradientV(float x, float y, float w, float h, Color top, Color bottom) => live.GradientV(x, y, w, h, top, bottom);
        public void GradientH(float x, float y, float w, float h, Color left, Color right) => live.GradientH(x, y, w, h, left, right);
        public void Text(string text, float x, float y, float size, Color c, bool bold = false) => live.Text(text, x, y, size, c, bold);
        /// <summary>
        /// Measures exactly as the straight drawing does, so anything placed by text width lands at
        /// the same figures in both recordings.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool bold = false) => live.MeasureText(text, size, bold);
        public void Picture(Picture p, RectF dest, Color tint) => live.Picture(p, dest, tint);
        public void PushClip(RectF r) => live.PushClip(r);
        public void PopClip() => live.PopClip();
    }

    /// <summary>
    /// Builds the scenery and lists the layers of all city packs followed by the two roads. The
    /// test walks this list by index, so its order must stay the same between drawings.
    /// </summary>
    private static (HeadlessHost host, List<Graphic> views) Scenery()
    {
        Log.toConsole = false;
        var host = new HeadlessHost();
        var gameScene = new SceneObject("gameScene", host.scene.Root);
        var refs = RunScenery.Build(gameScene);
        var views = new List<Graphic>();
        // Passing true also fetches layers under inactive objects, so no city has to be started
        // first.
        foreach (var pack in refs.cityPacks) views.AddRange(pack.gameObject.GetComponentsInChildren<CityLayerView>(true));
        views.Add(refs.defRoad.gameObject.GetComponent<RoadView>()!);
        views.Add(refs.roadMoon.gameObject.GetComponent<RoadView>()!);
        // somewhere into the scroll, so that copies meet on screen
        foreach (var v in views)
            if (v is IScrollingPicture s) s.material.mainTextureOffset = new Vector2(0.37f, 0);
        return (host, views);
    }

    /// <summary>
    /// Gives "GES_DUBAI Near" for a city layer and the object's name, such as "defRoad", for a
    /// road. The expected names at the end of the test depend on this form.
    /// </summary>
    private static string Name(Graphic g) => g is CityLayerView c ? $"{c.city} {c.layer}" : g.gameObject.name;

    [Fact]
    public void KeptPicturesAndTheirMovingPartsDrawWhatTheLayerDrawsStraightAndTheKeptPartStaysStill()
    {
        var (host, views) = Scenery();
        // Moves off time zero, so that moving parts are compared somewhere within their motion.
        host.Advance(1.3f);
        var movingSeen = new HashSet<string>();
        foreach (var v in views)
        {
            var straight = new FullRecorder();
            v.Draw(straight, v.gameObject.WorldRect);
            var keeping = new KeepingRecorder();
            v.Draw(keeping, v.gameObject.WorldRect);
            // Sorting is needed because the straight drawing mixes still and moving calls, while
            // here they come from two lists. Repeats still count: a call made twice on one side
            // must appear twice on the other. The drawing order itself is not compared.
            var together = keeping.kept.calls.Concat(keeping.calls).Order().ToList();
            Assert.True(straight.calls.Order().SequenceEqual(together), Name(v) + ": the kept picture and the moving parts differ from the straight drawing");
            // Remembers which views drew anything live, since a layer that put everything into the
            // kept picture would also pass the comparison above.
            if (keeping.calls.Count > 0) movingSeen.Add(Name(v));
        }

        // later, the moving parts have moved and the kept parts have not
        var kept = views.Select(v =>
        {
            var k = new KeepingRecorder();
            v.Draw(k, v.gameObject.WorldRect);
            return k;
        }).ToList();
        // The ToList above matters: it forces the first drawings to happen before time moves on.
        // Left lazy, the selection would be drawn after this step and both sides would show the
        // same moment.
        host.Advance(2.45f);
        for (int i = 0; i < views.Count; i++)
        {
            var again = new KeepingRecorder();
            views[i].Draw(again, views[i].gameObject.WorldRect);
            // Unsorted this time, so a changed order within the kept picture fails too.
            Assert.True(kept[i].kept.calls.SequenceEqual(again.kept.calls), Name(views[i]) + ": the kept picture changed with time");
        }

        // what moves is drawn each frame: the palms and signs of the near street, the blinking beacons of the skylines, the snow
        Assert.Contains("GES_DUBAI Near", movingSeen);
        Assert.Contains("GES_NEWYORK Far", movingSeen);
        Assert.Contains("GES_MOSCOW Clouds", movingSeen);
        Assert.Contains("defRoad", movingSeen);
    }
}
