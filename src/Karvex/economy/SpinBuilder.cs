/*
 * Lays out the free spin panel as scene nodes and paints its wheel by hand. Build makes the panel,
 * adds a FreeSpinManager to it, then stores the nodes, labels and button the manager works with in
 * that component's fields and returns it. Drawing is kept apart from state: the wheel's painter
 * callback reads the manager's angle and startRot when it runs and hands them to PaintWheel, which
 * keeps nothing between calls. The legend and the burst in the result box are painted by callbacks
 * of the same kind.
 */
using System.Globalization;
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Builds the free spin panel: the wheel with its pointer, the spin button and timer, and the result panel.</summary>
internal static class SpinBuilder
{
    /// <summary>
    /// One colour per wheel segment, read with the same index as FreeSpinManager.segments.
    /// PaintWheel does not wrap the index, so a ninth segment would run past the end of this array.
    /// </summary>
    private static readonly Color[] segmentColors =
    {
        new(88, 46, 150), new(22, 120, 190), new(214, 138, 18), new(36, 150, 90),
        new(88, 46, 150), new(22, 120, 190), new(214, 138, 18), new(200, 40, 70),
    };

    public static FreeSpinManager Build(SceneObject parent)
    {
        // Ui.Panel needs the close callback before the manager exists, so the callback captures
        // this variable, which is filled once the component is added; a click while it is null
        // does nothing.
        FreeSpinManager? spinRef = null;
        var panel = Ui.Panel(parent, "spinPanel", "FREE SPIN", 940, 580, DrawLayers.Panel, () => spinRef?.CloseSpinClicked());
        // The lookup goes by name, so this string has to stay in step with the panel name passed
        // to Ui.Panel.
        var card = panel.Find("spinPanelCard")!;
        var spin = panel.AddComponent(new FreeSpinManager { uimanager = parent });
        spinRef = spin;

        var wheel = Ui.Node("spinObj", card, -200, 30, 430, 430);
        // The lambda reads both fields through the captured manager at paint time; copying their
        // values into locals here would freeze the wheel.
        wheel.AddComponent(new Painter((r, q) => PaintWheel(r, q, spin.angle, spin.startRot)));
        spin.spinObj = wheel;

        Ui.Text(card, "spinHeadline", "<b>SPIN THE WHEEL</b>", 230, -190, 400, 44, 34, Theme.Gold, outline: Theme.Night);
        Ui.Text(card, "spinExplain", "One free spin every 30 minutes.\nThe credits you win go straight to your balance.",
            230, -120, 400, 80, 22, Theme.Text);
        spin.spinButton = Ui.Button(card, "spinButton", "", 230, 0, 300, 96, Theme.Gain.Darker(0.8f), spin.SpinClicked, 40);
        spin.spinButtonText = Ui.Text(spin.spinButton.gameObject, "spinButtonText", "SPIN!", 0, -4, 280, 70, 44, Theme.Text, bold: true,
            outline: Theme.Night);
        spin.timerText = Ui.Text(card, "spinTimerText", "", 230, 80, 420, 36, 24, Theme.Cyan, bold: true);
        var legend = Ui.Node("spinLegend", card, 230, 170, 400, 110);
        legend.AddComponent(new Painter((r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 18, new Color(255, 255, 255, 16));
            r.Text("PRIZES", q.x + 18, q.y + 10, 20, Theme.TextDim, true);
            // Written out by hand and not read from FreeSpinManager.segments, so a change to the
            // prizes has to be made in both places.
            int[] shown = [1, 2, 3, 5, 10, 25];
            for (int i = 0; i < shown.Length; i++)
            {
                // Slots are 64 apart: the sixth coin lands at q.x + 350 and its number starts at
                // q.x + 367, inside the 400 wide node.
                float x = q.x + 30 + i * 64, y = q.y + 64;
                Ui.PaintCoin(r, x, y, 14);
                r.Text(shown[i].ToString(CultureInfo.InvariantCulture), x + 17, y - 10, 20, Theme.Gold, true);
            }
        }));

