using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Chooses the city backdrop by the run's city and keeps it and the road scrolling at the run's speed.
/// The run controller calls <see cref="InitGameEnv"/> at a run's start, <see cref="GameStarted"/> when the countdown
/// ends, <see cref="SpeedUpMovement"/> at every speed change and <see cref="StopPlay"/> when the run ends.
/// </summary>
public sealed class GameEnvManager : Component
{
    public float defCloudMove = 2;
    public float cloudMove = 2;
    public float defBuildingMove = 16;
    public float buildingMove = 5;
    public float defSkyLineMove = 8;
    public float skyLineMove = 8;

    /// <summary>The run controller: its <c>gEnvState</c> picks the city, its <c>mSpeed</c> the rates.</summary>
    public GamePlayManager? gameManager;

    /// <summary>Reads the city from elsewhere than <see cref="gameManager"/> (the match's controller, tests).</summary>
    public Func<GAME_ENV_SATE>? envStateOf;

    /// <summary>Reads the speed factor from elsewhere than <see cref="gameManager"/>.</summary>
    public Func<float>? speedOf;

    public List<SceneObject> gameEnv = new();

    /// <summary>City packs indexed by <see cref="GAME_ENV_SATE"/>.</summary>
    public List<SceneObject> cityPacks = new();

    public Parallax? defRoad;
    public Parallax? roadMoon;
    public bool isStarted;
    public SceneObject? curSelObj;
    public int idx;

    private GAME_ENV_SATE EnvState => envStateOf != null ? envStateOf() : gameManager != null ? gameManager.gEnvState : GAME_ENV_SATE.GES_NEWYORK;
    private float MoveSpeed => speedOf != null ? speedOf() : gameManager != null ? gameManager.mSpeed : 1f;

    private SceneObject? Pack(int i)
    {
        if (i < 0 || i >= cityPacks.Count)
        {
            Log.Write($"::_GameEnvManager no city pack {i}");
            return null;
        }
        return cityPacks[i];
    }

    private static CityBackManager? Layers(SceneObject? pack) => pack?.GetComponent<CityBackManager>();

    private void ShowOnly(SceneObject? pack)
    {
        for (int i = 0; i < cityPacks.Count; i++) cityPacks[i].SetActive(false);
        pack?.SetActive(true);
    }

    public void InitGameEnv()
    {
        idx = 0;
        isStarted = false;
        var pack = Pack((int)EnvState);
        ShowOnly(pack);
        Layers(pack)?.StopPlaying();
        curSelObj = pack;
    }

    public void GameStarted()
    {
        isStarted = true;
        var env = EnvState;
        var pack = Pack((int)env);
        ShowOnly(pack);
        Layers(pack)?.StartPlaying();
        bool moon = env == GAME_ENV_SATE.GES_MOON;
        roadMoon?.gameObject.SetActive(moon);
        defRoad?.gameObject.SetActive(!moon);
        (moon ? roadMoon : defRoad)?.StartPlay();
        curSelObj = pack;
    }

    public void SpeedUpMovement()
    {
        int env = (int)EnvState;
        if (idx != env)
        {
            var pack = Pack(env);
            if (pack == null) return;
            idx = env;
            curSelObj?.SetActive(false);
            pack.SetActive(true);
            curSelObj = pack;
            Layers(pack)?.StartPlaying();
        }
        float speed = MoveSpeed;
        Layers(curSelObj)?.SpeedUp(speed);
        var road = defRoad != null && defRoad.gameObject.activeSelf ? defRoad : roadMoon;
        road?.SetSpeed(speed);
    }

    public void StopPlay()
    {
        isStarted = false;
        Layers(curSelObj)?.StopPlaying();
        (EnvState == GAME_ENV_SATE.GES_MOON ? roadMoon : defRoad)?.Stop();
    }

    public void StartScrolling(float factor)
    {
    }

    public void UpgradeBackground()
    {
    }
}
