/*
 * Checks the first seconds of a game on a simulated clock: the profile found or made at start, and
 * the first packets with their timing. TestGame.Create takes an optional action that fills the
 * stores before the game reads them; without it the start is a first start. Step runs one frame
 * and Advance runs a span of game time, so the expected frames and times are exact to within a few
 * frames.
 */
using System.Text.RegularExpressions;
using Karvex.Platform;

namespace Karvex.Tests.Core;

[Collection("game")]
public class StartupTests
{
    [Fact]
    public void FirstStartMakesAGuestProfileAndKeepsNoPasswordInThePreferences()
    {
        var g = TestGame.Create();
        g.Advance(3f);
        var prefs = Platform.Platform.Preferences;
        Assert.Equal(1, prefs.GetInt("FIRSTLOAD"));
        // The guest name is the prefix and ten lowercase hex digits, random enough that only its
        // shape can be checked.
        Assert.Matches(new Regex("^Guest_[0-9a-f]{10}$"), prefs.GetString("USERNAME"));
        Assert.Equal(1, prefs.GetInt("ONLINE"));
        Assert.Equal("[]", prefs.GetString("FRIENDS"));
        Assert.Equal("", prefs.GetString("EMAIL"));
        Assert.Equal("0", prefs.GetString("ADS_TIME"));
        foreach (var k in new[] { "COINS", "COINS_COLLECTED", "RUN_COUNT", "RUN_TIME", "SCORE", "HEARTS", "SHIELDS", "ROCKETS", "AVATAR_ID", "WEEK", "CLOCKS", "CUSTOM_AVATAR", "RANK", "TUTORIAL" })
            Assert.Equal(0, prefs.GetInt(k, -1));
        Assert.False(prefs.HasKey("PASSWORD"));
        Assert.DoesNotContain(prefs.Snapshot().Keys, k => k.Contains("PASS", StringComparison.OrdinalIgnoreCase));
        Assert.False(g.engine.loginMode);
        Assert.True(g.IsActive("logoScene"));
    }

    [Fact]
    public void TickIsSentTheFrameAfterStartAndGuestLoginOneAndAHalfSecondsLater()
    {
        var g = TestGame.Create();
        g.Step();
        int startFrame = Time.frameCount;
        // Nothing may go out in the start frame itself; the tick belongs to the next one.
        Assert.Empty(TestGame.Sent());
        g.Step();
        var ticks = TestGame.SentOfType(107);
        Assert.Single(ticks);
        Assert.Equal(startFrame + 1, ticks[0].record.frame);
        Assert.Equal("{\"type\":107}", ticks[0].record.text);

        // Two steps and 1.4 s make about 1.43 s, just short of the login at 1.5 s. The next 0.2 s
        // passes it.
        g.Advance(1.4f);
        Assert.Empty(TestGame.SentOfType(100));
        g.Advance(0.2f);
        var login = Assert.Single(TestGame.SentOfType(100));
        Assert.Equal(PlayerInfoController.username, JsonRead.Str(login.json, "username"));
        Assert.False(login.json.ContainsKey("session"));
        Assert.InRange(login.record.time, 1.5f, 1.5f + 2.5f / 60f);
        // The log also keeps packets that did not go out, so the login can be checked without a
        // server.
        Assert.False(login.record.sent);
    }

    [Fact]
    public void GuestLoginCarriesTheStoredSessionToken()
    {
        var g = TestGame.Create(() => Platform.Platform.Credentials.Set(Engine.SessionKey, "tok-123456"));
        g.Advance(1.6f);
        var login = Assert.Single(TestGame.SentOfType(100));
        // the packet log masks session tokens, so the dump never shows them
        Assert.Equal("***", JsonRead.Str(login.json, "session"));
        // Asks for the packet directly, because the masked log cannot show whether the real token
        // is in it.
        Assert.Contains("tok-123456", Engine.GuestLoginPacket(), StringComparison.Ordinal);
        // no profile beside the kept session: the sign-in goes back to the session's account
        Assert.Equal(new[] { "type", "username", "rejoin", "session", "resume" }, login.json.Select(kv => kv.Key).ToArray());
    }

    [Fact]
    public void VersionLineAndSignedInFlagComeFromTheProfile()
    {
        var g = TestGame.Create(() =>
        {
            var p = Platform.Platform.Preferences;
            p.SetInt("FIRSTLOAD", 1);
            p.SetString("USERNAME", "trader");
            p.SetString("EMAIL", "trader@example.com");
        });
        g.Step();
        Assert.Equal("version " + Application.version + " (27)", g.engine.textVersion!.text);
        // With a stored name and email the flag is true. The guest profile of a first start, whose
        // email is empty, leaves it false.
        Assert.True(g.engine.loginMode);
        Assert.Equal("trader", PlayerInfoController.username);
        Assert.NotNull(g.engine.musicPlayer!.clip);
    }
}
