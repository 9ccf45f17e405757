using System.Text.Json.Nodes;
using Karvex.Rules;
using Karvex.Server.Storage;

namespace Karvex.Server.Core;

/// <summary>
/// Runs the server checked itself: a game that records its runs asks for its run's street (seed) when it starts one,
/// and its report carries the recording (seed, rules version, inputs); the
/// server replays it with the rules library and takes the score, the credits and the weekly points from its own
/// replay. A recording is checked only against the street the player's open run announced, only once, within the
/// time the server saw the run last and within a size bound; one that fails is refused with its reason, and nothing
/// of that report is stored or paid. A report without a recording keeps the play-time bounds and stays unchecked:
/// the leaderboard ranks only checked runs.
/// </summary>
public sealed partial class ServerCore
{
    /// <summary>Seconds a recording may be longer than the run the server saw (the report crosses the network).</summary>
    internal const double SeenSlackSeconds = 2;

    /// <summary>What a checked run scored in the server's replay.</summary>
    internal sealed record CheckedRun(int Points, int Coins, double Seconds, byte[] Recording);

    void StartSolo(Player p, JsonObject o)
    {
        Races.EndPairing(p);
        p.InSolo = true;
        p.SoloStartedMs = NowMs;
        p.SoloEndedMs = 0;
        p.Play.Start(NowMs, match: false);
        // a game that records its runs asks for the street: the server draws it, so that a recording is checked only
        // for the player and the run it was drawn for (a run without one can only be reported unchecked)
        p.SoloSeed = null;
        if (JsonRead.Bool(o, "recording", false))
        {
            p.SoloSeed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
            p.Connection?.Send(J.Bytes(new JsonObject { ["type"] = MessageType.MT_SOLO_PLAY, ["seed"] = p.SoloSeed }));
        }
    }

    void EndSolo(Player p)
    {
        p.InSolo = false;
        if (p.SoloEndedMs == 0) p.SoloEndedMs = NowMs;
        p.Play.End(NowMs);
    }

