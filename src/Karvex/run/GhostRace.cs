using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>
/// A race against a kept run: the player plays a solo run from the kept run's seed under the solo rules, and the kept
/// run replays beside it on its own simulation, stepped in the same fixed steps as the player's. It is a solo run
/// with company: it counts as a solo run (and may become the new best), never as a race (no wins, losses or race
/// scores), and needs no server.
/// </summary>
public sealed class GhostRace
{
    /// <summary>How far behind the player's runner the ghost is drawn (world units), so it never covers it.</summary>
    public const float DrawOffsetX = -0.75f;

    /// <summary>The race under way, or null.</summary>
    public static GhostRace? current { get; private set; }

    /// <summary>The last race that ended (its result stays on the result panel).</summary>
    public static GhostRace? lastRace { get; private set; }

    /// <summary>A race asked for: it starts with the next run.</summary>
    private static GhostRace? armed;

    private GhostRace(KeptRun best, string owner)
    {
        this.best = best;
        this.owner = owner;
        sim = best.Recording.NewSim();
    }

    /// <summary>The run raced.</summary>
    public KeptRun best { get; }

    /// <summary>Whose run it is (its tag reads "NAME · BEST").</summary>
    public string owner { get; }

    /// <summary>The ghost's own simulation.</summary>
    public RunSim sim { get; }

    private int next;

    /// <summary>The ghost's recording has run out (its run ended there).</summary>
    public bool finished => sim.State.Over || sim.State.Tick >= best.Recording.Length;

    /// <summary>The player's points when the run ended (null while it goes on).</summary>
    public int? playerPoints { get; private set; }

    public bool playerWon => playerPoints > best.Points;

    public string tag => owner + " · BEST";

    /// <summary>The run raced is the player's own best (kept on this computer).</summary>
    public bool ownBest { get; private set; }

    /// <summary>
    /// Sets up a race against the player's own best, to start with the next run; null when it is set up, else why
    /// not (the lobby's button shows it).
    /// </summary>
    public static string? ArmOwnBest()
    {
        var best = BestRun.Load();
        if (best == null) return "Play a solo run first";
        Arm(best, string.IsNullOrWhiteSpace(PlayerInfoController.username) ? "YOU" : PlayerInfoController.username);
        armed!.ownBest = true;
        return null;
    }

    /// <summary>The run that just ended was a race against the player's own best: PLAY AGAIN races it again.</summary>
    private static bool rematch;

    /// <summary>PLAY AGAIN on the result panel: after a race against the own best, the next run races the best again.</summary>
    public static void ArmRematch()
    {
        if (!rematch) return;
        rematch = false;
        _ = ArmOwnBest();
    }

    /// <summary>Sets up a race against <paramref name="run"/>, to start with the next run.</summary>
    public static void Arm(KeptRun run, string owner)
    {
        armed = new GhostRace(run, owner.ToUpperInvariant());
        Log.Write("::_GhostRace armed: " + run.Points + " points, seed " + run.Recording.Seed);
    }

    /// <summary>The friend whose best run was asked for ("" when none is awaited), and the name shown on its tag.</summary>
    private static string askedFriend = "", askedName = "";

