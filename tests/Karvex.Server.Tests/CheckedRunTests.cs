using System.Text.Json.Nodes;
using Karvex.Rules;
using Karvex.TestServices;

namespace Karvex.Server.Tests;

/// <summary>Solo runs reported with their recordings: the server replays each and ranks only what its own replay
/// scored; every report it cannot check is refused with its reason, and nothing of it is stored or paid.</summary>
public sealed class CheckedRunTests
{
    /// <summary>A run played on the rules library as a player would: it dodges what comes down its lane and wanders now and then.</summary>
    internal static Recording Play(int seed, int seconds, int hearts = 3) =>
        DodgingRunner.Play(new RunRecorder(RunMode.Solo, seed, hearts), seed, seconds);

    /// <summary>A solo run started by a game that records: the street the server drew for it.</summary>
    static int StartRun(TestClient c)
    {
        c.Send("""{"type":39,"recording":1}""");
        return (int)c.Take(39)["seed"]!;
    }

    static JsonObject Report(TestClient c, Recording? r, long? runScore = null, long? runCoins = null, long score = 0, string? raw = null)
    {
        var o = new JsonObject { ["type"] = 103, ["score"] = score };
        if (r != null || raw != null) o["recording"] = raw ?? Convert.ToBase64String(r!.ToBytes());
        if (runScore != null) o["run_score"] = runScore;
        if (runCoins != null) o["run_coins"] = runCoins;
        c.Clear();
        c.Send(o);
        return c.Take(103);
    }

    static JsonArray Ranking(TestClient c) => (JsonArray)c.Ask("""{"type":108}""", 108)["users"]!;

