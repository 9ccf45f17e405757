using System.Numerics;
using Karvex.Platform;
using Karvex.Rules;

namespace Karvex;

/// <summary>Walks over a set of lane containers: shared by the obstacle and the pickup spawners.</summary>
internal static class LaneScan
{
    /// <summary>Destroys everything in every container.</summary>
    public static void Clear(SceneObject[] lanes)
    {
        for (int i = 0; i < lanes.Length; i++)
        {
            var kids = lanes[i]?.children;
            if (kids == null) continue;
            for (int k = 0; k < kids.Count; k++) kids[k].Destroy();
        }
    }

    /// <summary>True when container <paramref name="idx"/> holds a live object within <paramref name="near"/> of its origin.</summary>
    public static bool HasObjectNear(SceneObject[] lanes, int idx, float near)
    {
        var c = lanes[idx];
        if (c == null) return false;
        var own = c.localPosition;
        var kids = c.children;
        for (int i = 0; i < kids.Count; i++)
            if (!kids[i].isDestroyed && Vector3.Distance(kids[i].localPosition, own) <= near) return true;
        return false;
    }

    /// <summary>The first empty container, or −1.</summary>
    public static int FirstEmpty(SceneObject[] lanes)
    {
        for (int i = 0; i < lanes.Length; i++)
            if (lanes[i] != null && lanes[i].children.Count == 0) return i;
        return -1;
    }

    /// <summary>The first empty container; a random lane when none is.</summary>
    public static int FindEmpty(SceneObject[] lanes)
    {
        int e = FirstEmpty(lanes);
        return e >= 0 ? e : GameRandom.Range(0, 5);
    }
}

/// <summary>How the scene's things name the rules' kinds, and the game's tuning as the rules read it.</summary>
public static class RunTouches
{
    /// <summary>The kind of a default obstacle by its name: a bull, a right bear, or a bear.</summary>
    public static ENEMY_TYPE DefaultKind(string name) =>
        name.Contains("bull", StringComparison.Ordinal) ? ENEMY_TYPE.ET_BULL
        : name.Contains("rightBear", StringComparison.Ordinal) ? ENEMY_TYPE.ET_RIGHT_BEAR
        : ENEMY_TYPE.ET_BEAR;

    /// <summary>The kind of a special obstacle by its name; null for any other name.</summary>
    public static ENEMY_TYPE? SpecialKind(string name)
    {
        if (name.Contains("secvan", StringComparison.Ordinal)) return ENEMY_TYPE.ET_SECVAN;
        if (name.Contains("scammer", StringComparison.Ordinal)) return ENEMY_TYPE.ET_SCAMMER;
        if (name.Contains("quantum", StringComparison.Ordinal)) return ENEMY_TYPE.ET_ALIENT;
        return null;
    }
}

/// <summary>The scene's tuning component as the rules read it.</summary>
public static class RuleTuning
{
    /// <summary>True when a tuning is the rules' own (what a recording assumes).</summary>
    public static bool IsDefault(Tuning t) => t.SameValues(Tuning.Default);

    public static Tuning From(GameConfigManager c) => new()
    {
        SensorValue = c.sensorValue,
        Bonus = (int[])c.bonus.Clone(),
        SecVanCrashMin = c.secVanCrashMin,
        SecVanCrashMax = c.secVanCrashMax,
        ScammerCrashMin = c.scammerCrashMin,
        ScammerCrashMax = c.scammerCrashMax,
        QuantumCrashMin = c.quantumCrashMin,
        QuantumCrashMax = c.quantumCrashMax,
        KnightTime = c.knightTime,
        PrinceTime = c.princeTime,
        KingTime = c.kingTime,
        CoinMinVal = c.coinMinVal,
        CoinMaxVal = c.coinMaxVal,
    };
}
