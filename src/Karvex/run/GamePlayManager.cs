using System.Numerics;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>
/// Controller of one solo run: starts it and ends it by saving the result into the profile. The run's rules (time,
/// points, credits, levels, items, touches, spawns) are the shared rules library's, advanced in fixed steps; this
/// component applies what they report to the scene.
/// </summary>
public sealed class GamePlayManager : Component
{
    public static GamePlayManager share = null!;

    public bool isUnTouch;
    public Engine engine = null!;

    public const int CLOCK_BONUS = 10;
    public const int ROCKET_BONUS = 10;
    public const int HEART_BONUS = 10;
    public const int KILLE_ENEMY_BONUS = 10;
    public const int SHIELD_BONUS = 10;
    public const int BITCOIN_BONUS = 1000;
    public const int VELMORA_BONUS = 2500;

    /// <summary>Seconds without a finger on the screen after which the run is cancelled.</summary>
    public const float IdleLimit = 59f;

    /// <summary>Seconds a clock, shield or rocket lasts.</summary>
    public const float ItemDuration = RunRules.ItemSeconds;

    /// <summary>The whole run under the solo rules: its state, its spawns and the street's things, in fixed steps.</summary>
    public RunSim sim = new(RunRules.Solo, 0);

    /// <summary>Writes down the run's inputs as they are given to the simulation.</summary>
    public RunRecorder? recorder;

    /// <summary>The run's state under the solo rules.</summary>
    public RunState state => sim.State;

    /// <summary>The run's spawns (obstacles and pickups, one id counter).</summary>
    public SpawnSchedule schedule => sim.Schedule!;

    /// <summary>Run time since the last fixed step (the drawing moves things on by it).</summary>
    public float StepFraction => (float)stepDebt;

    /// <summary>Run time not yet taken by a fixed step.</summary>
    private double stepDebt;

    private readonly List<Spawn> spawnBuffer = new();

    public GAME_PLAY_STATE gPlayState = GAME_PLAY_STATE.GPS_OVER;

    public GAME_CHARAC_STATE gCharacState
    {
        get => state.Upgrading ? GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER : GAME_CHARAC_STATE.GCS_NORMAL;
        set => state.Upgrading = value == GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER;
    }

    public GAME_ENV_SATE gEnvState { get => state.City; set => state.City = value; }
    public GameUIManager gUIManager = null!;
    public CHARAC_SKIN cSkin = CHARAC_SKIN.CS_MALE;

    /// <summary>The ride shown: the rocket's, the bull's or none.</summary>
    public ITEM_RIDE irState => state.Ride;

    public float gamePlaytime => state.RunTime;
    public int rocketCount { get => state.Rockets; set => state.Rockets = value; }
    public int shieldCount { get => state.Shields; set => state.Shields = value; }
    // the run's figures set from outside its rules (automation, the idle cancel) make a run that does not replay
    public int gamePoint { get => state.Points; set => (state.Points, runAltered) = (value, true); }
    public int coins { get => state.Coins; set => (state.Coins, runAltered) = (value, true); }
    public int heartCnt { get => state.Hearts; set => (state.Hearts, runAltered) = (value, true); }
    public int clockCnt { get => state.Clocks; set => state.Clocks = value; }
    public float gameMoveSpeed = 80;
    public float mSpeed { get => state.Speed; set => state.Speed = value; }
    public Player gPlayer = null!;
    public EnemiesController enemiesManager = null!;
    public ItemManager itemsManager = null!;
    public GameEnvManager? envManager;
    public SceneObject effects = null!;
    public SceneObject bonusObj = null!;
    public bool timeMachine { get => state.ClockOn; set => state.ClockOn = value; }
    public GAME_LEVEL gLevel { get => state.Level; set => state.Level = value; }
    public Vector3 hitPos;
    public bool itemIsUsing { get => state.ItemInUse; set => state.ItemInUse = value; }
    public bool shieldState { get => state.ShieldOn; set => state.ShieldOn = value; }
    public bool rocketState { get => state.RocketOn; set => state.RocketOn = value; }
    public bool bullState { get => state.Riding; set => state.Riding = value; }
    public string strAds = "";