    /// <summary>Asks the server for a friend's best checked run (the friends window's "RACE THEIR BEST").</summary>
    public static void AskFriendBest(string friendId, string name)
    {
        askedFriend = friendId;
        askedName = name;
        Engine.SendPacket(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_FRIEND_BEST, ["fid"] = friendId });
    }

    /// <summary>Gives up waiting for <paramref name="friendId"/>'s best run; false when it is not awaited (it came, or another was asked for).</summary>
    public static bool StopWaitingFor(string friendId)
    {
        if (askedFriend.Length == 0 || askedFriend != friendId) return false;
        askedFriend = "";
        return true;
    }

    /// <summary>
    /// The server's answer: a friend's best run starts a race against it (its points are those of its replay here);
    /// a refusal, or a run that does not replay under these rules, is told in the friends window.
    /// </summary>
    public static void FriendBestReceived(JsonObject o)
    {
        var fid = JsonRead.Str(o, "fid", "");
        if (fid.Length == 0 || fid != askedFriend)
        {
            Log.Write("::_GhostRace a friend's best run that was not asked for, ignored");
            return;
        }
        askedFriend = "";
        var window = FriendsUIManager.share;
        if (JsonRead.Int(o, "code", 0) != 1)
        {
            var why = JsonRead.Str(o, "refused", "the server did not send it");
            Log.Write("::_GhostRace friend's best refused: " + why);
            window?.ShowNotice("Their best can't be raced: " + why);
            return;
        }
        KeptRun? run = null;
        try
        {
            run = BestRun.Read(Convert.FromBase64String(JsonRead.Str(o, "recording", "")));
        }
        catch (FormatException e)
        {
            Log.Write("::_GhostRace friend's best run not readable: " + e.Message);
        }
        if (run == null)
        {
            window?.ShowNotice("Their best run does not replay in this version of the game.");
            return;
        }
        var name = JsonRead.Str(o, "name", askedName);
        Arm(run, string.IsNullOrWhiteSpace(name) ? "FRIEND" : name);
        window?.CloseUI();
        if (MainPageUIManager.share != null) MainPageUIManager.share.EnterToGameClicked(0);
        else Engine.share?.OnCharacterSelected(0);
    }

    /// <summary>The seed of the next run: the raced run's while a race is set up, else the one drawn.</summary>
    public static int SeedFor(int drawn) => armed?.best.Recording.Seed ?? drawn;

    /// <summary>A run is set up: a race set up starts with it; any other run has no ghost.</summary>
    public static void Begin(GamePlayManager gm)
    {
        current = armed;
        armed = null;
        if (current == null) return;
        if (gm.recorder?.Recording.Seed != current.best.Recording.Seed) Log.Write("::_GhostRace the run did not take the ghost's seed");
        Log.Write("::_GhostRace started against " + current.tag + " (" + current.best.Points + " points)");
    }

    /// <summary>One fixed step of the player's run: the ghost takes the same step, with the inputs recorded for it.</summary>
    public static void Step() => current?.StepGhost();

    private void StepGhost()
    {
        if (finished) return;
        var rec = best.Recording;
        while (next < rec.Inputs.Count && rec.Inputs[next].Step <= sim.State.Tick) Recording.Apply(sim, rec.Inputs[next++]);
        sim.Step();
    }

    /// <summary>
    /// The solo run ended (last heart, quit or idle): a race ends with it and its result is shown; the run's recording
    /// is kept, as the new best when it beats the old one.
    /// </summary>
    public static void RunEnded(GamePlayManager gm)
    {
        var race = current;
        current = null;
        rematch = race?.ownBest == true;
        if (race != null)
        {
            race.playerPoints = gm.gamePoint;
            lastRace = race;
            Log.Write("::_GhostRace over: player " + gm.gamePoint + ", best " + race.best.Points + (race.playerWon ? " (beaten)" : " (holds)"));
        }
        GhostRaceView.share?.ShowResult(race);
        BestRun.Keep(gm);
    }

    /// <summary>Forgets every race (a new game in the same process).</summary>
    internal static void Reset()
    {
        current = lastRace = armed = null;
        rematch = false;
        askedFriend = askedName = "";
    }

    /// <summary>The dump's view of the race.</summary>
    internal static JsonNode Dump()
    {
        var g = current ?? lastRace;
        return new JsonObject
        {
            ["active"] = current != null,
            [nameof(tag)] = g?.tag ?? "",
            ["seed"] = g?.best.Recording.Seed ?? 0,
            ["bestPoints"] = g?.best.Points ?? 0,
            ["ghostPoints"] = g?.sim.State.Points ?? 0,
            ["ghostTick"] = g?.sim.State.Tick ?? 0,
            ["ghostX"] = g?.sim.RunnerX ?? 0,
            ["ghostY"] = g?.sim.RunnerY ?? 0,
            [nameof(finished)] = g?.finished ?? false,
            [nameof(playerPoints)] = g?.playerPoints,
        };
    }
}

