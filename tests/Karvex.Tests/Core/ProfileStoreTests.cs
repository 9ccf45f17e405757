/*
 * Checks how the player profile travels between the static fields of PlayerInfoController and the
 * stores behind it: preferences, protected credentials and the data directory. A test resets the
 * process state, fills either the fields or the stored keys, then calls save or LoadGameInfo and
 * looks at the other side. Because the fields and the platform services are static, the reset must
 * come first, and the class belongs to the "game" collection so that it does not run in parallel
 * with the others there. Unreadable stored values are expected to load as defaults instead of
 * throwing.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;
using Engine = Karvex.Engine;

namespace Karvex.Tests.Core;

[Collection("game")]
public class ProfileStoreTests
{
    /// <summary>
    /// Looked up on each use, so it follows the store currently installed. The cast gives access to
    /// saveCount and throws if another kind of store is in place.
    /// </summary>
    private static MemoryPreferenceStore Prefs => (MemoryPreferenceStore)Platform.Platform.Preferences;

    /// <summary>
    /// The numbers differ from one another, so two fields swapped between save and load would show
    /// up. customAvatar stays 0, so no avatar file is needed.
    /// </summary>
    private static void FillProfile()
    {
        PlayerInfoController.tutorialPassed = true;
        PlayerInfoController.username = "bull rider";
        PlayerInfoController.email = "rider@example.com";
        PlayerInfoController.password = "s3cret-pass";
        PlayerInfoController.coins = 250000;
        PlayerInfoController.coins_collected = 1234;
        PlayerInfoController.run_count = 7;
        PlayerInfoController.run_time = 95;
        PlayerInfoController.score = 88000;
        PlayerInfoController.hearts = 3;
        PlayerInfoController.shields = 2;
        PlayerInfoController.rockets = 1;
        // Far beyond the 32-bit range, which is why the stored form is a string and not an int
        // preference.
        PlayerInfoController.ads_time = 134_000_000_000_000_000L;
        PlayerInfoController.avatar_id = 5;
        PlayerInfoController.online = false;
        PlayerInfoController.week = 52;
        PlayerInfoController.clocks = 4;
        PlayerInfoController.customAvatar = 0;
        PlayerInfoController.rank = 12;
    }

    [Fact]
    public void SaveAndLoadRoundTripEveryFieldWithOneWriteOfTheStore()
    {
        TestGame.ResetProcessState();
        // A first start leaves this flag at 1 after making its guest profile, so setting it makes
        // the load treat the store as already in use.
        Prefs.SetInt("FIRSTLOAD", 1);
        FillProfile();
        PlayerInfoController.gStaticInfo.friendsList.Add(new Friends("ann", "u1", "3", 900, true) { email_add = "ann@x.io" });
        // The avatar id "x" is not a number. After the load it must have become 0, while the id
        // "3" of the other friend becomes 3.
        PlayerInfoController.gStaticInfo.friendsList.Add(new Friends("bob", "u2", "x", 10, false));
        PlayerInfoController.gStaticInfo.loginMode = (int)LOGIN_MODE.LM_GOOGLE;
        PlayerInfoController.gStaticInfo.googleAddress = "g-4711";
        // Counting from here ignores earlier saves. The difference of one shows that the whole
        // profile is written in a single save and not key by key.
        int saves = Prefs.saveCount;
        PlayerInfoController.save();
        Assert.Equal(saves + 1, Prefs.saveCount);
        Assert.Equal("134000000000000000", Prefs.GetString("ADS_TIME"));
        Assert.False(Prefs.HasKey("PASSWORD"));
        Assert.Equal("s3cret-pass", Platform.Platform.Credentials.Get("PASSWORD"));

        // scramble memory, then load
        PlayerInfoController.username = "";
        PlayerInfoController.ads_time = 1;
        PlayerInfoController.password = "";
        PlayerInfoController.LoadGameInfo();

        Assert.True(PlayerInfoController.tutorialPassed);
        Assert.Equal("bull rider", PlayerInfoController.username);
        Assert.Equal("rider@example.com", PlayerInfoController.email);
        Assert.Equal("s3cret-pass", PlayerInfoController.password);
        Assert.Equal(250000, PlayerInfoController.coins);
        Assert.Equal(1234, PlayerInfoController.coins_collected);
        Assert.Equal(7, PlayerInfoController.run_count);
        Assert.Equal(95, PlayerInfoController.run_time);
        Assert.Equal(88000, PlayerInfoController.score);
        Assert.Equal(3, PlayerInfoController.hearts);
        Assert.Equal(2, PlayerInfoController.shields);
        Assert.Equal(1, PlayerInfoController.rockets);
        Assert.Equal(134_000_000_000_000_000L, PlayerInfoController.ads_time);
        Assert.Equal(5, PlayerInfoController.avatar_id);
        Assert.False(PlayerInfoController.online);
        Assert.Equal(52, PlayerInfoController.week);
        Assert.Equal(4, PlayerInfoController.clocks);
        Assert.Equal(12, PlayerInfoController.rank);
        // the provider of the sign-in outlives the restart (the profile names it)
        Assert.Equal((int)LOGIN_MODE.LM_GOOGLE, PlayerInfoController.gStaticInfo.loginMode);
        Assert.Equal("g-4711", PlayerInfoController.gStaticInfo.googleAddress);

        var friends = PlayerInfoController.gStaticInfo.friendsList;
        Assert.Equal(2, friends.Count);
        Assert.Equal(("ann", "u1", 3, 900, "ann@x.io"), (friends[0].userName, friends[0].userId, friends[0].avatarId, friends[0].score, friends[0].email_add));
        Assert.False(friends[0].online); // presence is not kept across starts
        Assert.Equal(0, friends[1].avatarId);

        // the run record is emptied at every load
        Assert.Equal(0, PlayerInfoController.gPlayInfo.hearts + PlayerInfoController.gPlayInfo.rocketCount + PlayerInfoController.gPlayInfo.shieldCount);
    }

    /// <summary>
    /// Pins the JSON that stored profiles rely on, including the order of the keys. The online flag
    /// is written as the number 1, not as true, so a reader must expect an int.
    /// </summary>
    [Fact]
    public void StoredFriendsArrayHasTheDocumentedShape()
    {
        TestGame.ResetProcessState();
        PlayerInfoController.gStaticInfo.friendsList.Add(new Friends("ann", "u1", "3", 900, true) { email_add = "ann@x.io" });
        PlayerInfoController.save();
        var arr = JsonNode.Parse(Prefs.GetString("FRIENDS"))!.AsArray();
        var f = arr[0]!.AsObject();
        Assert.Equal(new[] { "username", "userId", "avatarId", "score", "online", "email_add" }, f.Select(kv => kv.Key).ToArray());
        Assert.Equal(1, (int)f["online"]!);
    }

    /// <summary>
    /// Text that is no number, and empty text, give 0. The largest 64-bit value and a negative one
    /// come through unchanged, so there is no clamping.
    /// </summary>
    [Theory]
    [InlineData("not a number", 0L)]
    [InlineData("", 0L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-5", -5L)]
    public void AdsTimeIsParsedAsSixtyFourBitOrZero(string stored, long expected)
    {
        TestGame.ResetProcessState();
        Prefs.SetInt("FIRSTLOAD", 1);
        Prefs.SetString("ADS_TIME", stored);
        PlayerInfoController.LoadGameInfo();
        Assert.Equal(expected, PlayerInfoController.ads_time);
    }

    /// <summary>
    /// The second row is valid JSON but an object instead of an array, so parsing without an error
    /// is not enough for the list to be accepted.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    [InlineData("")]
    public void UnreadableFriendsGiveAnEmptyList(string stored)
    {
        TestGame.ResetProcessState();
        Prefs.SetInt("FIRSTLOAD", 1);
        Prefs.SetString("FRIENDS", stored);
        PlayerInfoController.LoadGameInfo();
        Assert.Empty(PlayerInfoController.gStaticInfo.friendsList);
    }

    [Fact]
    public void APlainPasswordIsMovedToProtectedStorage()
    {
        TestGame.ResetProcessState();
        Prefs.SetInt("FIRSTLOAD", 1);
        Prefs.SetString("USERNAME", "old");
        Prefs.SetString("PASSWORD", "plain-old-pw");
        PlayerInfoController.LoadGameInfo();
        Assert.Equal("plain-old-pw", PlayerInfoController.password);
        Assert.False(Prefs.HasKey("PASSWORD"));
        Assert.Equal("plain-old-pw", Platform.Platform.Credentials.Get("PASSWORD"));
        // Removing the plain key only counts once the store is saved, so the load itself has to
        // trigger a save.
        Assert.True(Prefs.saveCount >= 1);

        // the password is masked in the log from then on
        Log.Write("check plain-old-pw");
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("plain-old-pw", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first save puts the password into protected storage. Without it, the final null would
    /// also hold if clearing did nothing.
    /// </summary>
    [Fact]
    public void ClearingThePasswordRemovesItFromProtectedStorage()
    {
        TestGame.ResetProcessState();
        PlayerInfoController.password = "abc-123";
        PlayerInfoController.save();
        PlayerInfoController.password = "";
        PlayerInfoController.save();
        Assert.Null(Platform.Platform.Credentials.Get("PASSWORD"));
    }

    /// <summary>
    /// The key order is part of the check. Several fields that FillProfile sets, such as password,
    /// clocks and rank, are absent from this object, and adding one would fail here.
    /// </summary>
    [Fact]
    public void UserObjectHasItsKeysInOrder()
    {
        TestGame.ResetProcessState();
        FillProfile();
        var o = PlayerInfoController.userObject();
        Assert.Equal(new[] { "username", "email", "coins", "coins_collected", "run_count", "run_time", "score", "hearts", "shields", "rockets", "ads_time", "avatar_id", "online", "week" },
            o.Select(kv => kv.Key).ToArray());
        Assert.Equal(134_000_000_000_000_000L, (long)o["ads_time"]!);
        Assert.False((bool)o["online"]!);
    }

    // ---- avatar ---------------------------------------------------------------------------------------------------

    private static Picture Checker(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)(i * 7);
            px[i * 4 + 1] = (byte)(i * 13);
            px[i * 4 + 2] = (byte)(255 - i);
            px[i * 4 + 3] = (byte)(i % 2 == 0 ? 255 : 128);
        }
        return new Picture(w, h, px);
    }

    [Fact]
    public void ACustomAvatarIsLoadedFromTheFileNamedAfterTheEmail()
    {
        TestGame.ResetProcessState();
        Prefs.SetInt("FIRSTLOAD", 1);
        Prefs.SetString("EMAIL", "my mail@x.io");
        Prefs.SetInt("CUSTOM_AVATAR", 1);
        var pic = Checker(5, 3);
        Platform.Platform.DataDirectory.WriteAllBytes("my_mail@x.io.png", PictureCodec.EncodePng(pic));
        PlayerInfoController.LoadGameInfo();
        Assert.Equal(1, PlayerInfoController.customAvatar);
        Assert.NotNull(Engine.avatarImg);
        Assert.Equal(pic.pixels, Engine.avatarImg!.pixels);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrBrokenAvatarFileFallsBackToTheBuiltInAvatar(bool writeGarbage)
    {
        TestGame.ResetProcessState();
        Prefs.SetInt("FIRSTLOAD", 1);
        Prefs.SetString("EMAIL", "a@b.c");
        Prefs.SetInt("CUSTOM_AVATAR", 1);
        // The first four bytes match the start of a PNG signature and the rest does not, so the
        // file looks like a PNG at first but cannot be decoded. With false there is no file at
        // all.
        if (writeGarbage) Platform.Platform.DataDirectory.WriteAllBytes("a@b.c.png", new byte[] { 137, 80, 78, 71, 1, 2, 3 });
        PlayerInfoController.LoadGameInfo();
        // The stored preference said 1, so the load must turn the flag back itself. Otherwise it
        // would claim a custom avatar while there is no image.
        Assert.Equal(0, PlayerInfoController.customAvatar);
        Assert.Null(Engine.avatarImg);
    }
}