    /// <summary>One-second steps since the last minute credit; counted across the runs of the process.</summary>
    public static int tickCount;

    public int coinrewardTimer;
    public float untouchTime;

    /// <summary>The run's effect player (on the same object).</summary>
    public GameSoundManager? soundManager;

    public static readonly string[] peasantMessages =
    {
        "Beat the Market", "Run With Bulls", "Run for your Life", "Watch Out for Bear Traps", "HODL!", "The Markets are Dangerous",
    };

    public static readonly string[] knightMessages =
    {
        "The Markets are Dangerous, Take this Armor", "Congrats! You’re no longer a filthy Peasant", "You have been declared a Knight!",
        "You have been Knighted!",
    };

    public static readonly string[] princeMessages =
    {
        "Your Efforts have been noticed, Young Prince!", "You’re a Prince! Keep Making those Gains!", "You have been upgraded to Prince!",
        "Keep Going Young Prince, You are almost a King!", "You gotta pump those numbers up, those are rookie numbers!",
    };

    public static readonly string[] princessMessages =
    {
        "Your Efforts have been noticed, Young Princess!", "You’re a Princess! Keep Making those Gains!", "You have been upgraded to Princess!",
        "Keep Going Young Princess, You are almost a Queen!", "You gotta pump those numbers up, those are rookie numbers!",
    };

    public static readonly string[] kingMessages =
    {
        "Maybe you aren't such a Noob after all… Congrats King", "Yer a Financial Wizard!", "Mi Lord! Your a King", "Long live the King",
        "Welcome to the 1 percent your a king!",
    };

    public static readonly string[] queenMessages =
    {
        "Maybe you aren't such a Noob after all… Congrats Queen", "Yer a Financial Wizard!", "Mi Lord! Your a Queen", "Long live the Queen",
        "Welcome to the 1 percent your a Queen!",
    };

    protected override void Awake()
    {
        share = this;
        StateDump.Register("run", DumpState);
    }

    /// <summary>The run's state for the state dump.</summary>
    private System.Text.Json.Nodes.JsonNode DumpState() => new System.Text.Json.Nodes.JsonObject
    {
        [nameof(gPlayState)] = gPlayState.ToString(),
        [nameof(gCharacState)] = gCharacState.ToString(),
        [nameof(gLevel)] = gLevel.ToString(),
        [nameof(gEnvState)] = gEnvState.ToString(),
        [nameof(cSkin)] = cSkin.ToString(),
        [nameof(irState)] = irState.ToString(),
        [nameof(gamePlaytime)] = gamePlaytime,
        [nameof(gamePoint)] = gamePoint,
        [nameof(coins)] = coins,
        [nameof(heartCnt)] = heartCnt,
        [nameof(rocketCount)] = rocketCount,
        [nameof(shieldCount)] = shieldCount,
        [nameof(clockCnt)] = clockCnt,
        [nameof(mSpeed)] = mSpeed,
        [nameof(timeMachine)] = timeMachine,
        [nameof(shieldState)] = shieldState,
        [nameof(rocketState)] = rocketState,
        [nameof(bullState)] = bullState,
        [nameof(tickCount)] = tickCount,
        ["lane"] = gPlayer?.curLaneIdx ?? -1,
        ["runnerX"] = gPlayer?.gameObject.localPosition.X ?? 0,
        ["runnerY"] = gPlayer?.gameObject.localPosition.Y ?? 0,
        ["paused"] = RunClock.paused,
    };

    protected internal override void Start()
    {
        // a run keeps the screen awake
        Screen.neverSleep = true;
    }

    internal static GameConfigManager Config => GameConfigManager.share ?? (fallbackConfig ??= new GameConfigManager());
    private static GameConfigManager? fallbackConfig;

