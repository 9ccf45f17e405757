using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>
/// Runs one two-player race on this machine. There is no lockstep and no shared clock: each side simulates its own
/// runner, scores its own points and loses its own hearts, and tells the other side what happened through the
/// server's relay. The host (chosen by the server) starts the countdown and the race and alone spawns obstacles
/// and pickups; the guest follows the host's packets.
/// </summary>
public sealed class MultiGameManager : Component
{
    /// <summary>
    /// Set in Awake to the newest instance, so it is null until the first one wakes; the pause
    /// handler reaches the current match through it.
    /// </summary>
    public static MultiGameManager share = null!;

    public Engine? engine;

    public const int CLOCK_BONUS = 10;
    public const int ROCKET_BONUS = 10;
    public const int HEART_BONUS = 10;
    public const int KILLE_ENEMY_BONUS = 10;
    public const int SHIELD_BONUS = 10;
    public const int BITCOIN_BONUS = 1000;
    /// <summary>
    /// Paid for a Velmora coin below king level only; at king level AddCoinPoints draws from the
    /// configured coin range instead.
    /// </summary>
    public const int VELMORA_BONUS = 2500;

    /// <summary>Seconds a rocket or a shield lasts.</summary>
    public const float ItemDuration = RunRules.ItemSeconds;

    /// <summary>The own runner's state under the race rules (the same library as the solo run's and the bot's).</summary>
    public RunState state = new(RunRules.Race);

    /// <summary>The host's spawns: obstacles and pickups from one id counter.</summary>
    public SpawnSchedule schedule = new(RunRules.Race);

    private double stepDebt;
    private readonly List<Spawn> spawnBuffer = new();

    /// <summary>Seconds of the start countdown.</summary>
    public const float CountSeconds = 3f;

    /// <summary>Start positions: the host's runner is always the upper one.</summary>
    public static readonly Vector3 HostStart = new(Karvex.Rules.RunLanes.Start, 0);
    public static readonly Vector3 GuestStart = new(0, -2.56f, 0);

    public MULTI_GAME_STATE gameState = MULTI_GAME_STATE.MGS_GAME_OVEER;
    public GAME_CHARAC_STATE gCharacState
    {
        get => state.Upgrading ? GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER : GAME_CHARAC_STATE.GCS_NORMAL;
        set => state.Upgrading = value == GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER;
    }

    public GAME_CHARAC_STATE gOppoCharacState = GAME_CHARAC_STATE.GCS_NORMAL;
    public GAME_ENV_SATE gEnvState { get => state.City; set => state.City = value; }
    public CHARAC_SKIN cSkin = CHARAC_SKIN.CS_MALE;
    public CHARAC_SKIN cOppoSkin = CHARAC_SKIN.CS_FEMALE;
    public ITEM_RIDE myRideState => state.Ride;
    public ITEM_RIDE oppoRideState = ITEM_RIDE.IR_NORMAL;
    public GAME_LEVEL gLevel { get => state.Level; set => state.Level = value; }

    public GameEnvManager? multiGameEnvManager;
    public MultiGameUIManager multiGameUIManager = null!;
    public MultiGamePlayer multiPlayerObj = null!;
    public OppoPlayer oppoPlayerObj = null!;
    public MultiEnemiesController multiEnemyController = null!;
    public MultiItemsController multiItemController = null!;
    public SceneObject? effects;
    public SceneObject? bonusObj;
    public GameSoundManager? soundManager;

    public float gamePlayTime => state.RunTime;
    public int rocketCount { get => state.Rockets; set => state.Rockets = value; }
    public int shieldCount { get => state.Shields; set => state.Shields = value; }
    public int myPoint { get => state.Points; set => state.Points = value; }
    public int oppoPoint;
    public int myHeart { get => state.Hearts; set => state.Hearts = value; }
    public int oppoHeart;
    public float moveSpeed = 80;
    public float mSpeed { get => state.Speed; set => state.Speed = value; }
    public int oppoWin;
    public int oppoLose;

    /// <summary>Points per second by level (the rules' tuning).</summary>
    public IReadOnlyList<int> bonus => state.Tuning.Bonus;
    public bool hostMode;
    public bool isStartcounting;
    public float startCount;
    public string oppoId = "";
    public string opponame = "";
    public bool gameStarted;
    public float gameStartedTime;
    public bool shieldState { get => state.ShieldOn; set => state.ShieldOn = value; }
    public bool rocketState { get => state.RocketOn; set => state.RocketOn = value; }
    public bool bullState { get => state.Riding; set => state.Riding = value; }

    /// <summary>Stays false in a race: the race has no clock.</summary>
    public bool timeMachine => state.ClockOn;
    public bool itemIsUsing { get => state.ItemInUse; set => state.ItemInUse = value; }
    public int coins;
    public int oppoCoins;
    public Vector3 hitPos;
    public int tickCount;

    /// <summary>The last id given to an obstacle or a pickup (host only).</summary>
    public int uniqueId => schedule.LastId;

    /// <summary>The opponent is the server's bot: the race records no wins or losses.</summary>
    public bool botMatch;

    /// <summary>The bot race runs on this computer (no game server): its connection is not watched.</summary>
    public bool localRace;

    /// <summary>The race ended because this side lost its connection to the server.</summary>
    public bool connectionLost;

    /// <summary>Packets from the peer that were ignored (wrong fields, unknown ids, out of turn), for the dump and tests.</summary>
    public int ignoredPackets;

    /// <summary>Seconds the socket may stay closed during a race against the bot before the race is given up.</summary>
    public const float ConnectionGrace = 1.5f;

    /// <summary>Seconds the server keeps an online race for a racer whose connection dropped (its default grace), and
    /// what this side adds for its own reconnection and re-login before it gives the race up.</summary>
    public const float RejoinGrace = 10f;

