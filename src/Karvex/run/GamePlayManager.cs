using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Controller of one solo run: starts it, counts time, points and won credits, raises the runner through the four
/// levels, applies pickups, items and collisions, and ends the run by saving the result into the profile.
/// </summary>
public sealed partial class GamePlayManager : Component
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

    /// <summary>One-second steps since the last minute credit; kept across runs of the process.</summary>
    public static int tickCount;

    public int coinrewardTimer;
    public float untouchTime;

    protected override void Awake()
    {
        share = this;
    }

    /// <summary>Prepares a run and starts the 3-second countdown.</summary>
    public partial void StartGamePlay(int characIdx);

    /// <summary>Stores the advert text; a non-empty one is shown by the run interface.</summary>
    public partial void ShowAds(string str);
}