    // ---- start ---------------------------------------------------------------------------------------------------

    /// <summary>Prepares a run and starts the 3-second countdown.</summary>
    public void StartGamePlay(int characIdx)
    {
        gEnvState = GAME_ENV_SATE.GES_NEWYORK;
        gLevel = GAME_LEVEL.GL_PEASANT;
        envManager?.InitGameEnv();
        gPlayer.InitCharacPos();
        RequestAdsText();

        InitGameInfo();
        gUIManager.InitGamePlayUI(heartCnt, coins, gamePoint, gamePlaytime, rocketCount, shieldCount, clockCnt);

        cSkin = characIdx == (int)CHARAC_SKIN.CS_FEMALE ? CHARAC_SKIN.CS_FEMALE : CHARAC_SKIN.CS_MALE;
        gUIManager.StartCountDown();
        gPlayer.SetDefaultCharacter();
        engine?.UpgradeMusic(GAME_LEVEL.GL_PEASANT);
    }

    private void InitGameInfo()
    {
        cSkin = CHARAC_SKIN.CS_MALE;
        envManager?.InitGameEnv();
        enemiesManager.InitEnemies();
        itemsManager.InitItems();
        // a new run: its own simulation and draws (seeded from the game's source, so a seeded game repeats; a server
        // that checks runs sends the street to use during the countdown)
        streetFromServer = false;
        NewRecorder(GhostRace.SeedFor(GameRandom.Range(int.MinValue, int.MaxValue)));
        GhostRace.Begin(this);
        stepDebt = 0;
        gPlayState = GAME_PLAY_STATE.GPS_READY;
        state.Upgrading = true;
        isUnTouch = false;
        untouchTime = RunClock.time;
    }

    /// <summary>A fresh simulation and recorder for the run being prepared, on street <paramref name="seed"/>.</summary>
    private void NewRecorder(int seed)
    {
        var play = PlayerInfoController.gPlayInfo;
        var tables = schedule;
        // room for a quarter of an hour of steering, made before the run (its frames then allocate nothing)
        recorder = new RunRecorder(RunMode.Solo, seed, play.hearts + 3, play.rocketCount, play.shieldCount, play.clockCount, tickCount, capacity: 16_384);
        sim = recorder.Sim;
        sim.State.Tuning = RuleTuning.From(Config);
        // a run replays from its recording only under the rules' own tuning and spawn tables
        runAltered = !RuleTuning.IsDefault(sim.State.Tuning) || !SpawnSchedule.SameTables(tables, sim.Schedule!);
        schedule.BearTimes = tables.BearTimes;
        schedule.SpecialTimes = tables.SpecialTimes;
        schedule.BullTimes = tables.BullTimes;
        schedule.CommonPickupTimes = tables.CommonPickupTimes;
        schedule.RarePickupTimes = tables.RarePickupTimes;
    }

    /// <summary>True when the run's street came from the server, which can then check the run's recording.</summary>
    public bool streetFromServer;

    /// <summary>
    /// The server drew the street (seed) of the run the game announced. It is taken while the run is still at its
    /// first step (the countdown); one that comes later leaves the run on its own street, reported unchecked.
    /// </summary>
    public void ServerStreet(int seed)
    {
        if (gPlayState != GAME_PLAY_STATE.GPS_READY || recorder == null || recorder.Sim.State.Tick != 0 || !Recording)
        {
            Log.Write("::_GamePlayManager the street came after the run began: the run is reported unchecked");
            return;
        }
        // a race against a kept run stays on that run's street
        if (GhostRace.current != null) return;
        NewRecorder(seed);
        streetFromServer = true;
    }

    /// <summary>What a finished run reports for the server to check: its recording and its own figures.</summary>
    public sealed record RunReport(byte[] Recording, int Points, int Coins);

    private static RunReport? pendingReport;