/// <summary>The ghost in the run world, its points on the HUD and the race's verdict on the result panel.</summary>
public sealed class GhostRaceView : Component
{
    public static GhostRaceView? share;

    public GamePlayManager gm = null!;
    public SceneObject runner = null!;
    public RunnerView look = null!;
    public SceneObject hudChip = null!;
    public Label ghostPoints = null!;
    public Label lead = null!;
    public Label resultTitle = null!;
    public Label resultVerdict = null!;

    /// <summary>The result panel's own texts, given back after a race.</summary>
    private string titleText = "";
    private Color verdictColor;

    protected override void Awake()
    {
        share = this;
        // a new game in the process starts with no race and no kept run
        GhostRace.Reset();
        BestRun.Reset();
        titleText = resultTitle.text;
        verdictColor = resultVerdict.color;
        StateDump.Register("ghost", GhostRace.Dump);
    }

    protected internal override void Update()
    {
        var g = GhostRace.current;
        hudChip.SetActive(g != null);
        runner.SetActive(g != null && !g.finished);
        if (g == null) return;
        ghostPoints.text = (g.ownBest ? "BEST " : g.owner + " ") + GameUIManager.CoinFormat(g.sim.State.Points);
        int ahead = gm.gamePoint - g.sim.State.Points;
        lead.text = (g.finished ? "ENDED · YOU " : "YOU ") + (ahead >= 0 ? "+" : "-") + GameUIManager.CoinFormat(Math.Abs(ahead));
        lead.color = ahead >= 0 ? RunColors.Green : RunColors.Red;
        if (!runner.activeSelf) return;
        var s = g.sim;
        runner.localPosition = new Vector3(s.RunnerX + GhostRace.DrawOffsetX, s.RunnerY, runner.localPosition.Z);
        if (RunLanes.RunnerOrderFor(s.RunnerY) is int order) runner.sortingOrder = order;
        look.level = (CHARAC_TYPE)s.State.Level;
        look.ride = s.State.Ride;
        look.skin = gm.cSkin;
        look.shielded = s.State.ShieldOn;
        look.running = gm.gPlayState == GAME_PLAY_STATE.GPS_PLAYING && !RunClock.paused;
        look.animSpeed = s.State.Speed;
    }

    /// <summary>The result panel after a run: the race's verdict with both figures, or the panel's own texts.</summary>
    public void ShowResult(GhostRace? race)
    {
        hudChip.SetActive(false);
        runner.SetActive(false);
        if (race?.playerPoints is not int mine)
        {
            resultTitle.text = titleText;
            resultVerdict.color = verdictColor;
            return;
        }
        resultTitle.text = "YOU " + GameUIManager.CoinFormat(mine) + "  ·  " + (race.ownBest ? "BEST " : race.owner + " ") + GameUIManager.CoinFormat(race.best.Points);
        resultVerdict.text = race.ownBest
            ? (race.playerWon ? "YOU BEAT YOUR BEST" : "YOUR BEST HOLDS")
            : (race.playerWon ? "YOU BEAT " + race.owner + "'S BEST" : race.owner + "'S BEST HOLDS");
        resultVerdict.color = race.playerWon ? RunColors.Green : RunColors.Gold;
    }