        // the result panel over the card
        var result = Ui.Node("spinResult", card, 0, 0, card.size.X, card.size.Y, false);
        result.AddComponent(new Image { color = new Color(4, 4, 18, 170), raycastTarget = true, cornerRadius = 26 });
        var box = Ui.Node("spinResultBox", result, 0, 0, 560, 340);
        box.AddComponent(new PanelFrame { title = "", top = Theme.Purple, bottom = Theme.Navy, edge = Theme.Gold });
        var burst = Ui.Node("spinResultBurst", box, 0, -40, 200, 200);
        burst.AddComponent(new Painter((r, q) =>
        {
            var c = q.center;
            float t = Time.time;
            for (int i = 0; i < 12; i++)
            {
                // Twelve rays stand 30 degrees apart and turn 20 degrees a second, a full turn in
                // 18 seconds. Each is a thin triangle from radius 30 to a tip at 110.
                float a = (i * 30 + t * 20) * MathF.PI / 180;
                var tip = new Vector2(c.X + MathF.Cos(a) * 110, c.Y + MathF.Sin(a) * 110);
                var l = new Vector2(c.X + MathF.Cos(a - 0.12f) * 30, c.Y + MathF.Sin(a - 0.12f) * 30);
                var rr = new Vector2(c.X + MathF.Cos(a + 0.12f) * 30, c.Y + MathF.Sin(a + 0.12f) * 30);
                r.Triangle(l, tip, rr, Theme.Gold.WithAlpha((byte)40));
            }
            PickupArt.Coins(r, c.X, c.Y + 6, 110);
        }));
        spin.resultTitle = Ui.Text(box, "spinResultTitle", "YOU WON!", 0, -130, 480, 50, 40, Theme.Gold, bold: true, outline: Theme.Night);
        spin.resultText = Ui.Text(box, "spinResultText", "", 0, 58, 500, 60, 36, Theme.Text);
        spin.nextSpinText = Ui.Text(box, "spinResultNext", "", 0, 100, 500, 30, 20, Theme.Cyan, bold: true);
        Ui.Button(box, "spinResultCollect", "COLLECT", 0, 148, 240, 60, Theme.Gain.Darker(0.8f), spin.CloseResultClicked, 26);
        spin.spinResult = result;
        return spin;
    }

    /// <summary>The wheel: eight coloured segments with their credits, gold rim with bulbs, hub and the pointer on top.</summary>
    private static void PaintWheel(IRenderer r, RectF q, float angle, bool spinning)
    {
        var c = q.center;
        // For the 430 wide node this gives 215 - 14 = 201, so the rim circle at rad + 14 just
        // reaches the node's edge.
        float rad = q.width / 2 - 14;
        r.Circle(c.X + 4, c.Y + 10, rad + 14, Theme.Shadow);
        r.Circle(c.X, c.Y, rad + 14, Theme.GoldDeep);
        r.Circle(c.X, c.Y, rad + 8, Theme.Gold);
        int n = FreeSpinManager.segments.Length;
        float step = 360f / n;
        for (int i = 0; i < n; i++)
        {
            // Degrees, with -90 pointing up because y grows downwards. At angle 0 segment 0 is
            // centred under the pointer; with eight segments of 45 degrees, segment 2 gets there
            // at angle -90 (or 270).
            float mid = -90 + i * step + angle;
            r.Sector(c.X, c.Y, rad, mid - step / 2, mid + step / 2, segmentColors[i]);
            r.Sector(c.X, c.Y, rad * 0.55f, mid - step / 2, mid + step / 2, segmentColors[i].Darker(0.8f));
        }
        // A second pass, so that lines, numbers and coins lie over the finished sectors; in one
        // loop the next sector would cover half of the line it shares.
        for (int i = 0; i < n; i++)
        {
            float edge = (-90 + i * step - step / 2 + angle) * MathF.PI / 180;
            r.Line(c.X, c.Y, c.X + MathF.Cos(edge) * rad, c.Y + MathF.Sin(edge) * rad, 3, Theme.Gold.Darker(0.7f));
            float mid = (-90 + i * step + angle) * MathF.PI / 180;
            var p = new Vector2(c.X + MathF.Cos(mid) * rad * 0.72f, c.Y + MathF.Sin(mid) * rad * 0.72f);
            var text = FreeSpinManager.segments[i].ToString(CultureInfo.InvariantCulture);
            var m = r.MeasureText(text, 40, true);
            r.Text(text, p.X - m.X / 2 + 2, p.Y - m.Y / 2 + 2, 40, new Color(0, 0, 0, 120), true);
            r.Text(text, p.X - m.X / 2, p.Y - m.Y / 2, 40, Theme.Text, true);
            var cp = new Vector2(c.X + MathF.Cos(mid) * rad * 0.42f, c.Y + MathF.Sin(mid) * rad * 0.42f);
            Ui.PaintCoin(r, cp.X, cp.Y, 12);
        }
        // bulbs on the rim, chasing while the wheel spins
        int lit = spinning ? (int)(Time.time * 12) % 2 : 0;
        // Lamps keep their place on the rim while the segments turn. During a spin lit flips
        // between 0 and 1 twelve times a second, swapping bright and dark; 24 is even, so the
        // alternation closes without two equal neighbours.
        for (int i = 0; i < 24; i++)
        {
            float a = i * 15 * MathF.PI / 180;
            bool on = (i + lit) % 2 == 0;
            r.Circle(c.X + MathF.Cos(a) * (rad + 8), c.Y + MathF.Sin(a) * (rad + 8), 5, on ? new Color(255, 250, 210) : Theme.GoldDeep.Darker(0.6f));
        }
        // The hub comes after the segment lines to cover the point where they meet.
        r.Circle(c.X, c.Y, 40, Theme.GoldDeep);
        r.Circle(c.X, c.Y, 33, Theme.Gold);
        r.Text("SPIN", c.X - 24, c.Y - 11, 22, Theme.PurpleDeep, true);
        // the pointer at the top
        var top = new Vector2(c.X, c.Y - rad - 4);
        // The tip reaches 18 units into the segments (-4 + 22), and painting it last keeps it
        // above them.
        r.Triangle(new Vector2(top.X - 24, top.Y - 34), new Vector2(top.X + 24, top.Y - 34), new Vector2(top.X, top.Y + 22), Theme.Loss.Darker(0.6f));
        r.Triangle(new Vector2(top.X - 18, top.Y - 30), new Vector2(top.X + 18, top.Y - 30), new Vector2(top.X, top.Y + 14), Theme.Loss);
        r.Circle(top.X, top.Y - 26, 10, Theme.Text);
    }
}
