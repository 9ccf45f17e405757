/*
 * Runs the whole game loop on the calling thread, with silent audio and a fixed 1280 by 720
 * screen. Engine state is reset before the scene is built, and the session then decides before and
 * after each frame whether to go on. Every way out of the loop passes through Finish, which gives
 * the exit code.
 */
using System.Diagnostics;
using Karvex.Platform;

namespace Karvex.Desktop;

/// <summary>The game without a window: paced at 60 frames per second of real time, or as fast as it goes (--fast).</summary>
public static class HeadlessRunner
{
    public static int Run(DesktopOptions options)
    {
        GameLoop.ResetEngineState();
        Audio.backend = new SilentAudio();
        Screen.Set(1280, 720);
        Application.isWindowed = false;
        var scene = GameScene.Build(new Scene());
        var session = new GameSession(options, scene, shot: null);
        Program.AttachLinks(session);
        if (!session.LoadScript()) return session.Finish();
        const float dt = 1f / 60f;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (true)
        {
            if (!session.BeforeFrame()) break;
            var inp = session.input;
            session.loop.RunFrame(dt, inp.down, inp.position);
            frames++;
            if (!session.AfterFrame()) break;
            if (!options.fast)
            {
                // Due time counts from the start, so a late frame is caught up: frame 90 is due at
                // about 1.5 s, however long frame 89 took.
                var due = TimeSpan.FromSeconds(frames * (double)dt);
                var left = due - clock.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
        }
        return session.Finish();
    }
}
