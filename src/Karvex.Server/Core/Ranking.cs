/*
 * Builds the ranking from the store on each call, as one JSON object per account, after the store
 * has been brought to the current week.
 */
using System.Text.Json.Nodes;

namespace Karvex.Server.Core;

/// <summary>The weekly ranking: the best players by score, as the leaderboard and the ranking packet list them.</summary>
internal sealed class Ranking(ServerCore core)
{
    internal JsonArray Top()
    {
        // Must run before the query: the rows carry this-week and last-week figures, which would
        // otherwise be read before the week change was applied.
        core.Store.RollWeek(core.Week.Current);
        var arr = new JsonArray();
        // RankingSize bounds the query, and so the packet size.
        foreach (var a in core.Store.TopByScore(core.Options.RankingSize))
        {
            // Rows keep the store's order; no rank number is sent.
            arr.Add(new JsonObject
            {
                ["username"] = a.Username,
                ["email_add"] = a.Address,
                ["score"] = a.Score,
                ["run_count"] = a.RunCount,
                ["avatar_id"] = a.AvatarId,
                ["isUsingCustomAvatar"] = a.CustomAvatar,
                ["win"] = a.Win,
                ["lose"] = a.Lose,
                ["weekpoint"] = a.WeekPoint,
                ["lastweekpoint"] = a.LastWeekPoint,
                ["thisweekwin"] = a.ThisWeekWin,
                ["thisweeklose"] = a.ThisWeekLose,
                ["lastweekwin"] = a.LastWeekWin,
                ["lastweeklose"] = a.LastWeekLose,
                ["thisweekruncount"] = a.ThisWeekRunCount,
                ["lastweekruncount"] = a.LastWeekRunCount,
            });
        }
        return arr;
    }

}
