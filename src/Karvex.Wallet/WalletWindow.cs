/*
 * Asks the player to approve or refuse one conversion request in a raylib window and hands the
 * decision back to the caller. Ask runs the whole exchange: it opens the window, then loops
 * reading input, updating the amount and drawing, until a decision, a close or a screenshot ends
 * the loop. Nothing is kept between calls, and the wallet's balance is read but not changed here;
 * the caller books the amount and saves it. The font, text and button helpers draw with raylib
 * calls, so they need the window that Ask has open.
 */
using System.Numerics;
using Raylib_cs;

namespace Karvex.Wallet;

/// <summary>The wallet's window: the request, the test balance, approve or refuse (mouse or Enter / Esc).</summary>
internal static class WalletWindow
{
    private static readonly Color Night = new(12, 14, 38, 255);
    private static readonly Color Navy = new(28, 34, 84, 255);
    private static readonly Color Cyan = new(64, 210, 255, 255);
    private static readonly Color Gold = new(255, 196, 46, 255);
    private static readonly Color Text = new(242, 240, 255, 255);
    private static readonly Color Dim = new(170, 176, 220, 255);
    private static readonly Color Green = new(38, 170, 96, 255);
    private static readonly Color Red = new(200, 60, 72, 255);
    private static readonly Color Warning = new(236, 72, 86, 255);