    /// <summary>The report of the run that just ended (once), or null when the server cannot check it.</summary>
    public static RunReport? TakeRunReport()
    {
        var r = pendingReport;
        pendingReport = null;
        return r;
    }

    /// <summary>Keeps the ended run's report when its street came from the server and the rules alone played it.</summary>
    private void KeepRunReport()
    {
        pendingReport = streetFromServer && ReplayableRecording is Recording r ? new RunReport(r.ToBytes(), state.Points, state.Coins) : null;
    }

    /// <summary>The countdown reached 0: the run begins.</summary>
    public void CountCompleted()
    {
        // the simulation stood at its first step through the countdown; from here its steps run
        gPlayState = GAME_PLAY_STATE.GPS_PLAYING;
        stepDebt = 0;
        gPlayer.StartGame();
        envManager?.GameStarted();
        itemsManager.GameStarted();
        enemiesManager.GameStarted();
    }

    // ---- per frame -----------------------------------------------------------------------------------------------

    protected internal override void Update()
    {
        if (gPlayState != GAME_PLAY_STATE.GPS_PLAYING || RunClock.paused) return;
        float now = RunClock.time;

        bool fingerDown = Input.touchCount > 0;
        // a player steering with keys is as present as one with a finger on the screen
        if (RunInput.anyRunKey) untouchTime = now;
        if (!fingerDown && !isUnTouch)
        {
            isUnTouch = true;
            untouchTime = now;
        }
        else if (fingerDown && isUnTouch)
        {
            isUnTouch = false;
            untouchTime = now;
        }
        if (isUnTouch && now - untouchTime >= IdleLimit)
        {
            coins = 0;
            CancelGameOver();
            return;
        }

        // the rules advance in fixed steps of 1/60 s, whatever the frame rate
        stepDebt += RunClock.deltaTime;
        while (stepDebt >= RunRules.Step - 1e-6 && gPlayState == GAME_PLAY_STATE.GPS_PLAYING)
        {
            stepDebt -= RunRules.Step;
            StepRules();
        }
        enemiesManager.FollowSim();
        itemsManager.FollowSim();
    }

    /// <summary>Gives the simulation an input (a steering key or item use) and writes it down.</summary>
    public void Command(RunCommand input)
    {
        if (gPlayState != GAME_PLAY_STATE.GPS_PLAYING) return;
        if (Recording) recorder!.Input(input);
        else global::Karvex.Rules.Recording.Apply(sim, input);
    }

    /// <summary>The drag stick (stick units); written down when it moved.</summary>
    public void Stick(int x, int y)
    {
        if (gPlayState != GAME_PLAY_STATE.GPS_PLAYING) return;
        if (Recording) recorder!.Stick(x, y);
        else sim.Stick(x, y);
    }

    private bool Recording => recorder != null && ReferenceEquals(recorder.Sim, sim);

    /// <summary>
    /// True when something outside the run's rules changed this run (automation moving its clock or touching for it,
    /// tuning or spawn tables other than the rules' own): its recording would not replay to its end.
    /// </summary>
    public bool runAltered;

    /// <summary>The run's recording when it replays to this run's end (null when the run was altered).</summary>
    public Recording? ReplayableRecording => recorder != null && !runAltered ? recorder.Recording : null;

