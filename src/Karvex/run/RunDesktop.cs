using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Keyboard and gamepad steering of a runner, beside the finger drag: the arrows or the bound letters (A/D, W/S by
/// default) move one step sideways or one lane, per press (a held key repeats, and so keeps moving); 1 or the bound
/// key (R) rocket, 2 or E shield, 3 or C clock. The race's runner reads the same input.
/// </summary>
public static class RunInput
{
    /// <summary>Sideways distance of one key step (run-world units).</summary>
    public const float SideStep = Karvex.Rules.RunLanes.SideStep;

    /// <summary>Speed at which a key-steered runner glides to its target (units per second).</summary>
    public const float GlideSpeed = Karvex.Rules.RunSim.GlideSpeed;

    /// <summary>Local y of the middle of each lane, top to bottom.</summary>
    public static IReadOnlyList<float> LaneCenters => Karvex.Rules.RunLanes.Centers;

    /// <summary>Lanes to move this frame: negative up (towards lane 0), positive down.</summary>
    public static int laneStep => (Down(KeyCode.Down) || KeyBindings.Pressed(RunAction.Down) ? 1 : 0)
        - (Down(KeyCode.Up) || KeyBindings.Pressed(RunAction.Up) ? 1 : 0);

    /// <summary>Sideways steps this frame: negative left, positive right.</summary>
    public static int sideStep => (Down(KeyCode.Right) || KeyBindings.Pressed(RunAction.Right) ? 1 : 0)
        - (Down(KeyCode.Left) || KeyBindings.Pressed(RunAction.Left) ? 1 : 0);

    public static bool rocketKey => Down(KeyCode.Alpha1) || KeyBindings.Pressed(RunAction.Rocket);
    public static bool shieldKey => Down(KeyCode.Alpha2) || KeyBindings.Pressed(RunAction.Shield);
    public static bool clockKey => Down(KeyCode.Alpha3) || KeyBindings.Pressed(RunAction.Clock);

    /// <summary>True when the player pressed a key of the run this frame (the idle watch counts it as a touch).</summary>
    public static bool anyRunKey => laneStep != 0 || sideStep != 0 || rocketKey || shieldKey || clockKey
        || Down(KeyCode.Up) || Down(KeyCode.Down) || Down(KeyCode.Left) || Down(KeyCode.Right);

    private static bool Down(KeyCode k) => Input.GetKeyDown(k);

    /// <summary>The lane a local y belongs to (the top lane above the street).</summary>
    public static int LaneOf(float y) => Player.LaneFor(y)?.lane ?? 0;

    /// <summary>
    /// Where a key press sends a runner that stands (or is heading) at <paramref name="from"/>; null when no steering
    /// key was pressed.
    /// </summary>
    public static System.Numerics.Vector3? Target(System.Numerics.Vector3 from)
    {
        int dl = laneStep, dx = sideStep;
        if (dl == 0 && dx == 0) return null;
        // the rules' own key rule, the one the solo run's simulation steers by
        var t = Karvex.Rules.RunLanes.KeyTarget(new System.Numerics.Vector2(from.X, from.Y), dl, dx, LaneOf(from.Y));
        return new System.Numerics.Vector3(t, from.Z);
    }
}

/// <summary>
/// Pauses a solo run: Esc, the window losing the focus or being minimised. The pause card offers Resume, Settings and
/// Quit to menu; while it shows, the run clock stands still (run time, spawns, the idle watch and the world).
/// </summary>
public sealed class RunPause : Component
{
    public static RunPause share = null!;

    public GamePlayManager gameManager = null!;
    public SceneObject pauseCard = null!;

    /// <summary>Opens the settings over the pause card (the menus room sets it).</summary>
    public static Action? openSettings;

    public bool isPaused => RunClock.paused;

    // the events reach the newest game's pause through the class (no game is kept alive by a subscription)
    static RunPause()
    {
        Application.FocusChanged += focused =>
        {
            if (!focused) share?.Pause();
        };
        Application.Paused += paused =>
        {
            if (paused) share?.Pause();
        };
    }

    protected override void Awake()
    {
        share = this;
        RunClock.Reset();
        HitShake.Reset();
        EscapeHandler.pauseRun = static () => share != null && share.TogglePause();
    }

    /// <summary>True while a solo run is on the street (its countdown included) and not over.</summary>
    public bool RunGoingOn =>
        gameManager != null && gameManager.gameObject.activeInHierarchy && gameManager.gPlayState != GAME_PLAY_STATE.GPS_OVER;

    private bool TogglePause()
    {
        if (isPaused)
        {
            Resume();
            return true;
        }
        if (!RunGoingOn) return false;
        Pause();
        return true;
    }

    public void Pause()
    {
        if (!RunGoingOn || isPaused) return;
        RunClock.Pause();
        pauseCard.SetActive(true);
        Log.Write("::_RunPause paused at run time " + gameManager.gamePlaytime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Resume()
    {
        if (!isPaused) return;
        pauseCard.SetActive(false);
        RunClock.Resume();
    }

    public void SettingsClicked() => openSettings?.Invoke();

    /// <summary>Quit to menu: the run ends here and its result is kept, as at the end of a run.</summary>
    public void QuitClicked()
    {
        pauseCard.SetActive(false);
        RunClock.Resume();
        gameManager.QuitRun();
    }

    protected internal override void Update()
    {
        // a run that ended some other way takes its pause with it
        if (isPaused && !RunGoingOn) Resume();
        else if (KeyBindings.Pressed(RunAction.Pause) && EventSystem.focused == null && (isPaused || RunGoingOn)
            && !(gameManager.engine?.settingPanel?.activeInHierarchy ?? false)) TogglePause();
    }
}

/// <summary>The run's desktop parts of the HUD: the pause card, the item keys, the key chips and the new-best marker.</summary>
public static class RunDesktopBuilder
{
    public static void Build(SceneObject hud, GameUIManager ui, GamePlayManager gm)
    {
        var card = RunUi.Overlay("pauseCard", hud, DrawLayers.Panel + 20);
        var body = RunUi.Obj("pauseCardBody", card, 640, 360, 520, 440);
        RunUi.Paint(body, (r, q) => RunUi.Card(r, q, RunColors.NavyLight, RunColors.PurpleDeep, RunColors.Gold, 28, 10));
        body.GetComponent<Painter>()!.raycastTarget = true;
        RunUi.Text("pauseTitle", body, 0, -160, 440, 64, "PAUSED", 54, RunColors.Gold, outline: RunColors.Ink);
        var pause = hud.AddComponent(new RunPause { gameManager = gm, pauseCard = card });
        RunUi.MakeButton("resumeButton", body, 0, -60, 340, 76, "RESUME", RunColors.Green, RunColors.GreenDeep, pause.Resume, 32);
        RunUi.MakeButton("pauseSettingsButton", body, 0, 36, 340, 66, "SETTINGS", RunColors.Purple, RunColors.PurpleDeep, pause.SettingsClicked, 28);
        RunUi.MakeButton("pauseQuitButton", body, 0, 124, 340, 66, "QUIT TO MENU", RunColors.NavyLight, RunColors.Navy, pause.QuitClicked, 28);
        RunUi.Text("pauseHint", body, 0, 192, 460, 30, "Esc to resume", 20, RunColors.Muted, bold: false);
        card.AddComponent(new BackAction { onBack = pause.Resume });

        KeyChip(ui.rocketButton, "1");
        KeyChip(ui.shieldButton, "2");
        KeyChip(ui.clockButton, "3");
        hud.AddComponent(new RunKeys { ui = ui, gameManager = gm });

        var best = RunUi.Obj("newBestObj", ui.gameoverObj["gameoverCard"], -20, -136, 150, 40, active: false);
        RunUi.Paint(best, (r, q) =>
        {
            r.RoundRect(q.x + 2, q.y + 4, q.width, q.height, 20, new Color(0, 0, 0, 90));
            r.RoundRect(q.x, q.y, q.width, q.height, 20, RunColors.Red);
            r.RoundRectLines(q.x, q.y, q.width, q.height, 20, 2, RunColors.Gold);
        });
        RunUi.Text("newBestText", best, 0, -1, 146, 36, "NEW BEST!", 22, Color.White, outline: RunColors.RedDeep);
        ui.newBestObj = best;
    }

    /// <summary>The key of an item button, on a small chip at its lower left.</summary>
    private static void KeyChip(Button b, string key)
    {
        var chip = RunUi.Obj(b.name + "Key", b.gameObject, -30, 30, 30, 28);
        RunUi.Paint(chip, (r, q) =>
        {
            r.RoundRect(q.x, q.y + 2, q.width, q.height, 6, RunColors.Ink);
            r.RoundRect(q.x, q.y, q.width, q.height - 2, 6, new Color(236, 236, 250));
        });
        RunUi.Text(b.name + "KeyText", chip, 0, -1, 28, 26, key, 19, RunColors.Navy, outline: Color.Clear);
    }
}

/// <summary>The item keys of the run (only while the run is on and not paused).</summary>
public sealed class RunKeys : Component
{
    public GameUIManager ui = null!;
    public GamePlayManager gameManager = null!;

    protected internal override void Update()
    {
        if (RunClock.paused || gameManager.gPlayState != GAME_PLAY_STATE.GPS_PLAYING) return;
        if (RunInput.rocketKey) ui.RocketItemClicked();
        if (RunInput.shieldKey) ui.ShieldItemClicked();
        if (RunInput.clockKey) ui.ClockItemClicked();
    }
}