    public const float RejoinMargin = 3f;

    /// <summary>
    /// Time at which the socket was first seen closed, or -1 while it is open.
    /// </summary>
    private float socketDownSince = -1;

    /// <summary>Engine time the opponent's grace runs out while its connection is away (-1: it is not away).</summary>
    public float oppoAwayUntil = -1;

    /// <summary>This side's connection dropped in the race and the server has not taken it back yet.</summary>
    public bool rejoining;

    // the connection the race was paired on: its relay is the race's; another connection knows nothing of it
    private IWebSocketClient? raceSocket;

    /// <summary>Game packets that came before the pairing that starts their match.</summary>
    private readonly List<JsonObject> early = new();

    // the pause reaches the newest game's match through the class: a subscription per instance would keep every
    // finished game alive
    static MultiGameManager()
    {
        Application.Paused += static paused => share?.OnApplicationPause(paused);
    }

    protected override void Awake()
    {
        share = this;
        StateDump.Register("match", DumpState);
    }

    internal static GameConfigManager Config => GamePlayManager.Config;

    /// <summary>Both runners go to their start places each time the match scene is shown.</summary>
    protected override void OnEnable() => InitCharacterStartPosition();

    /// <summary>Leaving the race screen during the settle gives the verdict at once.</summary>
    protected override void OnDisable()
    {
        if (settling) Decide(false, RACE_DECISION.RD_OUT_OF_HEARTS, null);
    }

    public void InitCharacterStartPosition()
    {
        // The scene can be enabled before the runners are assigned. These places ignore the role;
        // PlaceRunners sets them by role when a match is entered and again when it starts.
        if (multiPlayerObj == null || oppoPlayerObj == null) return;
        multiPlayerObj.gameObject.localPosition = HostStart;
        oppoPlayerObj.gameObject.localPosition = GuestStart;
    }

    // ---- entering a match ----------------------------------------------------------------------------------------

    public void EnterToMultiMode(string playerid, string playername, bool host, int win, int lose) =>
        EnterToMultiMode(playerid, playername, host, win, lose, false);

    public void EnterToMultiMode(string playerid, string playername, bool host, int win, int lose, bool bot)
    {
        // a new race: a fresh state and schedule (the host's draws seeded from the game's source)
        state = new RunState(RunRules.Race, RuleTuning.From(Config), GameRandom.Range(int.MinValue, int.MaxValue));
        schedule = new SpawnSchedule(RunRules.Race);
        stepDebt = 0;
        oppoLose = lose;
        oppoWin = win;
        oppoId = playerid;
        opponame = playername;
        botMatch = bot;
        localRace = bot && LocalBotRace.Carries(playerid);
        connectionLost = false;
        oppoAwayUntil = -1;
        rejoining = false;
        socketDownSince = -1;
        raceSocket = WebSocketManager.ws;
        SendStreet();
        settling = false;
        decision = RACE_DECISION.RD_NONE;
        raceWon = false;
        oppoPoint = 0;
        coins = oppoCoins = 0;
        oppoHeart = 3;
        gameStarted = false;
        isStartcounting = false;
        gameState = MULTI_GAME_STATE.MGS_PLAYING;
        oppoRideState = ITEM_RIDE.IR_NORMAL;
        cSkin = host ? CHARAC_SKIN.CS_MALE : CHARAC_SKIN.CS_FEMALE;
        cOppoSkin = host ? CHARAC_SKIN.CS_FEMALE : CHARAC_SKIN.CS_MALE;
        hostMode = host;

        multiGameUIManager.InitGameUIState();
        multiGameEnvManager?.InitGameEnv();
        multiPlayerObj.InitCharacter(host);
        oppoPlayerObj.InitCharacter(host);
        multiEnemyController.InitEnemies();
        multiItemController.InitItems();
        PlaceRunners(host);

        Log.Write("::_MultiGameManager EnterToMultiMode " + (host ? "host" : "guest") + (bot ? " against a bot" : ""));
        if (host) StartCounting();
        if (early.Count > 0)
        {
            var waiting = early.ToArray();
            early.Clear();
            foreach (var p in waiting) PacketManager(p);
        }
    }

    private void PlaceRunners(bool host)
    {
        multiPlayerObj.gameObject.localPosition = host ? HostStart : GuestStart;
        oppoPlayerObj.gameObject.localPosition = host ? GuestStart : HostStart;
        // Sorting is refreshed after both positions are set, as the runners may have swapped
        // lanes.
        multiPlayerObj.UpdateSortingLayer();
        oppoPlayerObj.UpdateSortingLayer();
    }

    // ---- countdown and start --------------------------------------------------------------------------------------