    /// <summary>One fixed step of the rules, and what it brought about shown in the scene.</summary>
    private void StepRules()
    {
        // a runner whose body is switched off touches nothing (and the run is then not the rules' own)
        sim.TouchesOff = gPlayer.box is { enabled: false };
        if (sim.TouchesOff) runAltered = true;
        var ev = Recording ? recorder!.Step() : sim.Step();
        GhostRace.Step();
        tickCount = state.CreditSeconds;
        if ((ev & StepEvents.Second) != 0 && state.Tick % (15 * RunRules.StepsPerSecond) == 0) RequestAdsText();
        if ((ev & StepEvents.LevelUp) != 0)
        {
            gPlayer.SetCharacterState((CHARAC_TYPE)gLevel, irState);
            TellSpeedObstaclesFirst();
            engine?.UpgradeMusic(gLevel);
            GalleryUIManager.LevelReached((int)gLevel);
        }
        else if ((ev & StepEvents.KingCreep) != 0)
        {
            envManager?.SpeedUpMovement();
            enemiesManager.SpeedUpObjects();
            gPlayer.SpeedUpcharacter();
            itemsManager.SpeedUpObjects();
        }
        if ((ev & StepEvents.ClockEnded) != 0) TellSpeedObstaclesFirst();
        if ((ev & StepEvents.ShieldEnded) != 0) gPlayer.ShieldDeclined();
        if ((ev & StepEvents.RocketEnded) != 0) gPlayer.RocketDecliened();
        if ((ev & StepEvents.UpgradeEnded) != 0) gPlayer.EndUpgrade();

        spawnBuffer.Clear();
        spawnBuffer.AddRange(sim.Spawned);
        // a spawner switched off places nothing (its schedule still runs); the run is then not the rules' own
        for (int i = spawnBuffer.Count - 1; i >= 0; i--)
        {
            var sp = spawnBuffer[i];
            if (sp.IsPickup ? itemsManager.enabled : enemiesManager.enabled) continue;
            sim.Remove(sp.Id);
            spawnBuffer.RemoveAt(i);
            runAltered = true;
        }
        Place(spawnBuffer);
        // the simulation decided the touches; each reaches the run through its entry point
        foreach (var t in sim.Touches)
        {
            var view = t.IsPickup ? itemsManager.ViewOf(t.Id) : enemiesManager.ViewOf(t.Id);
            touched = t;
            var obj = view ?? new SceneObject(t.IsPickup ? t.Item.ToString() : NameOf(t.Kind));
            if (t.IsPickup) CollectedItem(obj);
            else if (Obstacles.SideOf(t.Kind) == LaneSide.Right || t.Kind is ENEMY_TYPE.ET_BEAR) DefEnemyHitted(obj);
            else SpecEnemyHitted(obj);
            touched = null;
            obj.Destroy();
        }
    }

    /// <summary>The touch the simulation is reporting (its outcome already applied to the state).</summary>
    private SimTouch? touched;

    private static string NameOf(ENEMY_TYPE kind) => kind switch
    {
        ENEMY_TYPE.ET_BULL => "bull",
        ENEMY_TYPE.ET_RIGHT_BEAR => "rightBear",
        ENEMY_TYPE.ET_SECVAN => "secvan",
        ENEMY_TYPE.ET_SCAMMER => "scammer",
        ENEMY_TYPE.ET_ALIENT => "quantum",
        _ => "bear",
    };

    /// <summary>Draws spawns by one of the schedule's rules at once and places them (the spawners' entry points).</summary>
    internal void Draw(Action<RunState, ILaneView, List<Spawn>> rule)
    {
        var drawn = new List<Spawn>(2);
        rule(state, sim, drawn);
        foreach (var s in drawn) sim.Add(s);
        if (drawn.Count > 0) runAltered = true;
        Place(drawn);
    }

    /// <summary>Creates the scene objects of spawns.</summary>
    internal void Place(List<Spawn> spawns)
    {
        foreach (var s in spawns)
        {
            if (s.IsPickup) itemsManager.Place(s);
            else enemiesManager.Place(s);
        }
    }

    /// <summary>Obstacles, scenery, runner, pickups: the order of a level change and of the clock.</summary>
    private void TellSpeedObstaclesFirst()
    {
        enemiesManager.SpeedUpObjects();
        envManager?.SpeedUpMovement();
        gPlayer.SpeedUpcharacter();
        itemsManager.SpeedUpObjects();
    }

    // ---- items ---------------------------------------------------------------------------------------------------