    /// <summary>Replays the recording a report carries (base64 under "recording") against what the server saw of
    /// <paramref name="p"/>'s run; the replayed figures, or null with the reason of the refusal.</summary>
    internal CheckedRun? CheckRun(Player p, string recording, long? claimedScore, long? claimedCoins, out string refused)
    {
        refused = "";
        // the encoded text is a third larger than the bytes: anything past the bound is refused before decoding
        if (recording.Length > ((Options.MaxRecordingBytes + 2) / 3 * 4) + 4)
            return Refuse(p, $"the recording is larger than {Options.MaxRecordingBytes} bytes", out refused);
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(recording);
        }
        catch (FormatException)
        {
            return Refuse(p, "the recording is not readable", out refused);
        }
        if (bytes.Length > Options.MaxRecordingBytes)
            return Refuse(p, $"the recording is larger than {Options.MaxRecordingBytes} bytes", out refused);
        Recording r;
        try
        {
            r = Recording.FromBytes(bytes);
        }
        catch (FormatException e)
        {
            return Refuse(p, $"the recording is damaged ({e.Message})", out refused);
        }
        if (r.RulesVersion != RunRules.Version)
            return Refuse(p, $"the recording is of rules version {r.RulesVersion}; this server checks version {RunRules.Version}", out refused);
        if (r.Mode != RunMode.Solo) return Refuse(p, "the recording is not of a solo run", out refused);
        if (p.SoloSeed is not int seed || seed != r.Seed)
            return Refuse(p, "the server saw no run of this player on this street waiting to be checked", out refused);
        double seen = ((p.SoloEndedMs != 0 ? p.SoloEndedMs : NowMs) - p.SoloStartedMs) / 1000.0;
        double length = r.Length / (double)RunRules.StepsPerSecond;
        if (length > seen + SeenSlackSeconds)
            return Refuse(p, $"the recorded run of {length:0.#} s is longer than the {seen:0.#} s the server saw", out refused);
        if (r.Hearts < 1 || r.Hearts > 3 + Options.MaxItemsHeld || r.Rockets > Options.MaxItemsHeld || r.Shields > Options.MaxItemsHeld
            || r.Clocks > Options.MaxItemsHeld)
            return Refuse(p, "the recorded run starts with more items than a player can hold", out refused);
        RunEnd end;
        try
        {
            end = RunCheck.Replay(bytes);
        }
        catch (Exception e) when (e is FormatException or NotSupportedException)
        {
            return Refuse(p, $"the recording does not replay ({e.Message})", out refused);
        }
        // a report whose own figures are not the replay's is forged (the same rules run in the game)
        if (claimedScore is long cs && cs != end.Points)
            return Refuse(p, $"the reported score of {cs} is not the {end.Points} the run scored", out refused);
        if (claimedCoins is long cc && cc != end.Coins)
            return Refuse(p, $"the reported {cc} credits are not the {end.Coins} the run earned", out refused);
        // the seed is spent: the same run is not checked twice
        p.SoloSeed = null;
        return new CheckedRun(end.Points, end.Coins, end.Steps / (double)RunRules.StepsPerSecond, bytes);
    }

    CheckedRun? Refuse(Player p, string reason, out string refused)
    {
        Log.Warn($"account {p.AccountId}: run report refused: {reason}");
        refused = reason;
        return null;
    }

    /// <summary>Takes a checked run into <paramref name="a"/> (inside its transaction): the best scores, the weekly
    /// points and the run time from the replay; the credits it earned are paid as a grant the next balance write
    /// claims, and the play-time bounds are marked paid for this run so that they do not pay it again.</summary>
    internal void TakeChecked(Player p, Account a, CheckedRun run)
    {
        a.CheckedScore = Math.Max(a.CheckedScore, run.Points);
        a.Score = Math.Max(a.Score, run.Points);
        a.RunTime = Math.Max(a.RunTime, (long)run.Seconds);
        if (a.Week == Week.Current)
        {
            a.CheckedWeekPoint = Math.Min(int.MaxValue, a.CheckedWeekPoint + run.Points);
            a.WeekPoint = Math.Min(int.MaxValue, a.WeekPoint + run.Points);
        }
        if (run.Coins > 0) a.CreditGrants = Math.Min(int.MaxValue, a.CreditGrants + run.Coins);
        var now = NowMs;
        p.Play.PayPlay("weekpoint", now);
        p.Play.PayPlay("credits", now);
    }

    /// <summary>A checked run is kept as the player's best run when it scored more than the one kept (its friends
    /// may race it as a ghost); called once the report's account change is stored.</summary>
    internal void KeepBestChecked(Player p, CheckedRun run)
    {
        if (run.Points > 0) Store.KeepBestRun(p.AccountId, run.Points, run.Recording);
    }

    /// <summary>A friend's best checked run, for a ghost race: only between friends who added each other, and only
    /// so many a minute.</summary>
    void OnFriendBest(Connection c, JsonObject o)
    {
        if (Need(c, o) is not { } p) return;
        var fid = JsonRead.Str(o, "fid", "");
        var f = Store.ByAddress(fid);
        var best = f == null ? null : Store.BestRunOf(f.Id);
        string? refused = f == null ? "no such player"
            : !Store.AreFriends(p.AccountId, f.Id) ? "only friends who added each other race each other's best"
            : !Windows.TryTake("friendbest:" + p.AccountId, Options.FriendBestPerMinute, 60_000, NowMs) ? "too many requests; try again in a minute"
            : best == null ? "no checked run yet" : null;
        if (refused != null)
        {
            c.Send(J.Bytes(new JsonObject { ["type"] = MessageType.MT_FRIEND_BEST, ["code"] = 0, ["fid"] = fid, ["refused"] = refused }));
            return;
        }
        c.Send(J.Bytes(new JsonObject
        {
            ["type"] = MessageType.MT_FRIEND_BEST,
            ["code"] = 1,
            ["fid"] = fid,
            ["name"] = f!.Username,
            ["points"] = best!.Value.Points,
            ["recording"] = Convert.ToBase64String(best.Value.Recording),
        }));
    }
}
