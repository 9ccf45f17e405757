using System.Text.Json.Nodes;
using Karvex.Desktop.Automation;
using Karvex.Platform;

namespace Karvex.Tests.Run;

[Collection("game")]
public class RunScriptTests
{
    /// <summary>
    /// The automation script starts a run from the main page and leaves the runner idle until the run is over (by
    /// its hits or by the idle limit); the dump then shows the profile updated as the end of the run says.
    /// </summary>
    [Fact]
    public void AnIdleRunStartedFromTheMainPageEndsAndUpdatesTheProfile()
    {
        var game = TestGame.Create(rethrow: false);
        var dir = Directory.CreateTempSubdirectory("karvex-run-");
        try
        {
            const string script = """
                waitfor guestButton 5
                click guestButton
                waitfor playButton 10
                click playButton
                waitfor preMatchWindow 5
                click enterToGameButton
                waitfor tutoManager 5
                click tutorialPlayButton
                waitfor countDown 5
                wait 64
                dump end.json
                quit
                """;
            // the tutorial's play button is on its last page: turn the pages first
            var steps = script.Replace("click tutorialPlayButton",
                "click tutorialNextButton0\nclick tutorialNextButton1\nclick tutorialNextButton2\nclick tutorialPlayButton", StringComparison.Ordinal);
            var r = ScriptRunner.RunHeadless(game.host, steps, 10000, dir.FullName);
            Assert.Null(r.failure);

            var dump = JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, "end.json")))!.AsObject();
            var run = dump["run"]!;
            var profile = dump["profile"]!;
            var paths = dump["objects"]!.AsArray().Select(o => o!["path"]!.GetValue<string>()).ToList();
            Assert.Equal("GPS_OVER", run["gPlayState"]!.GetValue<string>());
            bool over = paths.Any(p => p.EndsWith("/gameoverObj", StringComparison.Ordinal));
            bool cancelled = paths.Any(p => p.EndsWith("/cancelOverObj", StringComparison.Ordinal));
            Assert.True(over ^ cancelled, "one of the two end panels is shown");

            int points = run["gamePoint"]!.GetValue<int>();
            float seconds = run["gamePlaytime"]!.GetValue<float>();
            int coins = run["coins"]!.GetValue<int>();
            Assert.True(points > 0);
            Assert.Equal(over ? 1 : 0, profile["run_count"]!.GetValue<int>());
            Assert.Equal(points, profile["score"]!.GetValue<int>());
            Assert.Equal(points, profile["rank"]!.GetValue<int>());
            Assert.Equal((int)seconds, profile["run_time"]!.GetValue<int>());
            Assert.Equal(coins, profile["coins"]!.GetValue<int>());
            Assert.Equal(coins, profile["coins_collected"]!.GetValue<int>());
            Assert.Equal(0, profile["hearts"]!.GetValue<int>());
            Assert.True(profile["tutorialPassed"]!.GetValue<bool>());
            if (cancelled) Assert.Equal(0, coins);
            // the profile reached the store
            Assert.Equal(points, Karvex.Platform.Platform.Preferences.GetInt("SCORE"));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