    /// <summary>True when the interface refuses items (countdown or the level-up message showing).</summary>
    private bool UiLocked() =>
        gPlayState != GAME_PLAY_STATE.GPS_PLAYING || (gUIManager != null && (gUIManager.isStartcountDown || gUIManager.isUpgrading));

    /// <summary>Uses an item through the simulation; true when the rules took it.</summary>
    private bool UseItem(RunCommand input)
    {
        int before = state.Clocks + state.Shields + state.Rockets;
        Command(input);
        return state.Clocks + state.Shields + state.Rockets != before;
    }

    public void ClockItemUsed()
    {
        if (UiLocked() || !UseItem(RunCommand.Clock)) return;
        gUIManager.ShowTimeMachineCounting();
        TellSpeedObstaclesFirst();
        UpdateSoundEffect(SOUND_EFFECT.SF_CLOCK);
    }

    public void ShieldItemUsed()
    {
        if (UiLocked() || !UseItem(RunCommand.Shield)) return;
        gUIManager.ShowTimeMachineCounting();
        gPlayer.UseShield();
        UpdateSoundEffect(SOUND_EFFECT.SF_SHEILD);
    }

    public void RocketItemUsed()
    {
        if (UiLocked() || !UseItem(RunCommand.Rocket)) return;
        gUIManager.ShowTimeMachineCounting();
        gPlayer.UseRocketItem();
        UpdateSoundEffect(SOUND_EFFECT.SF_ROCKET);
    }

    // ---- touches -------------------------------------------------------------------------------------------------

    /// <summary>Applies a pickup the runner touched.</summary>
    public void CollectedItem(SceneObject obj)
    {
        hitPos = PositionInEffects(obj);
        if (touched is SimTouch t)
        {
            Show(t.Outcome);
            return;
        }
        var item = obj.GetComponent<ItemObject>();
        if (item == null) return;
        runAltered = true;
        Show(state.Collect(item.itemType));
    }

    /// <summary>A bull or a bear touched in the runner's lane.</summary>
    public void DefEnemyHitted(SceneObject obj)
    {
        hitPos = PositionInEffects(obj);
        if (touched is SimTouch t)
        {
            Show(t.Outcome);
            return;
        }
        runAltered = true;
        Show(state.Touch(RunTouches.DefaultKind(obj.name)));
    }

    /// <summary>A SEC van, scammer or alien touched in the runner's lane.</summary>
    public void SpecEnemyHitted(SceneObject obj)
    {
        if (touched is SimTouch t)
        {
            hitPos = PositionInEffects(obj);
            Show(t.Outcome);
            return;
        }
        if (RunTouches.SpecialKind(obj.name) is not ENEMY_TYPE kind) return;
        hitPos = PositionInEffects(obj);
        runAltered = true;
        Show(state.Touch(kind));
    }

    /// <summary>What a touch did, shown: the ride, the shield, the figure, the hurt flash, the sound, the end.</summary>
    private void Show(in Outcome o)
    {
        if (o.Ride == RideChange.BullOn) gPlayer.RideBull();
        else if (o.Ride == RideChange.BullOff) gPlayer.RideDownBull();
        if (o.ShieldEnded) gPlayer.ShieldDeclined();
        if (o.Figure is int f) ShowGetBonusEffect(f);
        if (o.Hearts < 0) gPlayer.FlashHurt();
        if (o.GameOver) GameOver();
        if (o.Sound is SOUND_EFFECT sf) UpdateSoundEffect(sf);
    }

    /// <summary>"secvan", "scammer", "quantum", or "" for any other name.</summary>
    internal static string SpecialKind(string name) => RunTouches.SpecialKind(name) switch
    {
        ENEMY_TYPE.ET_SECVAN => "secvan",
        ENEMY_TYPE.ET_SCAMMER => "scammer",
        ENEMY_TYPE.ET_ALIENT => "quantum",
        _ => "",
    };