    /// <summary>The ghost runner (built before the player's, so it is drawn behind it), its tag, and the HUD chip.</summary>
    public static SceneObject BuildRunner(SceneObject world)
    {
        var o = new SceneObject("ghostRunner", world, active: false) { localPosition = Player.StartPosition, size = RunnerView.NominalSize, sortingOrder = 4 };
        o.AddComponent(new RunnerView { opacity = 0.45f, watchRunHearts = false, easeLanes = false });
        var tagObj = new SceneObject("ghostTag", o) { localPosition = new Vector3(0, 1.02f, 0), size = new Vector2(2.6f, 0.36f) };
        tagObj.AddComponent(new GhostTagView());
        return o;
    }

    public static GhostRaceView Build(SceneObject gameScene, SceneObject runner, GameUIManager ui, GamePlayManager gm)
    {
        var hud = ui.gameObject;
        // between the time chip and the level badge, clear of the level-up banner
        var chip = RunUi.Obj("ghostChip", hud, 877, 44, 186, 52, active: false);
        RunUi.Paint(chip, (r, q) =>
        {
            RunUi.Chip(r, q, new Color(60, 40, 110, 215), new Color(255, 255, 255, 12), new Color(190, 170, 255, 190), 18);
            GhostTagView.GhostIcon(r, new RectF(q.x + 8, q.y + 9, 34, 34));
        });
        var points = RunUi.Text("ghostPoints", chip, 22, -10, 134, 26, "BEST 0", 19, new Color(230, 222, 255), TextAlign.Left);
        var lead = RunUi.Text("ghostLead", chip, 22, 12, 134, 22, "+0", 17, RunColors.Green, TextAlign.Left);
        var card = ui.deathText.gameObject.parent!;
        var view = new GhostRaceView
        {
            gm = gm,
            runner = runner,
            look = runner.GetComponent<RunnerView>()!,
            hudChip = chip,
            ghostPoints = points,
            lead = lead,
            resultTitle = card["gameOverTitle"].GetComponent<Label>()!,
            resultVerdict = ui.deathText,
        };
        return gameScene.AddComponent(view);
    }
}

/// <summary>The ghost's tag: the owner's name and "BEST" on a dark pill above its head.</summary>
public sealed class GhostTagView : Graphic
{
    public GhostTagView() => raycastTarget = false;

    public override void Draw(IRenderer r, RectF rect)
    {
        var text = GhostRace.current?.tag ?? "";
        if (text.Length == 0 || rect.height < 4) return;
        float size = Math.Clamp(rect.height * 0.62f, 12, 26);
        var m = r.MeasureText(text, size, true);
        float w = m.X + size * 1.4f + 24, h = size + 10;
        float x = rect.center.X - w / 2, y = rect.center.Y - h / 2;
        r.RoundRect(x, y, w, h, h / 2, new Color(30, 20, 60, 190));
        r.RoundRectLines(x, y, w, h, h / 2, 2, new Color(200, 180, 255, 200));
        GhostIcon(r, new RectF(x + 8, y + 4, size + 2, h - 8));
        r.Text(text, x + size * 1.4f + 14, rect.center.Y - m.Y / 2, size, new Color(240, 235, 255), true);
    }

    /// <summary>A small ghost: a round head, a wavy hem and two eyes.</summary>
    public static void GhostIcon(IRenderer r, RectF q)
    {
        var body = new Color(230, 225, 255, 220);
        float cx = q.center.X, w = Math.Min(q.width, q.height) * 0.8f;
        float top = q.y + q.height * 0.1f;
        r.Circle(cx, top + w * 0.42f, w * 0.42f, body);
        r.Rect(cx - w * 0.42f, top + w * 0.42f, w * 0.84f, w * 0.45f, body);
        for (int i = 0; i < 3; i++) r.Circle(cx - w * 0.28f + i * w * 0.28f, top + w * 0.87f, w * 0.14f, body);
        r.Circle(cx - w * 0.15f, top + w * 0.4f, w * 0.08f, new Color(40, 30, 80));
        r.Circle(cx + w * 0.15f, top + w * 0.4f, w * 0.08f, new Color(40, 30, 80));
    }
}
