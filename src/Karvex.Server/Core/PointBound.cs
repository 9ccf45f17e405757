using Karvex.Rules;

namespace Karvex.Server.Core;

/// <summary>The most points a second of play can score, from the rules of a run: at the highest level the points of
/// the second itself, and every pickup the schedule spawns there taken as the richest credit pickup. Crashes only take
/// points away.</summary>
public static class PointBound
{
    public static readonly int TopLevelPerSecond = Compute(Tuning.Default);

    internal static int Compute(Tuning t)
    {
        double most = 0;
        foreach (var mode in new[] { RunMode.Solo, RunMode.Race })
        {
            var schedule = new SpawnSchedule(RunRules.For(mode));
            double perSecond = t.Bonus[^1]
                + (double)t.CoinMaxVal / schedule.CommonPickupTimes[^1]
                + (double)Math.Max(t.CoinMaxVal, RunRules.RaceRareValue) / schedule.RarePickupTimes[^1];
            most = Math.Max(most, perSecond);
        }
        return (int)Math.Ceiling(most);
    }
}
