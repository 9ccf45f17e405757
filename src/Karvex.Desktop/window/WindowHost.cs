using System.Numerics;
using Raylib_cs;
using Karvex.Platform;

namespace Karvex.Desktop.Window;

using Platform = Karvex.Platform.Platform;

/// <summary>
/// The game in a resizable Raylib window: the 1280x720 canvas scaled into the window with black bars, 60 frames
/// per second, the left mouse button as the finger, the keyboard into the focused input field. Esc belongs to the
/// game (Raylib's exit key is off); F11 toggles fullscreen; F12 saves a numbered screenshot in the data directory.
/// </summary>
public static unsafe class WindowHost
{
    public const int ExitNoWindow = 4;
    public const int CanvasWidth = 1280;
    public const int CanvasHeight = 720;

    private static readonly (KeyboardKey key, KeyCode code)[] Keys =
    {
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter),
        (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.A, KeyCode.A), (KeyboardKey.D, KeyCode.D), (KeyboardKey.W, KeyCode.W),
        (KeyboardKey.S, KeyCode.S), (KeyboardKey.R, KeyCode.R), (KeyboardKey.C, KeyCode.C), (KeyboardKey.One, KeyCode.Alpha1),
        (KeyboardKey.Two, KeyCode.Alpha2), (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Kp1, KeyCode.Alpha1),
        (KeyboardKey.Kp2, KeyCode.Alpha2), (KeyboardKey.Kp3, KeyCode.Alpha3), (KeyboardKey.F3, KeyCode.F3),
        (KeyboardKey.B, KeyCode.B), (KeyboardKey.E, KeyCode.E), (KeyboardKey.F, KeyCode.F), (KeyboardKey.G, KeyCode.G),
        (KeyboardKey.H, KeyCode.H), (KeyboardKey.I, KeyCode.I), (KeyboardKey.J, KeyCode.J), (KeyboardKey.K, KeyCode.K),
        (KeyboardKey.L, KeyCode.L), (KeyboardKey.M, KeyCode.M), (KeyboardKey.N, KeyCode.N), (KeyboardKey.O, KeyCode.O),
        (KeyboardKey.P, KeyCode.P), (KeyboardKey.Q, KeyCode.Q), (KeyboardKey.T, KeyCode.T), (KeyboardKey.U, KeyCode.U),
        (KeyboardKey.V, KeyCode.V), (KeyboardKey.X, KeyCode.X), (KeyboardKey.Y, KeyCode.Y), (KeyboardKey.Z, KeyCode.Z),
        (KeyboardKey.Zero, KeyCode.Alpha0), (KeyboardKey.Four, KeyCode.Alpha4), (KeyboardKey.Five, KeyCode.Alpha5),
        (KeyboardKey.Six, KeyCode.Alpha6), (KeyboardKey.Seven, KeyCode.Alpha7), (KeyboardKey.Eight, KeyCode.Alpha8),
        (KeyboardKey.Nine, KeyCode.Alpha9),
    };

    public const string NoWindowMessage = "no window could be opened: run it under xvfb-run -a, or use --headless";

    public static int Run(DesktopOptions options, string dataDir)
    {
        // without a display the windowing library fails, and a second try crashes the process: say so and stop
        if (Display.MissingReason() is { } why)
        {
            Log.Write("::_WindowHost " + NoWindowMessage + " (" + why + ")");
            Console.Error.WriteLine("Karvex: " + NoWindowMessage);
            return ExitNoWindow;
        }
        var prefs = DesktopPrefs.current;
        if (!options.windowSizeGiven)
        {
            // the window opens at the size it had when the game last ended
            options.windowWidth = prefs.windowWidth;
            options.windowHeight = prefs.windowHeight;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        // the library's own F12 screenshot goes to the directory current at this call: the data directory, where
        // the game removes it again (the game saves its own numbered one)
        InitWindowIn(dataDir, options);
        if (!Raylib.IsWindowReady())
        {
            // some drivers have no multisampled visual: try once more without it
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            InitWindowIn(dataDir, options);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Write("::_WindowHost " + NoWindowMessage);
            Console.Error.WriteLine("Karvex: " + NoWindowMessage);
            return ExitNoWindow;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        ApplyScreenPrefs();
        var fonts = FontSet.Load();
        Log.Write("::_WindowHost font " + fonts.description);
        var renderer = new RaylibRenderer(fonts);
        var audio = RaylibAudio.TryOpen();
        GameLoop.ResetEngineState();
        Audio.backend = audio != null ? audio : new SilentAudio();
        Application.isWindowed = true;
        Platform.Clipboard = new RaylibClipboard();
        Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var pendingShots = new List<string>();
        var scene = GameScene.Build(new Scene());
        var session = new GameSession(options, scene, path =>
        {
            pendingShots.Add(path);
            return true;
        });
        Program.AttachLinks(session);
        var gamepad = new GamepadInput();
        RawClicks.Start();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (session.LoadScript())
        {
            bool first = true;
            bool wasMinimised = false;
            while (!Raylib.WindowShouldClose())
            {
                ApplyScreenPrefs();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                Screen.Set(w, h);
                var (scale, offset) = Letterbox(w, h);

                // a minimised window is the desktop's "sent to the background"
                bool minimised = Raylib.IsWindowMinimized();
                if (minimised != wasMinimised)
                {
                    wasMinimised = minimised;
                    Application.RaisePaused(minimised);
                }
                // a script drives the game without the window's focus (Xvfb gives it none): only a real focus
                // change counts, and not before the first frames
                bool focused = minimised ? false : Raylib.IsWindowFocused();
                if (Time.frameCount > 2 && session.script == null) Application.RaiseFocusChanged(focused);
                if (LinkChannel.TakeShowRequest())
                {
                    // a refused second start: this window comes forward
                    if (minimised) Raylib.RestoreWindow();
                    Raylib.SetWindowFocused();
                }
                TakePressedKeys();
                if (KeyPressed(KeyboardKey.F11))
                {
                    DesktopPrefs.current.fullscreen = !Screen.fullScreen;
                    DesktopPrefs.Save();
                }
                KeepWindowSize(minimised);
                if (KeyPressed(KeyboardKey.F12))
                {
                    RemoveLibraryShots(dataDir);
                    pendingShots.Add(NextScreenshotPath(dataDir));
                }
                FeedKeyboard();
                gamepad.Feed(Raylib.GetFrameTime());
                TakeDroppedPicture();

                var mouse = ToCanvas(Raylib.GetMousePosition(), scale, offset);
                bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
                // a click pressed and released between two frames: held for this frame, let go in the next
                var (rawPresses, rawReleases) = RawClicks.Take();
                unseenPresses += rawPresses;
                if (clickUpPending)
                {
                    clickUpPending = false;
                    unseenPresses = 0;
                }
                else if (mouseDown || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left))
                {
                    unseenPresses = 0; // the window saw this press itself
                }
                else if (unseenPresses > 0 && rawReleases > 0)
                {
                    unseenPresses = 0;
                    if (Raylib.IsCursorOnScreen())
                    {
                        mouseDown = true;
                        clickUpPending = true;
                    }
                }
                var inp = session.input;
                if (Raylib.GetMouseDelta() != Vector2.Zero || Raylib.IsMouseButtonPressed(MouseButton.Left) || clickUpPending) inp.ownsPointer = false;

                if (!session.BeforeFrame()) break;
                bool down = inp.ownsPointer ? inp.down : mouseDown;
                var pointer = inp.ownsPointer ? inp.position : mouse;
                float dt = first ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
                first = false;
                session.loop.RunFrame(dt, down, pointer, Raylib.GetMouseWheelMove());

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                // a hit in a run shakes the view for a moment
                var cam = new Camera2D { Offset = offset + HitShake.offset * scale, Target = Vector2.Zero, Rotation = 0, Zoom = scale };
                Raylib.BeginMode2D(cam);
                renderer.BeginFrame(scale, offset, cam.Offset);
                session.loop.Render(renderer);
                renderer.EndFrame();
                Raylib.EndMode2D();
                if (pendingShots.Count > 0)
                {
                    Rlgl.DrawRenderBatchActive();
                    foreach (var p in pendingShots) SaveScreenshot(p);
                    pendingShots.Clear();
                }
                Raylib.EndDrawing();
                if (!session.AfterFrame()) break;
            }
        }
        if (DesktopPrefs.current.windowWidth != keptWidth || DesktopPrefs.current.windowHeight != keptHeight) DesktopPrefs.Save();
        int code = session.Finish();
        Log.Write($"::_WindowHost {Time.frameCount} frames in {clock.Elapsed.TotalSeconds:0.0} s");
        renderer.Dispose();
        fonts.Dispose();
        if (audio != null)
        {
            Audio.backend = new SilentAudio();
            audio.Dispose();
        }
        Platform.Clipboard = new MemoryClipboard();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>The canvas scaled to fit the window, centred, with black bars on the two other sides.</summary>
    public static (float scale, Vector2 offset) Letterbox(int windowWidth, int windowHeight)
    {
        float scale = Math.Max(0.01f, Math.Min(windowWidth / (float)CanvasWidth, windowHeight / (float)CanvasHeight));
        var offset = new Vector2(MathF.Floor((windowWidth - CanvasWidth * scale) / 2f), MathF.Floor((windowHeight - CanvasHeight * scale) / 2f));
        return (scale, offset);
    }

    /// <summary>A window position in canvas pixels (outside the canvas when it lies on a bar).</summary>
    public static Vector2 ToCanvas(Vector2 window, float scale, Vector2 offset) => (window - offset) / scale;

    private static int keptWidth = -1, keptHeight = -1, sizeSeenFrames;

    /// <summary>The window's size, once it has stayed the same for half a second, is the one the next start opens with.</summary>
    private static void KeepWindowSize(bool minimised)
    {
        var prefs = DesktopPrefs.current;
        if (keptWidth < 0)
        {
            keptWidth = prefs.windowWidth;
            keptHeight = prefs.windowHeight;
        }
        if (minimised || Screen.fullScreen) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < DesktopPrefs.MinWidth || h < DesktopPrefs.MinHeight) return;
        if (w != prefs.windowWidth || h != prefs.windowHeight)
        {
            prefs.windowWidth = w;
            prefs.windowHeight = h;
            sizeSeenFrames = 0;
            return;
        }
        if (w == keptWidth && h == keptHeight || ++sizeSeenFrames < 30) return;
        keptWidth = w;
        keptHeight = h;
        DesktopPrefs.Save();
    }

    private static (bool vsync, int cap, string mode)? applied;

    /// <summary>
    /// Brings the window to the player's screen settings when they changed: windowed, borderless or exclusive
    /// fullscreen, a window size chosen in the settings, vsync and the frame cap.
    /// </summary>
    private static void ApplyScreenPrefs()
    {
        var p = DesktopPrefs.current;
        int cap = p.frameCap;
        var want = (p.vsync, cap, p.windowMode);
        if (applied != want)
        {
            var before = applied;
            applied = want;
            if (before?.vsync != p.vsync)
            {
                if (p.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            Raylib.SetTargetFPS(cap);
            if (before?.mode != want.Item3) SetWindowMode(p, leavingFull: before is { } b && b.mode != "WINDOWED");
            Log.Write($"::_WindowHost screen {p.windowMode}, vsync {(p.vsync ? "on" : "off")}, frame cap {(cap > 0 ? cap.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}");
        }
        if (DesktopPrefs.requestedSize is var (w, h))
        {
            DesktopPrefs.requestedSize = null;
            if (!Screen.fullScreen)
            {
                int mon = Raylib.GetCurrentMonitor();
                int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
                // a size larger than the monitor is cut to it
                if (mw > 0 && mh > 0) (w, h) = (Math.Min(w, mw), Math.Min(h, mh));
                Raylib.SetWindowSize(w, h);
            }
        }
    }

    private static void SetWindowMode(DesktopPrefs p, bool leavingFull)
    {
        if (Raylib.IsWindowFullscreen() && !(p.fullscreen && p.exclusive)) Raylib.ToggleFullscreen();
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (borderless != (p.fullscreen && !p.exclusive)) Raylib.ToggleBorderlessWindowed();
        if (p.fullscreen && p.exclusive && !Raylib.IsWindowFullscreen())
        {
            int mon = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
            Raylib.ToggleFullscreen();
        }
        // back in a window: the size the window had before (the screen's size would stay otherwise)
        if (leavingFull && !p.fullscreen && p.windowWidth >= DesktopPrefs.MinWidth && p.windowHeight >= DesktopPrefs.MinHeight)
            Raylib.SetWindowSize(p.windowWidth, p.windowHeight);
        Screen.fullScreen = p.fullscreen;
    }

    private static readonly System.Text.StringBuilder typed = new();

    // a click shorter than a frame was given as held to the last frame: this one lets go
    private static bool clickUpPending;

    // raw presses the window has not seen as a held button (yet)
    private static int unseenPresses;

    // the keys pressed since the last frame, from the window's key events: a key pressed and released within one
    // frame is in here although it is no longer down
    private static readonly HashSet<KeyboardKey> pressed = new();

    private static void TakePressedKeys()
    {
        pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)k);
    }

    private static bool KeyPressed(KeyboardKey key) => pressed.Contains(key) || Raylib.IsKeyPressed(key);

    private static void FeedKeyboard()
    {
        var sb = typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) sb.Append(char.ConvertFromUtf32(c));
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        // the focused field reads the clipboard itself (its limit and filtering apply)
        if (ctrl && KeyPressed(KeyboardKey.V)) Input.AddKey(KeyCode.Paste);
        if (sb.Length > 0) Input.AddText(sb.ToString());
        foreach (var (key, code) in Keys)
            if (KeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) Input.AddKey(code);
    }

    /// <summary>A picture file dropped on the window stands in for the front camera.</summary>
    private static void TakeDroppedPicture()
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            // the first picture among the dropped files becomes the camera; a refused one says why in the photo panel
            for (int i = 0; i < list.Count; i++)
            {
                var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
                if (CameraFeed.OfferFile(path))
                {
                    Log.Write("::_WindowHost a dropped picture is the camera now");
                    break;
                }
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    /// <summary>karvex-0001.png, karvex-0002.png ... the first number not yet taken.</summary>
    private static void InitWindowIn(string dataDir, DesktopOptions options)
    {
        var current = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(dataDir);
            Raylib.InitWindow(options.windowWidth, options.windowHeight, "Karvex");
        }
        finally
        {
            Directory.SetCurrentDirectory(current);
        }
    }

    /// <summary>
    /// Removes the screenshot (and screen recording) the windowing library writes by itself on F12 in the data
    /// directory ("screenshot000.png", "screenrec000.gif"): one key press makes one numbered screenshot.
    /// </summary>
    internal static void RemoveLibraryShots(string dataDir)
    {
        foreach (var pattern in new[] { "screenshot???.png", "screenrec???.gif" })
        {
            foreach (var f in Directory.EnumerateFiles(dataDir, pattern))
            {
                try
                {
                    File.Delete(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Write("::_WindowHost " + Path.GetFileName(f) + " stays: " + e.Message);
                }
            }
        }
    }

    public static string NextScreenshotPath(string dataDir)
    {
        for (int n = 1; ; n++)
        {
            var p = Path.Combine(dataDir, $"karvex-{n:0000}.png");
            if (!File.Exists(p)) return p;
        }
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        Log.Write(ok ? "::_WindowHost screenshot " + Path.GetFileName(full) : "::_WindowHost screenshot failed: " + Path.GetFileName(full));
    }
}

/// <summary>The system clipboard through Raylib (needs the window).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

/// <summary>Reads picture files (PNG, JPEG, BMP ...) into RGBA pixels.</summary>
public static class PictureFiles
{
    public static Picture? Load(string path) => PictureCodec.ReadFile(path).picture;
}
