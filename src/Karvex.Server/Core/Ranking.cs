using System.Text.Json.Nodes;

namespace Karvex.Server.Core;

/// <summary>The weekly ranking as the leaderboard and the ranking packet list it: the players with runs the server
/// replayed itself first, by those runs' scores and weekly points, marked checked; after them the players whose runs
/// came without a recording (the desktop game sends none yet), by their bounded scores, marked unchecked.</summary>
internal sealed class Ranking(ServerCore core)
{
    internal JsonArray Top()
    {
        core.Store.RollWeek(core.Week.Current);
        var arr = new JsonArray();
        foreach (var a in core.Store.TopForRanking(core.Options.RankingSize))
        {
            bool isChecked = a.CheckedScore > 0 || a.CheckedWeekPoint > 0 || a.CheckedLastWeekPoint > 0;
            arr.Add(new JsonObject
            {
                ["username"] = a.Username,
                ["email_add"] = a.Address,
                ["score"] = isChecked ? a.CheckedScore : a.Score,
                ["checked"] = isChecked,
                ["run_count"] = a.RunCount,
                ["avatar_id"] = a.AvatarId,
                ["isUsingCustomAvatar"] = a.CustomAvatar,
                ["win"] = a.Win,
                ["lose"] = a.Lose,
                ["weekpoint"] = isChecked ? a.CheckedWeekPoint : a.WeekPoint,
                ["lastweekpoint"] = isChecked ? a.CheckedLastWeekPoint : a.LastWeekPoint,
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
