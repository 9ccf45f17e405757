using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Controller of one solo run: starts it, counts time, points and won credits, raises the runner through the four
/// levels, applies pickups, items and collisions, and ends the run by saving the result into the profile.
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
    public const float ItemDuration = 10f;

    public GAME_PLAY_STATE gPlayState = GAME_PLAY_STATE.GPS_OVER;
    public GAME_CHARAC_STATE gCharacState = GAME_CHARAC_STATE.GCS_NORMAL;
    public GAME_ENV_SATE gEnvState = GAME_ENV_SATE.GES_NEWYORK;
    public GameUIManager gUIManager = null!;
    public CHARAC_SKIN cSkin = CHARAC_SKIN.CS_MALE;
    public ITEM_RIDE irState = ITEM_RIDE.IR_NORMAL;
    public float gamePlaytime;
    public int rocketCount;
    public int shieldCount;
    public int gamePoint;
    public int coins;
    public int heartCnt;
    public int clockCnt;
    public float gameMoveSpeed = 80;
    public float mSpeed = 1;
    public float dStartedTime;
    public float deltaTime;
    public Player gPlayer = null!;
    public EnemiesController enemiesManager = null!;
    public ItemManager itemsManager = null!;
    public GameEnvManager? envManager;
    public SceneObject effects = null!;
    public SceneObject bonusObj = null!;
    public bool timeMachine;
    public float timeMachienCnt;
    public GAME_LEVEL gLevel = GAME_LEVEL.GL_PEASANT;
    public Vector3 hitPos;
    public bool itemIsUsing;
    public bool shieldState;
    public float shieldtimeCnt;
    public bool rocketState;
    public float rocketTimeCnt;
    public bool bullState;
    public float bullTimeCnt;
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
        ["gPlayState"] = gPlayState.ToString(),
        ["gCharacState"] = gCharacState.ToString(),
        ["gLevel"] = gLevel.ToString(),
        ["gEnvState"] = gEnvState.ToString(),
        ["cSkin"] = cSkin.ToString(),
        ["irState"] = irState.ToString(),
        ["gamePlaytime"] = gamePlaytime,
        ["gamePoint"] = gamePoint,
        ["coins"] = coins,
        ["heartCnt"] = heartCnt,
        ["rocketCount"] = rocketCount,
        ["shieldCount"] = shieldCount,
        ["clockCnt"] = clockCnt,
        ["mSpeed"] = mSpeed,
        ["timeMachine"] = timeMachine,
        ["shieldState"] = shieldState,
        ["rocketState"] = rocketState,
        ["bullState"] = bullState,
        ["tickCount"] = tickCount,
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
        gamePlaytime = 0;
        var play = PlayerInfoController.gPlayInfo;
        rocketCount = play.rocketCount;
        shieldCount = play.shieldCount;
        clockCnt = play.clockCount;
        heartCnt = play.hearts + 3;
        gamePoint = 0;
        coins = 0;
        timeMachine = false;
        itemIsUsing = false;
        shieldState = false;
        rocketState = false;
        bullState = false;
        timeMachienCnt = shieldtimeCnt = rocketTimeCnt = bullTimeCnt = 0;
        irState = ITEM_RIDE.IR_NORMAL;
        gEnvState = GAME_ENV_SATE.GES_NEWYORK;
        gLevel = GAME_LEVEL.GL_PEASANT;
        mSpeed = 1;
        gPlayState = GAME_PLAY_STATE.GPS_READY;
        gCharacState = GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER;
        isUnTouch = false;
        untouchTime = RunClock.time;
    }

    /// <summary>The countdown reached 0: the run begins.</summary>
    public void CountCompleted()
    {
        gPlayState = GAME_PLAY_STATE.GPS_PLAYING;
        gCharacState = GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER;
        gEnvState = GAME_ENV_SATE.GES_NEWYORK;
        gLevel = GAME_LEVEL.GL_PEASANT;
        irState = ITEM_RIDE.IR_NORMAL;
        gPlayer.StartGame();
        envManager?.GameStarted();
        itemsManager.GameStarted();
        enemiesManager.GameStarted();
        mSpeed = 1;
        dStartedTime = deltaTime = RunClock.time;
    }

    // ---- per frame -----------------------------------------------------------------------------------------------

    protected internal override void Update()
    {
        if (gPlayState != GAME_PLAY_STATE.GPS_PLAYING || RunClock.paused) return;
        float now = RunClock.time;
        gamePlaytime = now - dStartedTime;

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

        if (gamePlaytime % 15f == 0f) RequestAdsText();

        if (now - deltaTime >= 1f)
        {
            gamePoint += Config.bonus[(int)gLevel];
            deltaTime = now;
            CheckGamePlayTimeToUpgrade();
            if (gPlayState != GAME_PLAY_STATE.GPS_PLAYING) return;
        }

        if (timeMachine && now - timeMachienCnt >= ItemDuration)
        {
            timeMachine = false;
            mSpeed *= 2f;
            itemIsUsing = false;
            TellSpeedObstaclesFirst();
        }
        if (shieldState && now - shieldtimeCnt >= ItemDuration)
        {
            shieldState = false;
            itemIsUsing = false;
            gPlayer.ShieldDeclined();
        }
        if (rocketState && now - rocketTimeCnt >= ItemDuration)
        {
            rocketState = false;
            itemIsUsing = false;
            irState = ITEM_RIDE.IR_NORMAL;
            gPlayer.RocketDecliened();
        }
    }

    /// <summary>The one-second step: the minute credit, the king's creeping speed and the level check.</summary>
    private void CheckGamePlayTimeToUpgrade()
    {
        if (tickCount % 60 == 0)
        {
            tickCount = 0;
            coins += 1;
        }
        tickCount += 1;

        if (gLevel == GAME_LEVEL.GL_KING)
        {
            mSpeed += 0.01f;
            envManager?.SpeedUpMovement();
            enemiesManager.SpeedUpObjects();
            gPlayer.SpeedUpcharacter();
            itemsManager.SpeedUpObjects();
        }

        if (!RunLevels.TryNext(gLevel, gamePlaytime, Config, out var next)) return;

        gLevel = next;
        coins += 1;
        gPlayer.SetCharacterState((CHARAC_TYPE)next, irState);
        UpgradeMoveSpeed(next);
        engine?.UpgradeMusic(next);
    }

    /// <summary>Speed factor and city of each level; a running clock halves the new speed.</summary>
    private void UpgradeMoveSpeed(GAME_LEVEL level)
    {
        mSpeed = RunLevels.SpeedOf(level);
        gEnvState = RunLevels.CityOf(level, gEnvState);
        if (timeMachine) mSpeed *= 0.5f;
        TellSpeedObstaclesFirst();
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

    /// <summary>True when no item may be used now (countdown, level-up, another item running).</summary>
    private bool ItemsLocked()
    {
        if (gPlayState != GAME_PLAY_STATE.GPS_PLAYING) return true;
        if (gUIManager != null && (gUIManager.isStartcountDown || gUIManager.isUpgrading)) return true;
        if (gCharacState == GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER) return true;
        return itemIsUsing;
    }

    public void ClockItemUsed()
    {
        if (ItemsLocked() || clockCnt <= 0 || timeMachine) return;
        itemIsUsing = true;
        timeMachine = true;
        mSpeed *= 0.5f;
        timeMachienCnt = RunClock.time;
        clockCnt -= 1;
        gUIManager.ShowTimeMachineCounting();
        TellSpeedObstaclesFirst();
        UpdateSoundEffect(SOUND_EFFECT.SF_CLOCK);
    }

    public void ShieldItemUsed()
    {
        if (ItemsLocked() || shieldCount <= 0 || shieldState) return;
        itemIsUsing = true;
        shieldState = true;
        shieldtimeCnt = RunClock.time;
        shieldCount -= 1;
        gUIManager.ShowTimeMachineCounting();
        gPlayer.UseShield();
        UpdateSoundEffect(SOUND_EFFECT.SF_SHEILD);
    }

    public void RocketItemUsed()
    {
        if (ItemsLocked() || rocketCount <= 0 || rocketState) return;
        bullState = false;
        bullTimeCnt = 0;
        itemIsUsing = true;
        rocketState = true;
        rocketTimeCnt = RunClock.time;
        rocketCount -= 1;
        gUIManager.ShowTimeMachineCounting();
        irState = ITEM_RIDE.IR_ROCKET;
        gPlayer.UseRocketItem();
        UpdateSoundEffect(SOUND_EFFECT.SF_ROCKET);
    }

    // ---- touches -------------------------------------------------------------------------------------------------

    /// <summary>Applies a pickup the runner touched.</summary>
    public void CollectedItem(SceneObject obj)
    {
        hitPos = PositionInEffects(obj);
        var item = obj.GetComponent<ItemObject>();
        if (item == null) return;
        var cfg = Config;
        switch (item.itemType)
        {
            case ITEM_TYPE.IT_CLOCK:
                clockCnt += 1;
                ShowGetBonusEffect(CLOCK_BONUS);
                break;
            case ITEM_TYPE.IT_HEART:
                heartCnt += 1;
                ShowGetBonusEffect(HEART_BONUS);
                break;
            case ITEM_TYPE.IT_COINS:
            case ITEM_TYPE.IT_VELMORA:
                {
                    int value = gLevel == GAME_LEVEL.GL_KING ? GameRandom.Range(cfg.coinMinVal, cfg.coinMaxVal) : cfg.coinMinVal;
                    gamePoint += value;
                    UpdateSoundEffect(SOUND_EFFECT.SF_COIN);
                    ShowGetBonusEffect(value);
                    break;
                }
            case ITEM_TYPE.IT_ROCKET:
                rocketCount += 1;
                ShowGetBonusEffect(ROCKET_BONUS);
                break;
            case ITEM_TYPE.IT_SHIELD:
                shieldCount += 1;
                UpdateSoundEffect(SOUND_EFFECT.SF_SHEILD);
                ShowGetBonusEffect(SHIELD_BONUS);
                break;
        }
    }

    /// <summary>A bull or a bear touched in the runner's lane.</summary>
    public void DefEnemyHitted(SceneObject obj)
    {
        if (obj.name.Contains("bull", StringComparison.Ordinal))
        {
            if (!rocketState && !bullState)
            {
                bullState = true;
                bullTimeCnt = RunClock.time;
                irState = ITEM_RIDE.IR_BULL;
                gPlayer.RideBull();
                UpdateSoundEffect(SOUND_EFFECT.SF_BULL);
            }
            return;
        }

        if (HitAbsorbed(150)) return;
        if (bullState) EndBullRide();
        else LoseHeart();
        UpdateSoundEffect(SOUND_EFFECT.SF_BEAR);
    }

    /// <summary>A SEC van, scammer or alien touched in the runner's lane.</summary>
    public void SpecEnemyHitted(SceneObject obj)
    {
        string kind = SpecialKind(obj.name);
        if (kind.Length == 0) return;
        hitPos = PositionInEffects(obj);
        if (bullState)
        {
            EndBullRide();
            UpdateSoundEffect(SOUND_EFFECT.SF_CAR);
            return;
        }
        if (HitAbsorbed(kind == "secvan" ? 500 : kind == "scammer" ? 1000 : 1500)) return;
        SpecialEnemyHit(kind);
        LoseHeart();
        UpdateSoundEffect(kind == "quantum" ? SOUND_EFFECT.SF_ALLIEN : SOUND_EFFECT.SF_CAR);
    }

    /// <summary>
    /// True when a hit does no harm: the runner is changing form, a shield takes the hit (and ends), or a rocket
    /// turns it into <paramref name="rocketBonus"/> points.
    /// </summary>
    private bool HitAbsorbed(int rocketBonus)
    {
        if (gCharacState == GAME_CHARAC_STATE.GCS_UPGRADING_CHARACTER) return true;
        if (shieldState)
        {
            EndShield();
            UpdateSoundEffect(SOUND_EFFECT.SF_SHEILD);
            return true;
        }
        if (rocketState)
        {
            ShowGetBonusEffect(rocketBonus);
            return true;
        }
        return false;
    }

    /// <summary>"secvan", "scammer", "quantum", or "" for any other name.</summary>
    internal static string SpecialKind(string name)
    {
        if (name.Contains("secvan", StringComparison.Ordinal)) return "secvan";
        if (name.Contains("scammer", StringComparison.Ordinal)) return "scammer";
        if (name.Contains("quantum", StringComparison.Ordinal)) return "quantum";
        return "";
    }

    /// <summary>The crash penalty of a special obstacle: never more than the points the run has.</summary>
    public void SpecialEnemyHit(string kind)
    {
        var cfg = Config;
        int p = kind switch
        {
            "secvan" => GameRandom.Range(cfg.secVanCrashMin, cfg.secVanCrashMax),
            "scammer" => GameRandom.Range(cfg.scammerCrashMin, cfg.scammerCrashMax),
            "quantum" => GameRandom.Range(cfg.quantumCrashMin, cfg.quantumCrashMax),
            _ => 0,
        };
        int loss = Math.Max(0, Math.Min(gamePoint, p));
        gamePoint -= loss;
        ShowGetBonusEffect(-loss);
    }

    private void EndShield()
    {
        itemIsUsing = false;
        shieldState = false;
        shieldtimeCnt = 0;
        gPlayer.ShieldDeclined();
    }

    private void EndBullRide()
    {
        irState = ITEM_RIDE.IR_NORMAL;
        bullState = false;
        bullTimeCnt = 0;
        gPlayer.RideDownBull();
    }

    private void LoseHeart()
    {
        int before = heartCnt;
        heartCnt -= 1;
        gPlayer.FlashHurt();
        if (before <= 1) GameOver();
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
        irState = ITEM_RIDE.IR_NORMAL;
        envManager?.StopPlay();
        gUIManager.ShowGameOverUI();
        gPlayer.CharacterDied();
        SaveGameInfo();
    }

    /// <summary>Quit to menu from the pause card: the run ends, its result is kept, and the main page opens.</summary>
    public void QuitRun()
    {
        if (gPlayState == GAME_PLAY_STATE.GPS_OVER) return;
        gPlayState = GAME_PLAY_STATE.GPS_OVER;
        PlayerInfoController.run_count += 1;
        irState = ITEM_RIDE.IR_NORMAL;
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
        SaveGameInfo();
        irState = ITEM_RIDE.IR_NORMAL;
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
        dStartedTime = RunClock.time - seconds;
        gamePlaytime = seconds;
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