    public void StartCounting()
    {
        // Counting starts locally in the same call that tells the guest, so the guest's count runs
        // later by the time the packet takes.
        BeginCount();
        Send(new JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_GAME, ["gType"] = (int)MULTI_GAME_PACKET.MGP_COUNT_START, ["uid"] = oppoId });
    }

    private void BeginCount()
    {
        // Shared by both roles and sends nothing, so a guest that handles the host's countdown
        // packet does not answer with one of its own.
        gameState = MULTI_GAME_STATE.MGS_COUNTING;
        isStartcounting = true;
        startCount = Time.time;
        multiGameUIManager.ShowCountdown(true);
        multiGameUIManager.SetTimeCounter(0);
    }

    public void StartGame()
    {
        PlaceRunners(true);
        var h = multiPlayerObj.gameObject.localPosition;
        var g = oppoPlayerObj.gameObject.localPosition;
        Send(new JsonObject
        {
            ["type"] = (int)MESSAGE_TYPE.MT_GAME,
            ["gType"] = (int)MULTI_GAME_PACKET.MGP_START_GAME,
            ["hostxpos"] = h.X,
            ["hostypos"] = h.Y,
            ["uid"] = oppoId,
            ["clientxpos"] = g.X,
            ["clientypos"] = g.Y,
        });
        InitGameInformationToStart();
    }

    public void StartGamerecive()
    {
        // The guest's counterpart of StartGame: its own runner takes the lower lane, and nothing
        // is sent back.
        PlaceRunners(false);
        InitGameInformationToStart();
    }

    public void InitGameInformationToStart()
    {
        isStartcounting = false;
        multiGameUIManager.ShowCountdown(false);
        oppoRideState = ITEM_RIDE.IR_NORMAL;
        gameState = MULTI_GAME_STATE.MGS_PLAYING;
        gameStarted = true;
        gameStartedTime = Time.time;
        state.Start();
        // the host alone spawns; ids start at 1 for each race
        schedule.Start(state);
        stepDebt = 0;
        multiGameEnvManager?.GameStarted();
        multiPlayerObj.StartPlay();
        oppoPlayerObj.StartPlay();
        multiEnemyController.GameStarted();
        multiItemController.GameStarted();
        engine?.UpgradeMusic(GAME_LEVEL.GL_PEASANT);
    }

    // ---- per frame -----------------------------------------------------------------------------------------------

    protected internal override void Update()
    {
        float now = Time.time;
        WatchConnection(now);
        if (settling && now >= settleUntil) Decide(false, RACE_DECISION.RD_OUT_OF_HEARTS, null);
        if (isStartcounting)
        {
            float d = now - startCount;
            if (d > CountSeconds)
            {
                isStartcounting = false;
                multiGameUIManager.ShowCountdown(false);
                if (hostMode) StartGame();
            }
            else multiGameUIManager.SetTimeCounter(d);
        }
        if (!gameStarted) return;

        // the rules advance in fixed steps of 1/60 s, whatever the frame rate
        stepDebt += Time.deltaTime;
        while (stepDebt >= RunRules.Step - 1e-6 && gameStarted)
        {
            stepDebt -= RunRules.Step;
            StepRules();
        }
    }

    /// <summary>One fixed step of the race rules, shown in the scene and told to the opponent.</summary>
    private void StepRules()
    {
        var ev = state.Step();
        if ((ev & StepEvents.Second) != 0)
        {
            multiGameUIManager.UpdateGameTimer(gamePlayTime);
            UpdateUIInfo();
        }
        if ((ev & StepEvents.LevelUp) != 0)
        {
            multiPlayerObj.SetCharacterState((CHARAC_TYPE)gLevel, myRideState);
            oppoPlayerObj.SetCharacterState((CHARAC_TYPE)gLevel, oppoRideState);
            UpgradeMoveSpeed();
            engine?.UpgradeMusic(gLevel);
            SendMultiCoin();
        }
        else if ((ev & StepEvents.KingCreep) != 0)
        {
            multiGameEnvManager?.SpeedUpMovement();
            multiEnemyController.SpeedUpObjects();
            multiPlayerObj.SpeedUpcharacter();
            oppoPlayerObj.SpeedUpcharacter();
        }
        if ((ev & StepEvents.ShieldEnded) != 0) ShieldDeclined();
        if ((ev & StepEvents.RocketEnded) != 0)
        {
            multiPlayerObj.RocketDecliened();
            SendRide(RIDE_TYPE.RT_ROCKET_OFF);
        }
        if ((ev & StepEvents.UpgradeEnded) != 0) multiPlayerObj.EndUpgrade();
        if (!hostMode) return;
        spawnBuffer.Clear();
        schedule.Step(state, OpenStreet.Instance, spawnBuffer);
        foreach (var sp in spawnBuffer)
        {
            if (sp.IsPickup) multiItemController.SendAndCreate(sp);
            else multiEnemyController.SendAndCreate(sp);
        }
    }


    /// <summary>
    /// A race whose socket stays closed ends on this side as a loss, with a clear message. An online race goes on
    /// meanwhile for the server's grace time: the socket manager reconnects and signs in again with the session, and
    /// the server takes this side back into the race ("Reconnecting… N" counts the time left down).
    /// </summary>
    private void WatchConnection(float now)
    {
        if (oppoAwayUntil >= 0) multiGameUIManager.ShowOpponentAway(Math.Max(0, (int)MathF.Ceiling(oppoAwayUntil - now)));
        if (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER || !gameObject.activeInHierarchy) return;
        // a bot race on this computer needs no connection
        if (localRace) return;
        var ws = WebSocketManager.ws;
        bool open = ws != null && ws.state == WebSocketState.Open;
        float grace = botMatch ? ConnectionGrace : RejoinGrace + RejoinMargin;
        // reconnected: the race's relay is gone with the old connection, unless the server took this side back into the race
        bool replaced = raceSocket != null && ws != null && !ReferenceEquals(ws, raceSocket);
        if (open && !replaced)
        {
            socketDownSince = -1;
            if (!rejoining) multiGameUIManager.HideReconnecting();
            return;
        }
        if (socketDownSince < 0)
        {
            socketDownSince = now;
            if (!botMatch)
            {
                rejoining = true;
                // the race waits for this side: the link keeps trying at a steady pace, not a growing one
                WebSocketManager.share?.HoldOn(RejoinGrace);
            }
            return;
        }
        if (!botMatch) multiGameUIManager.ShowReconnecting(Math.Max(0, (int)MathF.Ceiling(grace - (now - socketDownSince))));
        if (now - socketDownSince < grace) return;
        multiGameUIManager.HideReconnecting();
        Log.Write("::_MultiGameManager connection lost: the race is over");
        connectionLost = true;
        Forfeit(RACE_DECISION.RD_CONNECTION_LOST);
        multiGameUIManager.ShowConnectionLost();
    }

    /// <summary>The level's speed (set by the rules) reaches obstacles, scenery, both runners and pickups.</summary>
    public void UpgradeMoveSpeed()
    {
        multiEnemyController.SpeedUpObjects();
        multiGameEnvManager?.SpeedUpMovement();
        multiPlayerObj.SpeedUpcharacter();
        oppoPlayerObj.SpeedUpcharacter();
        multiItemController.SpeedUpObjects();
    }

    // ---- contacts of the own runner ------------------------------------------------------------------------------

    /// <summary>The own runner touched a bull, a bear or a right bear in its lane.</summary>
    public void DefEnemyHitted(SceneObject obj)
    {
        hitPos = PositionInEffects(obj);
        Show(state.Touch(RunTouches.DefaultKind(obj.name)));
    }

    /// <summary>The own runner touched a SEC van, a scammer or the alien in its lane.</summary>
    public void SpecEnemyHitted(SceneObject obj)
    {
        hitPos = PositionInEffects(obj);
        if (RunTouches.SpecialKind(obj.name) is ENEMY_TYPE kind) Show(state.Touch(kind));
        else if (bullState) Show(state.Touch(ENEMY_TYPE.ET_SECVAN));
    }

    /// <summary>The crash penalty: never more than the points this side has.</summary>
    public void SpecialEnemyHit(string name)
    {
        if (RunTouches.SpecialKind(name) is not ENEMY_TYPE k) return;
        int penalty = Math.Min(myPoint, state.DrawPenalty(k));
        ShowGetBonusEffect(-penalty);
        myPoint -= penalty;
    }

    public void CollectedItem(SceneObject obj)
    {
        hitPos = PositionInEffects(obj);
        var item = obj.GetComponent<ItemObject>();
        if (item == null) return;
        Show(state.Collect(item.itemType));
    }

    /// <summary>
    /// What a touch did, shown here and told to the other side: the ride (<c>MT_RIDE</c>), the shield, the figure
    /// (<c>MT_BONUS</c>), hearts and points (<c>MT_USERINFO</c>), a credit pickup (<c>MT_MULTI_COIN</c>), the end.
    /// </summary>
    private void Show(in Outcome o)
    {
        if (o.Ride == RideChange.BullOn) ShowRide(true);
        else if (o.Ride == RideChange.BullOff) ShowRide(false);
        if (o.ShieldEnded) ShieldShownOff();
        if (o.Figure is int f) ShowGetBonusEffect(f);
        if (o.Hearts < 0) multiPlayerObj.FlashHurt();
        if (o.InfoChanged) UpdateUIInfo();
        if (o.Coin) SendMultiCoin();
        if (o.Sound is SOUND_EFFECT sf) UpdateSoundEffect(sf);
        if (o.GameOver) GameOver();
    }

    public void PickupHeart() => Show(state.Collect(ITEM_TYPE.IT_HEART));

    public void PickupRocket() => Show(state.Collect(ITEM_TYPE.IT_ROCKET));

    public void PickupShield() => Show(state.Collect(ITEM_TYPE.IT_SHIELD));

    public void PickupCoins() => Show(state.Collect(ITEM_TYPE.IT_COINS));

    public void PickupVelmoraCoins() => Show(state.Collect(ITEM_TYPE.IT_VELMORA));

    // ---- rides and items -----------------------------------------------------------------------------------------

    /// <summary>The own runner mounts a bull (not when already riding).</summary>
    public void RideBull()
    {
        if (bullState) return;
        state.Riding = true;
        ShowRide(true);
    }

    /// <summary>The own runner's bull ride ends.</summary>
    public void UnRideBull()
    {
        state.Riding = false;
        ShowRide(false);
    }

    private void ShowRide(bool on)
    {
        if (on) multiPlayerObj.RideBull();
        else multiPlayerObj.RideDownBull();
        SendRide(on ? RIDE_TYPE.RT_BULL_ON : RIDE_TYPE.RT_BULL_OFF);
    }

    public void RocketItemUsed()
    {
        if (!gameStarted || !state.Use(ITEM_TYPE.IT_ROCKET)) return;
        multiGameUIManager.ShowTimeMachineCounting();
        multiPlayerObj.UseRocketItem();
        UpdateSoundEffect(SOUND_EFFECT.SF_ROCKET);
        SendRide(RIDE_TYPE.RT_ROCKET_ON);
    }

    public void ShieldItemUsed()
    {
        if (!gameStarted || !state.Use(ITEM_TYPE.IT_SHIELD)) return;
        multiGameUIManager.ShowTimeMachineCounting();
        multiPlayerObj.UseShield();
        UpdateSoundEffect(SOUND_EFFECT.SF_SHEILD);
        SendRide(RIDE_TYPE.RT_SHIELD_ON);
    }

    /// <summary>The shield ended (its time is up, or it took a hit).</summary>
    public void ShieldDeclined()
    {
        state.ShieldOn = false;
        state.ItemInUse = false;
        ShieldShownOff();
    }

    private void ShieldShownOff()
    {
        multiPlayerObj.ShieldDeclined();
        SendRide(RIDE_TYPE.RT_SHIELD_OFF);
    }

    /// <summary>The opponent's ride or item changed: its runner changes its look.</summary>
    public void RideReceive(int rType)
    {
        // Casting a number that has no enum member does not throw, so an unknown value from the
        // peer ends up in the default branch and is counted as ignored.
        switch ((RIDE_TYPE)rType)
        {
            case RIDE_TYPE.RT_BULL_ON:
                oppoRideState = ITEM_RIDE.IR_BULL;
                oppoPlayerObj.RideBull();
                break;
            case RIDE_TYPE.RT_BULL_OFF:
                oppoRideState = ITEM_RIDE.IR_NORMAL;
                oppoPlayerObj.RideDownBull();
                break;
            case RIDE_TYPE.RT_ROCKET_ON:
                oppoRideState = ITEM_RIDE.IR_ROCKET;
                oppoPlayerObj.UseRocketItem();
                break;
            case RIDE_TYPE.RT_ROCKET_OFF:
                oppoRideState = ITEM_RIDE.IR_NORMAL;
                oppoPlayerObj.RocketDecliened();
                break;
            case RIDE_TYPE.RT_SHIELD_ON:
                oppoRideState = ITEM_RIDE.IR_SHIELD;
                oppoPlayerObj.UseShield();
                break;
            case RIDE_TYPE.RT_SHIELD_OFF:
                oppoRideState = ITEM_RIDE.IR_NORMAL;
                oppoPlayerObj.ShieldDeclined();
                break;
            default:
                Ignore("ride type " + rType.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    // ---- what this side tells the other --------------------------------------------------------------------------

    public void UpdateUIInfo()
    {
        // Sends full totals, not changes, and runs at least once per tick during a race, so each
        // packet replaces whatever the peer showed before.
        Send(new JsonObject { ["uid"] = oppoId, ["type"] = (int)MESSAGE_TYPE.MT_USERINFO, ["heart"] = myHeart, ["point"] = myPoint });
        multiGameUIManager.UpdateMultiGameUI();
    }

    public void UpdateOppoInfo(int heart, int point)
    {
        // Takes the peer's own figures as they come; this side does not compute the opponent's
        // hearts or points.
        oppoHeart = heart;
        oppoPoint = point;
        multiGameUIManager.UpdateMultiGameUI();
    }

    private void SendRide(RIDE_TYPE r) =>
        Send(new JsonObject { ["uid"] = oppoId, ["type"] = (int)MESSAGE_TYPE.MT_RIDE, ["rtype"] = (int)r });

    private void SendMultiCoin() => Send(new JsonObject { ["uid"] = oppoId, ["type"] = (int)MESSAGE_TYPE.MT_MULTI_COIN });

    /// <summary>Shows a floating figure where the last contact was and tells the other side to show it too.</summary>
    public void ShowGetBonusEffect(int point)
    {
        // Only displays and relays the figure; myPoint is left alone, so a caller that scores has
        // to change it itself, as AddCoinPoints does. The place is relative to the effects
        // container, so the peer can use it without knowing this side's screen position.
        Send(new JsonObject
        {
            ["uid"] = oppoId,
            ["type"] = (int)MESSAGE_TYPE.MT_BONUS,
            ["pt"] = point,
            ["x"] = hitPos.X,
            ["y"] = hitPos.Y,
        });
        SpawnBonus(point, hitPos.X, hitPos.Y);
    }

    public void ShowOppoBonus(int point, float x, float y) => SpawnBonus(point, x, y);

    private void SpawnBonus(int point, float x, float y)
    {
        // Without a template or a container no figure appears on this side, though the packet has
        // already gone out.
        if (bonusObj == null || effects == null) return;
        var o = SceneObject.Instantiate(bonusObj, effects);
        o.localPosition = new Vector3(x, y, 0);
        o.GetComponent<GetPoint>()?.SetBonusPointText(point);
    }

    public void UpdateSoundEffect(SOUND_EFFECT sf) => soundManager?.SoundEffectStart(sf);

    /// <summary>The next id of the one counter obstacles and pickups share.</summary>
    public int GetUniqueId() => schedule.NextId();

    /// <summary>Where an object is, in the units of the floating-figure container.</summary>
    private Vector3 PositionInEffects(SceneObject obj)
    {
        if (effects == null) return obj.localPosition;
        var box = obj.GetComponent<BoxCollider2D>();
        // The collider's centre is preferred to the object's origin, which need not lie in the
        // middle of what was touched.
        var w = box != null ? box.WorldBounds.center : obj.World;
        var ew = effects.World;
        var es = effects.WorldScale;
        // Undoes the container's offset and scale: a world x of 3 with the container at 1 and
        // scale 2 gives (3 - 1) / 2 = 1. An axis with zero scale yields 0 instead of a division by
        // zero.
        return new Vector3(es.X == 0 ? 0 : (w.X - ew.X) / es.X, es.Y == 0 ? 0 : (w.Y - ew.Y) / es.Y, 0);
    }

    // ---- the end of the race -------------------------------------------------------------------------------------

    /// <summary>
    /// Seconds between the own runner running out of hearts and the verdict. The sides do not share a clock, so both
    /// runners can run out of hearts before either hears of the other; their game-over packets cross within the
    /// relay's delay, and this settle (the fall of the runner) lets each side see the other's and decide alike.
    /// </summary>
    public const float SettleSeconds = 1f;

    /// <summary>How this side's race was decided, and whether it was won (once decided).</summary>
    public RACE_DECISION decision = RACE_DECISION.RD_NONE;
    public bool raceWon;

    /// <summary>The own runner is out of hearts and the verdict waits for a crossing game over until this time.</summary>
    public bool settling { get; private set; }
    private float settleUntil;

    /// <summary>The own points when the own runner fell: what the game-over packet carries and a points verdict uses.</summary>
    private int finalPoint;

    /// <summary>The own runner is out of hearts: the race is over here and a loss unless the opponent is out too.</summary>
    public void GameOver()
    {
        if (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER) return;
        StopRace();
        finalPoint = myPoint;
        settling = true;
        settleUntil = Time.time + SettleSeconds;
        SendGameOver(false);
    }

    /// <summary>The race ends at once as a loss: the player left it, or the connection to the server went.</summary>
    private void Forfeit(RACE_DECISION why)
    {
        if (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER && !settling) return;
        if (settling)
        {
            // out of hearts already, and its game over sent: the settle ends here
            Decide(false, RACE_DECISION.RD_OUT_OF_HEARTS, null);
            return;
        }
        StopRace();
        finalPoint = myPoint;
        SendGameOver(true);
        Decide(false, why, null);
    }

    private void StopRace()
    {
        gameStarted = false;
        isStartcounting = false;
        gameState = MULTI_GAME_STATE.MGS_GAME_OVEER;
        multiGameUIManager.ShowCountdown(false);
        state.End();
        multiGameEnvManager?.StopPlay();
        multiPlayerObj.CharacterDied();
        oppoPlayerObj.CharacterDied();
    }

    /// <summary>The game over this side sends: its record as it stands after this loss, and its final points.</summary>
    private void SendGameOver(bool forfeit)
    {
        var s = PlayerInfoController.gStaticInfo;
        var o = new JsonObject
        {
            ["uid"] = oppoId,
            ["type"] = (int)MESSAGE_TYPE.MT_GAME_OVER,
            ["oppolose"] = oppoLose,
            ["oppowin"] = oppoWin,
            ["mywin"] = s.win,
            ["mylose"] = s.lose + (botMatch ? 0 : 1),
            ["point"] = finalPoint,
        };
        if (forfeit) o["forfeit"] = true;
        Send(o);
    }

    /// <summary>The opponent is out of hearts, or gave up, or left: a win here, unless this side was decided already.</summary>
    public void GameOverRecieved(JsonObject packet)
    {
        if (oppoId.Length == 0)
        {
            Ignore("game over with no match");
            return;
        }
        if (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER && !settling)
        {
            // this side's race was decided already (it left, lost its connection, or the settle ran out): one verdict
            Log.Write("::_MultiGameManager GameOverRecieved after the verdict: nothing changes");
            return;
        }
        bool forfeit = JsonRead.Has(packet, "left") || JsonRead.Has(packet, "forfeit");
        if (JsonRead.TryAsInt(packet["point"], out var theirs) && theirs >= 0) oppoPoint = theirs;
        if (settling)
        {
            // both runners ran out of hearts before hearing of the other: both sides compare the same two final points
            if (forfeit)
            {
                Decide(true, RACE_DECISION.RD_OPPONENT_LEFT, null);
                return;
            }
            bool won = finalPoint > oppoPoint || (finalPoint == oppoPoint && hostMode);
            Decide(won, won ? RACE_DECISION.RD_WON_ON_POINTS : RACE_DECISION.RD_LOST_ON_POINTS, null);
            return;
        }
        StopRace();
        finalPoint = myPoint;
        Decide(true, forfeit ? RACE_DECISION.RD_OPPONENT_LEFT : RACE_DECISION.RD_OPPONENT_OUT_OF_HEARTS, packet);
        if (JsonRead.Has(packet, "left")) multiGameUIManager.ShowOpponentLeft();
    }

    /// <summary>The one verdict of a race on this side: the records, the save, the result panel and its reason.</summary>
    private void Decide(bool won, RACE_DECISION how, JsonObject? packet)
    {
        settling = false;
        oppoAwayUntil = -1;
        rejoining = false;
        multiGameUIManager.HideOpponentAway();
        multiGameUIManager.HideReconnecting();
        decision = how;
        raceWon = won;
        myPoint = finalPoint;
        var s = PlayerInfoController.gStaticInfo;
        if (!botMatch)
        {
            if (won)
            {
                s.win += 1;
                s.thisweekwin += 1;
            }
            else
            {
                s.lose += 1;
                s.thisweeklose += 1;
            }
            PlayerInfoController.run_count += 1;
            s.thisweekruncount += 1;
        }
        SaveGameInfo();
        // the other side's panel takes the final figures of this one
        UpdateUIInfo();
        int ow = oppoWin, ol = oppoLose;
        if (!botMatch && packet != null && JsonRead.TryAsInt(packet["mywin"], out var theirWin) && JsonRead.TryAsInt(packet["mylose"], out var theirLose)
            && theirWin >= 0 && theirLose >= 0)
        {
            // the opponent's own record after counting its loss
            ow = theirWin;
            ol = theirLose;
        }
        else if (!botMatch)
        {
            if (won) ol += 1;
            else ow += 1;
        }
        Log.Write("::_MultiGameManager race decided: " + (won ? "won" : "lost") + ", " + how);
        multiGameUIManager.ShowGameOverScreen(won, PlayerInfoController.username, opponame, myPoint, oppoPoint, s.win, ow, s.lose, ol, ReasonText(how));
    }

    /// <summary>What the result panel says about how the race was decided.</summary>
    public static string ReasonText(RACE_DECISION how) => how switch
    {
        RACE_DECISION.RD_OUT_OF_HEARTS => "OUT OF HEARTS",
        RACE_DECISION.RD_OPPONENT_OUT_OF_HEARTS => "OPPONENT OUT OF HEARTS",
        RACE_DECISION.RD_WON_ON_POINTS or RACE_DECISION.RD_LOST_ON_POINTS => "BOTH OUT OF HEARTS: DECIDED ON POINTS",
        RACE_DECISION.RD_LEFT => "YOU LEFT THE RACE",
        RACE_DECISION.RD_OPPONENT_LEFT => "OPPONENT LEFT THE RACE",
        RACE_DECISION.RD_CONNECTION_LOST => "CONNECTION LOST",
        _ => "",
    };

    public void SaveGameInfo()
    {
        // The cast drops the fraction: a race of 83.7 s adds 83. Bot races add their time as well,
        // though they leave wins and losses alone.
        PlayerInfoController.gStaticInfo.total_time += (int)gamePlayTime;
        PlayerInfoController.save();
        var play = PlayerInfoController.gPlayInfo;
        play.gamePoint = 0;
        play.gameContinueTime = 0;
        play.rocketCount = 0;
        play.clockCount = 0;
        play.shieldCount = 0;
        play.hearts = 0;
        // Bot races are saved on this machine only; SendSaveLoginRequest is left out for them.
        if (!botMatch) engine?.SendSaveLoginRequest(PlayerInfoController.username);
    }

    /// <summary>The server's word on a dropped connection: the opponent's is away with "seconds" of grace left, or
    /// back ("back"); this side's was taken back into the race, or the race ended while it was away ("refused").</summary>
    public void RejoinPacket(int kind, JsonObject packet)
    {
        if (kind == (int)MESSAGE_TYPE.MT_OPPONENT_AWAY)
        {
            if (JsonRead.Has(packet, "back") || !JsonRead.TryAsInt(packet["seconds"], out var left) || left <= 0)
            {
                Log.Write("::_MultiGameManager the opponent is back in the race");
                oppoAwayUntil = -1;
                multiGameUIManager.HideOpponentAway();
                Resync();
                return;
            }
            if (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER && !settling) return;
            Log.Write($"::_MultiGameManager the opponent's connection dropped: {left} s to come back");
            oppoAwayUntil = Time.time + Math.Min(left, 120);
            multiGameUIManager.ShowOpponentAway(Math.Min(left, 120));
            return;
        }
        rejoining = false;
        multiGameUIManager.HideReconnecting();
        if (JsonRead.Has(packet, "refused"))
        {
            Log.Write("::_MultiGameManager the race ended while the connection was away: " + JsonRead.Str(packet, "refused"));
            if (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER && !settling) return;
            connectionLost = true;
            Forfeit(RACE_DECISION.RD_CONNECTION_LOST);
            multiGameUIManager.ShowConnectionLost();
            return;
        }
        Log.Write("::_MultiGameManager back in the race");
        socketDownSince = -1;
        raceSocket = WebSocketManager.ws;
        Resync();
    }

    /// <summary>After a dropped connection came back (either side's), the other side is told what it may have missed:
    /// this side's fall (its game over, when the runner ran out of hearts meanwhile), else its hearts and points, and
    /// the host's street.</summary>
    private void Resync()
    {
        if (botMatch) return;
        if (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER)
        {
            if (settling || decision == RACE_DECISION.RD_OUT_OF_HEARTS) SendGameOver(false);
            return;
        }
        if (!gameStarted) return;
        UpdateUIInfo();
        SendStreet();
    }

    /// <summary>The host tells the guest its street after a dropped connection came back (either side's): what is
    /// alive and where, so that spawns and removals lost while the connection was away are made up.</summary>
    private void SendStreet()
    {
        if (!hostMode || botMatch || !gameStarted || gameState == MULTI_GAME_STATE.MGS_GAME_OVEER) return;
        var things = new JsonArray();
        multiEnemyController.AddStreet(things);
        multiItemController.AddStreet(things);
        Send(new JsonObject
        {
            ["type"] = (int)MESSAGE_TYPE.MT_GAME,
            ["gType"] = (int)MULTI_GAME_PACKET.MGP_STREET,
            ["uid"] = oppoId,
            ["things"] = things,
        });
    }

    /// <summary>The guest takes the host's street: what it never heard of is made where the host has it, and what
    /// the host has no more goes.</summary>
    private void TakeStreet(JsonObject packet)
    {
        if (packet["things"] is not JsonArray things || things.Count > 500)
        {
            Ignore("street packet without its things");
            return;
        }
        var alive = new HashSet<int>();
        foreach (var t in things)
        {
            if (t is not JsonObject o || !JsonRead.TryAsInt(o["id"], out var id) || !JsonRead.TryAsInt(o["lane"], out var lane) || id <= 0) continue;
            float x;
            try
            {
                x = JsonRead.Float(o, "x");
            }
            catch (JsonReadException)
            {
                continue;
            }
            if (!float.IsFinite(x) || MathF.Abs(x) > 50) continue;
            alive.Add(id);
            if (JsonRead.TryAsInt(o["etype"], out var e) && e >= 0 && e <= (int)ENEMY_TYPE.ET_ALIENT) multiEnemyController.TakeMissed(id, (ENEMY_TYPE)e, lane, x);
            else if (JsonRead.TryAsInt(o["item"], out var item)) multiItemController.TakeMissed(id, item, lane, x);
        }
        foreach (var id in multiEnemyController.AliveIds().Concat(multiItemController.AliveIds()))
            if (!alive.Contains(id)) _ = multiEnemyController.DestroyEnemies(id) + multiItemController.DestroyItems(id);
        Log.Write($"::_MultiGameManager took the host's street: {alive.Count} alive");
    }

    /// <summary>"the player sends the app to the background": a race not yet over is lost.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused || (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER && !settling) || oppoId.Length == 0) return;
        if (!gameObject.activeInHierarchy) return;
        Log.Write("paused");
        Forfeit(RACE_DECISION.RD_LEFT);
    }

    /// <summary>The player confirmed "Leave race?": the race ends as a loss and the result panel shows.</summary>
    public void LeaveRace()
    {
        if (gameState == MULTI_GAME_STATE.MGS_GAME_OVEER && !settling) return;
        Log.Write("::_MultiGameManager the player left the race");
        Forfeit(RACE_DECISION.RD_LEFT);
    }

    public void ReplayGame()
    {
        // Works from the result screen because oppoId and botMatch still describe the last match.
        // A bot race is requested again through the engine, while a person is sent a friend-match
        // request and has to be waited for.
        if (oppoId.Length == 0) return;
        if (botMatch)
        {
            engine?.RequestBotMatch();
            return;
        }
        Send(new JsonObject
        {
            ["type"] = (int)MESSAGE_TYPE.MT_FRIEND_MATCH,
            ["fid"] = oppoId,
            ["id"] = PlayerInfoController.gStaticInfo.emailAdd,
            ["name"] = PlayerInfoController.username,
        });
        multiGameUIManager.ShowRematchWaiting();
    }

    public void ReturnToMainMenu() => engine?.MultiReturnToMenu();

    public void OppoPickedupCoin()
    {
    }

    // ---- packets from the peer -----------------------------------------------------------------------------------

    /// <summary>True while a match is entered on this machine (packets of a race are only taken then).</summary>
    public bool InMatch => oppoId.Length > 0 && gameObject.activeInHierarchy;

    internal void Ignore(string why)
    {
        // Dropped packets are counted and logged rather than thrown, so a bad packet from the peer
        // cannot stop the race.
        ignoredPackets++;
        Log.Write("::_MultiGameManager ignored " + why);
    }

    /// <summary>An <c>MT_GAME</c> packet: countdown, start or an obstacle spawned by the host.</summary>
    public void PacketManager(JsonObject packet)
    {
        // the host's countdown can come in the same frame as the pairing that starts the match, and the link hands
        // game packets over first: such a packet waits for the match it belongs to
        if (WebSocketManager.share != null && WebSocketManager.share.IsParked((int)MESSAGE_TYPE.MT_RAND_MATCH))
        {
            if (early.Count < 8) early.Add(packet);
            return;
        }
        if (!InMatch)
        {
            Ignore("game packet outside a match");
            return;
        }
        if (!JsonRead.TryAsInt(packet["gType"], out var g))
        {
            Ignore("game packet without gType");
            return;
        }
        if (hostMode)
        {
            // the host sends these; one that reaches the host came from a guest
            Ignore("host packet " + g.ToString(CultureInfo.InvariantCulture) + " from the guest");
            return;
        }
        switch ((MULTI_GAME_PACKET)g)
        {
            case MULTI_GAME_PACKET.MGP_COUNT_START:
                if (gameStarted || gameState == MULTI_GAME_STATE.MGS_GAME_OVEER)
                {
                    Ignore("countdown during a race");
                    return;
                }
                BeginCount();
                break;
            case MULTI_GAME_PACKET.MGP_START_GAME:
                if (gameStarted || gameState == MULTI_GAME_STATE.MGS_GAME_OVEER)
                {
                    Ignore("second start");
                    return;
                }
                StartGamerecive();
                break;
            case MULTI_GAME_PACKET.MGP_GENERATE_ENEMY:
                multiEnemyController.GenerateEnemyRecieve(packet);
                break;
            case MULTI_GAME_PACKET.MGP_STREET:
                TakeStreet(packet);
                break;
            default:
                Ignore("gType " + g.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    public void OppoMoved(float x, float y, bool ismove) => oppoPlayerObj.PositionInfoSync(x, y, ismove);

    public void MoveToTarget(float cx, float cy) => oppoPlayerObj.MoveToTarget(cx, cy);

    /// <summary>Removal by id after a contact on the other side.</summary>
    public void DestroyObjectCalled(JsonObject packet)
    {
        Log.Write("---" + packet.ToJsonString());
        if (!InMatch)
        {
            Ignore("removal outside a match");
            return;
        }
        if (!JsonRead.TryAsInt(packet["idx"], out var idx))
        {
            Ignore("removal without idx");
            return;
        }
        int n = multiEnemyController.DestroyEnemies(idx) + multiItemController.DestroyItems(idx);
        if (n == 0) Ignore("removal of unknown id " + idx.ToString(CultureInfo.InvariantCulture));
    }

    // ---- sending -------------------------------------------------------------------------------------------------

    private static void Send(JsonObject o) => WebSocketManager.share?.SendBySocket(o.ToJsonString());

    // ---- state dump ----------------------------------------------------------------------------------------------

    private JsonNode DumpState()
    {
        var enemies = new JsonArray();
        foreach (var id in multiEnemyController?.AliveIds() ?? new List<int>()) enemies.Add(id);
        var items = new JsonArray();
        foreach (var id in multiItemController?.AliveIds() ?? new List<int>()) items.Add(id);
        return new JsonObject
        {
            ["shown"] = gameObject.activeInHierarchy,
            [nameof(gameState)] = gameState.ToString(),
            ["host"] = hostMode,
            ["bot"] = botMatch,
            ["local"] = localRace,
            ["localBot"] = LocalBotRace.Dump(),
            [nameof(oppoId)] = oppoId,
            [nameof(opponame)] = opponame,
            [nameof(gameStarted)] = gameStarted,
            ["countdownSeen"] = multiGameUIManager?.countdownSeen ?? false,
            [nameof(gLevel)] = gLevel.ToString(),
            [nameof(gamePlayTime)] = gamePlayTime,
            [nameof(myHeart)] = myHeart,
            [nameof(oppoHeart)] = oppoHeart,
            [nameof(myPoint)] = myPoint,
            [nameof(oppoPoint)] = oppoPoint,
            [nameof(uniqueId)] = uniqueId,
            ["spawnedIds"] = multiEnemyController == null ? new JsonArray() : ToArray(multiEnemyController.seenIds),
            ["itemIds"] = multiItemController == null ? new JsonArray() : ToArray(multiItemController.seenIds),
            [nameof(enemies)] = enemies,
            [nameof(items)] = items,
            [nameof(ignoredPackets)] = ignoredPackets,
            [nameof(connectionLost)] = connectionLost,
            [nameof(rejoining)] = rejoining,
            ["opponentAway"] = oppoAwayUntil >= 0,
            ["resultTitle"] = multiGameUIManager?.gOverManager?.windowNameF?.text,
            ["resultReason"] = multiGameUIManager?.gOverManager?.reasonText?.text,
            [nameof(decision)] = decision.ToString(),
            [nameof(raceWon)] = raceWon,
        };
    }

    /// <summary>
    /// Builds a new array on each call because a JsonNode can have only one parent and cannot be
    /// put into a second dump.
    /// </summary>
    private static JsonArray ToArray(List<int> ids)
    {
        var a = new JsonArray();
        foreach (var i in ids) a.Add(i);
        return a;
    }
}
