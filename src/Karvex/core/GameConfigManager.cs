using Karvex.Platform;

namespace Karvex;

/// <summary>Tuning values of the game; the scene may set other values on the component.</summary>
public sealed class GameConfigManager : Component
{
    public static GameConfigManager share = null!;

    /// <summary>Steering divisor.</summary>
    public float sensorValue = 250;

    /// <summary>Points added for every second of a run, by level (peasant, knight, prince, king).</summary>
    public int[] bonus = { 20, 40, 60, 100 };
    public int secVanCrashMin = 5000;
    public int secVanCrashMax = 15000;
    public int scammerCrashMin = 5000;
    public int scammerCrashMax = 25000;
    public int quantumCrashMin = 10000;
    public int quantumCrashMax = 45000;
    public int knightTime = 75;
    public int princeTime = 150;
    public int kingTime = 225;
    public int coinMinVal = 2500;
    public int coinMaxVal = 5000;

    /// <summary>Weekly leaderboard rewards by place (first place first).</summary>
    public int[] leaderboardRewards = { 100000, 50000, 25000, 10000, 10000, 5000, 5000, 5000, 2500, 2500 };
    public int freeRewards;

    /// <summary>Minimum balance for a partner-wallet conversion.</summary>
    public int conversionMin = 250000;

    protected override void Awake()
    {
        // the newest game in a process wins (tests build one game after another)
        share = this;
    }

    protected override void OnCloned()
    {
        bonus = (int[])bonus.Clone();
        leaderboardRewards = (int[])leaderboardRewards.Clone();
    }
}