    /// <summary>The crash penalty of a special obstacle: never more than the points the run has.</summary>
    public void SpecialEnemyHit(string kind)
    {
        if (RunTouches.SpecialKind(kind) is not ENEMY_TYPE k) return;
        int loss = Math.Min(gamePoint, state.DrawPenalty(k));
        runAltered = true;
        gamePoint -= loss;
        ShowGetBonusEffect(-loss);
    }

    // ---- level-up and clearing -----------------------------------------------------------------------------------

    /// <summary>Removes every pickup and obstacle on screen (each level change).</summary>
    public void RemoveAllEnemies()
    {
        enemiesManager.RemoveAllEnemies();
        itemsManager.RemoveAllItems();
    }

    /// <summary>One message of the current level's list (and skin for prince and king).</summary>
    public void ShowUpgradingText()
    {
        var list = LevelMessages(gLevel, cSkin);
        gUIManager.ShowLevelUpMessage(list[GameRandom.Range(0, list.Length)]);
    }

    public static string[] LevelMessages(GAME_LEVEL level, CHARAC_SKIN skin) => level switch
    {
        GAME_LEVEL.GL_KNIGHT => knightMessages,
        GAME_LEVEL.GL_PRINCE => skin == CHARAC_SKIN.CS_FEMALE ? princessMessages : princeMessages,
        GAME_LEVEL.GL_KING => skin == CHARAC_SKIN.CS_FEMALE ? queenMessages : kingMessages,
        _ => peasantMessages,
    };

    // ---- end of a run --------------------------------------------------------------------------------------------

    /// <summary>The last heart is lost.</summary>
    public void GameOver()
    {
        gPlayState = GAME_PLAY_STATE.GPS_OVER;
        PlayerInfoController.run_count += 1;
        PlayerInfoController.hearts = 0;
        PlayerInfoController.clocks = 0;
        state.End();
        KeepRunReport();
        envManager?.StopPlay();
        gUIManager.ShowGameOverUI();
        GhostRace.RunEnded(this);
        gPlayer.CharacterDied();
        SaveGameInfo();
    }

    /// <summary>Quit to menu from the pause card: the run ends, its result is kept, and the main page opens.</summary>
    public void QuitRun()
    {
        if (gPlayState == GAME_PLAY_STATE.GPS_OVER) return;
        gPlayState = GAME_PLAY_STATE.GPS_OVER;
        PlayerInfoController.run_count += 1;
        state.End();
        KeepRunReport();
        GhostRace.RunEnded(this);
        envManager?.StopPlay();
        gPlayer.CharacterDied();
        SaveGameInfo();
        engine?.SetMenuUI();
    }

    /// <summary>The runner was left idle too long: the run ends without its credits.</summary>
    public void CancelGameOver()
    {
        gPlayState = GAME_PLAY_STATE.GPS_OVER;
        PlayerInfoController.gStaticInfo.healthCount = 0;
        PlayerInfoController.clocks = 0;
        // a cancelled run pays nothing: it is reported unchecked
        pendingReport = null;
        SaveGameInfo();
        state.End();
        GhostRace.RunEnded(this);
        envManager?.StopPlay();
        gUIManager.CancelGameOverUI();
        gPlayer.CharacterDied();
    }

    /// <summary>Writes the run's result into the profile and reports the won credits.</summary>
    public void SaveGameInfo()
    {
        if (gamePlaytime > PlayerInfoController.run_time) PlayerInfoController.run_time = (int)gamePlaytime;
        if (PlayerInfoController.score < gamePoint) PlayerInfoController.score = gamePoint;
        if (PlayerInfoController.rank < gamePoint) PlayerInfoController.rank = gamePoint;
        PlayerInfoController.coins += coins;
        PlayerInfoController.hearts = 0;
        PlayerInfoController.coins_collected += coins;

        var play = PlayerInfoController.gPlayInfo;
        play.gameContinueTime = 0;
        play.hearts = 0;
        play.gamePoint = 0;
        PlayerInfoController.rockets = play.rocketCount == 0 ? 0 : Math.Min(play.rocketCount, rocketCount);
        PlayerInfoController.shields = play.shieldCount == 0 ? 0 : Math.Min(play.shieldCount, shieldCount);
        PlayerInfoController.save();
        play.rocketCount = 0;
        play.shieldCount = 0;

        engine?.gameOverUpdate(coins);
    }