    /// <summary>
    /// Returns (true, null) when no window could be opened, (false, null) when the player refused
    /// or closed the window, and (false, amount) for an approval. Callers must check noWindow
    /// first, because the amount is null in both other cases.
    /// </summary>
    public static (bool noWindow, long? amount) Ask(WalletRequest r, WalletStore w)
    {
        // On systems other than Windows and macOS an empty DISPLAY means there is no screen to
        // open on, so the method returns before raylib is started.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
            return (true, null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(760, 520, Program.Title);
        if (!Raylib.IsWindowReady()) return (true, null);
        // Raylib closes the window on Escape by default. Clearing the exit key leaves Escape to
        // the refuse check in the loop.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var font = LoadFont();
        // Tokens to receive are fixed by the request, with 0 standing in for a missing amount that
        // valid then rejects. The other way starts at the balance, capped at 1000: 250 VT starts
        // at 250, 5000 VT at 1000.
        long amount = r.toToken ? r.RequestedCredits ?? 0 : Math.Min(w.vt, 1000);
        long? result = null;
        bool done = false;
        var shot = Environment.GetEnvironmentVariable("KARVEX_WALLET_SHOT");
        int frames = 0;
        while (!done)
        {
            if (Raylib.WindowShouldClose()) break;
            // Worked out before the plus and minus input below, so a changed amount is judged in
            // the next frame. An empty wallet starts at 0, which cannot be approved.
            bool valid = r.toToken ? r.RequestedCredits != null : amount > 0 && amount <= w.vt;
            var mouse = Raylib.GetMousePosition();
            bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
            var approve = new Rectangle(90, 420, 260, 64);
            var refuse = new Rectangle(410, 420, 260, 64);
            var minus = new Rectangle(250, 262, 48, 48);
            var plus = new Rectangle(462, 262, 48, 48);
            // The brackets make valid guard both the click and the Enter key; without them Enter
            // would approve an amount that failed the check.
            if ((click && Raylib.CheckCollisionPointRec(mouse, approve) || Raylib.IsKeyPressed(KeyboardKey.Enter)) && valid)
            {
                result = amount;
                done = true;
            }
            if (click && Raylib.CheckCollisionPointRec(mouse, refuse) || Raylib.IsKeyPressed(KeyboardKey.Escape)) done = true;
            if (!r.toToken)
            {
                // Steps of 100 stop at 0 and at the balance: 250 goes down to 150, 50 and 0, and
                // from 0 up again to 100.
                if (click && Raylib.CheckCollisionPointRec(mouse, minus) || Raylib.IsKeyPressed(KeyboardKey.Down)) amount = Math.Max(0, amount - 100);
                if (click && Raylib.CheckCollisionPointRec(mouse, plus) || Raylib.IsKeyPressed(KeyboardKey.Up)) amount = Math.Min(w.vt, amount + 100);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Night);
            Raylib.DrawRectangle(0, 0, 760, 70, Warning);
            Centered(font, Program.Title, 380, 18, 34, Text);
            Raylib.DrawRectangleRounded(new Rectangle(40, 92, 680, 300), 0.08f, 8, Navy);
            DrawText(font, "Request from " + (r.app.Length > 0 ? r.app : "a game"), 70, 110, 24, Dim);
            DrawText(font, "Player: " + Clip(r.username, 36), 70, 146, 26, Text);
            DrawText(font, "Wallet " + w.address, 70, 182, 20, Dim);
            DrawText(font, "Test balance: " + w.vt.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " VT", 70, 210, 24, Cyan);
            if (r.toToken)
            {
                Centered(font, valid ? $"Receive {amount:N0} VT for {amount:N0} credits" : "The request's amount is not valid", 380, 272, 30, valid ? Gold : Warning);
            }
            else
            {
                Button(font, minus, "-", Navy with { R = 60 }, mouse);
                Button(font, plus, "+", Navy with { R = 60 }, mouse);
                Centered(font, $"{amount:N0} VT", 380, 272, 32, valid ? Gold : Warning);
                Centered(font, valid ? $"come back as {amount:N0} credits" : "not enough test VT in this wallet", 380, 320, 22, Dim);
            }
            Centered(font, "No real tokens are held or moved by this test wallet.", 380, 360, 18, Dim);
            Button(font, approve, "APPROVE", valid ? Green : new Color(90, 92, 110, 255), mouse);
            Button(font, refuse, "REFUSE", Red, mouse);
            Raylib.EndDrawing();
            frames++;
            // Thirty frames at the 60 FPS target are about half a second. An invalid amount leaves
            // the result null, which the caller treats as a refusal.
            if (shot != null && frames == 30)
            {
                // screenshot mode: the picture, then the answer the Enter key gives
                Raylib.TakeScreenshot(shot);
                if (valid) result = amount;
                done = true;
            }
        }
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return (false, result);
    }

    /// <summary>
    /// The ellipsis counts towards the limit: with n = 36, a name of 40 characters keeps its first
    /// 35 and gets "…" as the 36th.
    /// </summary>
    private static string Clip(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    private static Font LoadFont()
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" })
        {
            if (!File.Exists(path)) continue;
            // Characters 32 to 126 plus the en dash, the ellipsis and the arrow. The window title
            // needs the dash and Clip needs the ellipsis, so new text with other characters must
            // add them here.
            var cps = Enumerable.Range(32, 95).Concat([0x2013, 0x2026, 0x2192]).ToArray();
            var f = Raylib.LoadFontEx(path, 40, cps, cps.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            return f;
        }
        return Raylib.GetFontDefault();
    }

    private static void DrawText(Font f, string s, float x, float y, float size, Color c) =>
        Raylib.DrawTextEx(f, s, new Vector2(x, y), size, 1, c);

    private static void Centered(Font f, string s, float cx, float y, float size, Color c)
    {
        // Measured with the same size and spacing as the draw call; if the two differ, the text is
        // no longer centred on cx.
        var m = Raylib.MeasureTextEx(f, s, size, 1);
        Raylib.DrawTextEx(f, s, new Vector2(cx - m.X / 2, y), size, 1, c);
    }

    private static void Button(Font f, Rectangle rect, string caption, Color color, Vector2 mouse)
    {
        bool hot = Raylib.CheckCollisionPointRec(mouse, rect);
        // Each channel is capped before the cast to byte: 236 + 30 is 266 and becomes 255, where a
        // bare cast would wrap round to 10.
        Raylib.DrawRectangleRounded(rect, 0.4f, 8, hot ? new Color((byte)Math.Min(255, color.R + 30), (byte)Math.Min(255, color.G + 30), (byte)Math.Min(255, color.B + 30), (byte)255) : color);
        Centered(f, caption, rect.X + rect.Width / 2, rect.Y + rect.Height / 2 - 14, 28, Text);
    }
}
