using Karvex.Platform;

namespace Karvex;

/// <summary>One city pack: drives the scrolling layers of its backdrop together.</summary>
public sealed class CityBackManager : Component
{
    public List<Parallax> gameEnvs = new();

    /// <summary>The city this pack shows.</summary>
    public GAME_ENV_SATE city;

    public void StartPlaying()
    {
        for (int i = 0; i < gameEnvs.Count; i++) gameEnvs[i].StartPlay();
    }

    public void SpeedUp(float speed)
    {
        for (int i = 0; i < gameEnvs.Count; i++) gameEnvs[i].SetSpeed(speed);
    }

    public void StopPlaying()
    {
        for (int i = 0; i < gameEnvs.Count; i++) gameEnvs[i].SetSpeed(0);
    }
}