    // ---- buttons and helpers -------------------------------------------------------------------------------------

    public void RestartMatch() => StartGamePlay((int)cSkin);

    public void ReturnToMenu() => engine?.SetMenuUI();

    /// <summary>Stores the advert text; a non-empty one is shown by the run interface.</summary>
    public void ShowAds(string str)
    {
        strAds = str ?? "";
        if (strAds.Length > 0) gUIManager?.ShowAds(strAds);
    }

    /// <summary>A floating figure at the last touch position.</summary>
    public void ShowGetBonusEffect(int point)
    {
        if (bonusObj == null || effects == null) return;
        var o = SceneObject.Instantiate(bonusObj, effects);
        o.localPosition = hitPos;
        o.GetComponent<GetPoint>()?.SetBonusPointText(point);
    }

    public void UpdateSoundEffect(SOUND_EFFECT sf) => soundManager?.SoundEffectStart(sf);

    /// <summary>Where an object is, in the units of the floating-figure container.</summary>
    private Vector3 PositionInEffects(SceneObject obj)
    {
        if (effects == null) return obj.localPosition;
        // the figure rises from the body that was touched (its box), not from its lane's ground line
        var box = obj.GetComponent<BoxCollider2D>();
        var w = box != null ? box.WorldBounds.center : obj.World;
        var ew = effects.World;
        var es = effects.WorldScale;
        return new Vector3(es.X == 0 ? 0 : (w.X - ew.X) / es.X, es.Y == 0 ? 0 : (w.Y - ew.Y) / es.Y, 0);
    }

    // ---- automation (scripts and demos reach a later moment of a run without playing it) -------------------------

    /// <summary>Moves the run's clock on to <paramref name="seconds"/>; a level reached changes at the next second.</summary>
    public void JumpToRunTime(float seconds)
    {
        if (gPlayState != GAME_PLAY_STATE.GPS_PLAYING) return;
        runAltered = true;
        state.JumpTo(seconds);
    }

    /// <summary>
    /// Applies a touch as if the runner had met the thing named: "bull", "bear", "secvan", "scammer", "quantum", or
    /// "item:" followed by a pickup kind (clock, heart, coins, velmora, rocket, shield).
    /// </summary>
    public void Touch(string what)
    {
        if (gPlayState != GAME_PLAY_STATE.GPS_PLAYING) return;
        var o = new SceneObject(what);
        if (what.StartsWith("item:", StringComparison.Ordinal))
        {
            var kind = what[5..] switch
            {
                "clock" => ITEM_TYPE.IT_CLOCK,
                "heart" => ITEM_TYPE.IT_HEART,
                "coins" => ITEM_TYPE.IT_COINS,
                "velmora" => ITEM_TYPE.IT_VELMORA,
                "rocket" => ITEM_TYPE.IT_ROCKET,
                "shield" => ITEM_TYPE.IT_SHIELD,
                _ => ITEM_TYPE.IT_NONE,
            };
            o.AddComponent(new ItemObject { itemType = kind });
            o.localPosition = gPlayer.gameObject.localPosition;
            CollectedItem(o);
        }
        else if (what.Contains("bull", StringComparison.Ordinal) || what.Contains("ear", StringComparison.Ordinal)) DefEnemyHitted(o);
        else SpecEnemyHitted(o);
        o.Destroy();
    }

    /// <summary>Asks for an advert text ({"type": 24}).</summary>
    private void RequestAdsText()
    {
        if (engine != null) engine.GetAdsString();
        else WebSocketManager.share?.SendBySocket("{\"type\":24}");
    }
}
