using System.Text.Json.Nodes;

namespace Karvex.Server.Core;

/// <summary>The weekly ranking: the best players by the scores and weekly points of runs the server replayed itself,
/// as the leaderboard and the ranking packet list them; a player with no checked run is not listed.</summary>
internal sealed class Ranking(ServerCore core)
{
    internal JsonArray Top()
    {
        core.Store.RollWeek(core.Week.Current);
        var arr = new JsonArray();
        foreach (var a in core.Store.TopByCheckedScore(core.Options.RankingSize))
        {
            arr.Add(new JsonObject
            {
                ["username"] = a.Username,
                ["email_add"] = a.Address,
                ["score"] = a.CheckedScore,
                ["checked"] = true,
                ["run_count"] = a.RunCount,
                ["avatar_id"] = a.AvatarId,
                ["isUsingCustomAvatar"] = a.CustomAvatar,
                ["win"] = a.Win,
                ["lose"] = a.Lose,
                ["weekpoint"] = a.CheckedWeekPoint,
                ["lastweekpoint"] = a.CheckedLastWeekPoint,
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