    [Fact]
    public void TheIdleAttackAndItsRecordingRankNothing()
    {
        using var h = new CoreHarness();
        var cheat = h.Guest("idler");
        // without a recording: ten seconds cannot score that much at any level, so the play-time bound refuses it
        cheat.Send("""{"type":39}""");
        h.Time.Advance(TimeSpan.FromSeconds(10));
        var reply = Report(cheat, null, score: 120_000);
        Assert.Null(reply["checked"]);
        Assert.Equal(0, (long)reply["user"]!["checked_score"]!);
        Assert.Empty(Ranking(cheat));

        // with the recording of ten idle seconds, claiming 120,000: refused, nothing stored
        int seed = StartRun(cheat);
        h.Time.Advance(TimeSpan.FromSeconds(10));
        var idle = new RunRecorder(RunMode.Solo, seed);
        while (idle.Sim.State.Tick < 10 * RunRules.StepsPerSecond) idle.Step();
        var before = h.Store.ById(cheat.AccountId)!;
        reply = Report(cheat, idle.Recording, runScore: 120_000, score: 120_000);
        Assert.Contains("not the", (string)reply["refused"]!);
        var after = h.Store.ById(cheat.AccountId)!;
        Assert.Equal((before.Score, before.WeekPoint, before.CreditGrants, 0L), (after.Score, after.WeekPoint, after.CreditGrants, after.CheckedScore));
        Assert.Empty(Ranking(cheat));
        Assert.Contains(h.LogLines, l => l.Contains("run report refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ARealRunIsRankedAsTheServerReplayedItAndOnlyOnce()
    {
        using var h = new CoreHarness();
        var c = h.Guest("runner");
        // three minutes with the hearts a player can carry in (a clumsy street may end it a little sooner);
        // the test's simple player scores nothing on a few of the streets the server draws: start another run then
        Recording run;
        RunEnd end;
        int tries = 0;
        do
        {
            run = Play(StartRun(c), 180, hearts: 3 + h.Options.MaxItemsHeld);
            end = run.Replay();
        }
        while (!(end.Points > 0 && run.Length >= 120 * RunRules.StepsPerSecond) && ++tries < 8);
        Assert.True(end.Points > 0 && run.Length >= 120 * RunRules.StepsPerSecond, end.ToString());
        h.Time.Advance(TimeSpan.FromSeconds(3 + (run.Length / 60.0)));
        c.Send("""{"type":40}""");

        var reply = Report(c, run, end.Points, end.Coins, score: end.Points);
        Assert.Null(reply["refused"]);
        Assert.Equal(end.Points, (int)reply["checked"]!["score"]!);
        var a = h.Store.ById(c.AccountId)!;
        Assert.Equal((end.Points, end.Points, (long)end.Points), (a.CheckedScore, a.Score, a.CheckedWeekPoint));
        Assert.Equal(end.Coins, a.CreditGrants);
        // a higher score that came without a recording is listed after every checked one
        var boaster = h.Guest("boaster");
        boaster.Send("""{"type":39}""");
        h.Time.Advance(TimeSpan.FromSeconds(600));
        Report(boaster, null, score: end.Points + 1_000);
        var board = Ranking(c);
        Assert.Equal(2, board.Count);
        Assert.Equal(("runner", end.Points, true, end.Points), ((string)board[0]!["username"]!, (int)board[0]!["score"]!, (bool)board[0]!["checked"]!, (int)board[0]!["weekpoint"]!));
        Assert.Equal(("boaster", end.Points + 1_000, false), ((string)board[1]!["username"]!, (int)board[1]!["score"]!, (bool)board[1]!["checked"]!));

        // the same run again: refused, nothing paid twice
        reply = Report(c, run, end.Points, end.Coins);
        Assert.Contains("no run", (string)reply["refused"]!);
        Assert.Equal((end.Coins, (long)end.Points), (h.Store.ById(c.AccountId)!.CreditGrants, h.Store.ById(c.AccountId)!.CheckedWeekPoint));
    }

    public static readonly TheoryData<string, string> BadReports = new()
    {
        { "truncated", "damaged" },
        { "other rules version", "rules version" },
        { "forged score", "not the" },
        { "forged hearts", "more items" },
        { "longer than seen", "longer than" },
        { "another account's", "no run" },
        { "enormous", "larger than" },
        { "not base64", "not readable" },
    };

    [Theory]
    [MemberData(nameof(BadReports))]
    public void AReportTheServerCannotCheckIsRefusedAndPaysNothing(string fault, string reason)
    {
        using var h = new CoreHarness();
        var c = h.Guest("faulty");
        var other = h.Guest("other");
        int seed = StartRun(c);
        int otherSeed = StartRun(other);
        var run = Play(seed, 40);
        var end = run.Replay();
        h.Time.Advance(TimeSpan.FromSeconds(45));
        Recording Copy(Func<Recording, Recording> change) => change(run);
        JsonObject reply = fault switch
        {
            "truncated" => Report(c, null, raw: Convert.ToBase64String(run.ToBytes()[..^3])),
            "other rules version" => Report(c, Copy(r => new Recording { Seed = r.Seed, RulesVersion = RunRules.Version + 1, Length = r.Length, Inputs = r.Inputs })),
            "forged score" => Report(c, run, end.Points + 50_000, end.Coins),
            "forged hearts" => Report(c, Copy(r => new Recording { Seed = r.Seed, Hearts = 100_000 % 1001, Length = r.Length, Inputs = r.Inputs })),
            "longer than seen" => Report(c, Play(seed, 120, hearts: 1000)),
            "another account's" => Report(c, Play(otherSeed, 30)),
            "enormous" => Report(c, null, raw: Convert.ToBase64String(new byte[h.Options.MaxRecordingBytes + 1])),
            _ => Report(c, null, raw: "%%%"),
        };
        Assert.Contains(reason, (string)reply["refused"]!);
        var a = h.Store.ById(c.AccountId)!;
        Assert.Equal((0L, 0L, 0L, 0L), (a.Score, a.CheckedScore, a.WeekPoint, a.CreditGrants));
        Assert.Empty(Ranking(c));
        // the run itself can still be checked afterwards (a refusal spends nothing but the bad report)
        if (fault != "longer than seen") Assert.Null(Report(c, run, end.Points, end.Coins)["refused"]);
    }
}
