/*
 * Checks how a record from the server is merged into the local profile. Each test starts from a
 * full record, removes or changes keys, merges it and then inspects the fields, the saves and the
 * packets. The merge reads keys in a fixed order: a missing required key stops it at that point
 * without a save, while a missing optional key gives a default. A preference store that counts
 * packets at each save makes the order of sending and saving visible.
 */
using System.Text.Json.Nodes;
using Karvex.Platform;

namespace Karvex.Tests.Core;

[Collection("game")]
public class ServerMergeTests
{
    /// <summary>A store that notes how many packets had been sent when it was saved.</summary>
    private sealed class WatchedStore : IPreferenceStore
    {
        /// <summary>
        /// Values live here and can be read back at once. Save adds nothing to them, so a value
        /// seen by a test does not prove that a save took place.
        /// </summary>
        private readonly MemoryPreferenceStore inner = new();
        public readonly List<int> packetsAtSave = new();
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        /// <summary>
        /// One entry per save: the list length gives the number of saves, and the entry gives how
        /// many packets the log held at that moment.
        /// </summary>
        public void Save() => packetsAtSave.Add(WebSocketManager.packetLog.Snapshot().Length);
        public IReadOnlyDictionary<string, object> Snapshot() => inner.Snapshot();
    }

    /// <summary>
    /// Builds a new object per call, so a test can remove keys without affecting others. Numbers
    /// appear both as numbers and as text, one email is null, the friend's online flag is text and
    /// the chat log is JSON inside a string, so the merge has to accept these forms.
    /// </summary>
    internal static JsonObject Record() => new()
    {
        ["username"] = "queen_bee",
        ["id"] = "srv-42",
        ["avatar_id"] = 3,
        ["win"] = "4",
        ["lose"] = 2,
        ["weekpoint"] = 700,
        ["total_collected_coins"] = 9000,
        ["total_time"] = 321,
        ["coins"] = "15000",
        ["run_count"] = 11,
        ["thisweekruncount"] = 1,
        ["lastweekruncount"] = 2,
        ["thisweekwin"] = 3,
        ["thisweeklose"] = 4,
        ["lastweekwin"] = 5,
        ["lastweeklose"] = 6,
        ["lastweekpoint"] = 7,
        ["google_email"] = "g@x.io",
        ["facebook_email"] = null,
        ["confirm_email"] = "c@x.io",
        ["payCount"] = 1,
        ["healthCount"] = "2",
        ["walletCount"] = 3,
        ["heartCount"] = 4,
        ["shieldCount"] = 5,
        ["rocketCount"] = 6,
        ["friends"] = new JsonArray(new JsonObject
        {
            ["avatar_id"] = 2,
            ["username"] = "ann",
            ["userid"] = "u1",
            ["score"] = 50,
            ["online"] = "true",
            ["email_add"] = "ann@x.io",
        }),
        ["chat"] = "{\"ann@x.io\":[{\"id\":\"ann@x.io\",\"message\":\"hi\",\"time\":5}]}",
    };

    /// <summary>
    /// The watched store goes in after the reset, so that the code under test writes to it. The
    /// shared socket is cleared, so a test that expects packets must call WithSocket afterwards.
    /// </summary>
    private static WatchedStore Fresh()
    {
        TestGame.ResetProcessState();
        var store = new WatchedStore();
        Platform.Platform.Preferences = store;
        WebSocketManager.share = null!;
        return store;
    }

    private static void WithSocket() => new SceneObject("socket", new Scene().Root).AddComponent(new WebSocketManager());

    [Fact]
    public void AFullRecordIsMergedLenientlyAndSaved()
    {
        var store = Fresh();
        // Differs from the 4 in the record, so the later check shows that the server's count
        // replaces the local one.
        PlayerInfoController.hearts = 99;
        PlayerInfoController.UpdateInfoWithServerdata(Record());
        var s = PlayerInfoController.gStaticInfo;
        Assert.Equal("queen_bee", PlayerInfoController.username);
        // The single "id" key fills both fields.
        Assert.Equal(("srv-42", "srv-42"), (s.dataId, s.uid));
        Assert.Equal((3, 4, 2, 700, 9000, 321, 11), (s.avatarId, s.win, s.lose, s.weekPoint, s.total_coins, s.total_time, s.runCount));
        Assert.Equal(15000, PlayerInfoController.coins);
        Assert.Equal((1, 2, 3, 4, 5, 6, 7), (s.thisweekruncount, s.lastweekruncount, s.thisweekwin, s.thisweeklose, s.lastweekwin, s.lastweeklose, s.lastweekpoint));
        // A null facebook_email is read as empty text and the merge goes on. Leaving the key out
        // altogether stops it.
        Assert.Equal(("g@x.io", "", "c@x.io"), (s.googleAddress, s.fbAddress, s.confirmEmail));
        Assert.Equal((1, 2, 3), (s.payCount, s.healthCount, s.walletCount));
        Assert.Equal((4, 5, 6), (PlayerInfoController.hearts, PlayerInfoController.shields, PlayerInfoController.rockets));
        var f = Assert.Single(s.friendsList);
        Assert.Equal(("ann", "u1", 2, 50, true, "ann@x.io"), (f.userName, f.userId, f.avatarId, f.score, f.online, f.email_add));
        Assert.Equal("hi", (string)s.jMessage["ann@x.io"]![0]!["message"]!);
        Assert.Single(store.packetsAtSave);
        Assert.Equal(4, store.GetInt("HEARTS"));
        Assert.Equal("queen_bee", store.GetString("USERNAME"));
    }

    /// <summary>
    /// The rows follow the reading order. Without username nothing has changed yet; without coins
    /// the name is already the new one but coins stays 1; the last three come after both. What was
    /// merged before the stop stays in memory and is not rolled back, but it is not saved either.
    /// </summary>
    [Theory]
    [InlineData("username", false, false)]
    [InlineData("coins", true, false)]
    [InlineData("facebook_email", true, true)]
    [InlineData("friends", true, true)]
    [InlineData("chat", true, true)]
    public void AMissingRequiredKeyStopsTheMergeThereAndDoesNotSave(string missing, bool nameMerged, bool coinsMerged)
    {
        var store = Fresh();
        PlayerInfoController.username = "before";
        PlayerInfoController.coins = 1;
        var oldFriends = PlayerInfoController.gStaticInfo.friendsList;
        var rec = Record();
        rec.Remove(missing);
        PlayerInfoController.UpdateInfoWithServerdata(rec);
        Assert.Equal(nameMerged ? "queen_bee" : "before", PlayerInfoController.username);
        Assert.Equal(coinsMerged ? 15000 : 1, PlayerInfoController.coins);
        // Compares list references. Friends are read before chat, so a missing chat key leaves the
        // new list in place and a missing friends key leaves the old one.
        if (missing is "friends" or "chat") Assert.Equal(missing == "chat", PlayerInfoController.gStaticInfo.friendsList != oldFriends);
        Assert.Empty(store.packetsAtSave);
        // The log entry names the key that stopped the merge, which is the only report of it, as
        // the call does not throw.
        Assert.Contains(Log.Recent(), l => l.StartsWith("::_PlayerInfoController UpdateInfoWithServerdata missing " + missing, StringComparison.Ordinal));
    }

    /// <summary>
    /// The new friends must be read completely before the list is replaced. Clearing the old list
    /// first, or adding friends to it one by one, would lose or mix entries when a field is missing
    /// halfway.
    /// </summary>
    [Fact]
    public void AMissingFriendFieldStopsTheMergeAndKeepsTheOldList()
    {
        var store = Fresh();
        var rec = Record();
        rec["friends"]![0]!.AsObject().Remove("email_add");
        PlayerInfoController.gStaticInfo.friendsList.Add(new Friends { userName = "old" });
        PlayerInfoController.UpdateInfoWithServerdata(rec);
        Assert.Equal("old", Assert.Single(PlayerInfoController.gStaticInfo.friendsList).userName);
        Assert.Empty(store.packetsAtSave);
    }

    [Fact]
    public void WithoutRocketCountTheRocketsAreZeroAndTheProfileIsSentBeforeTheSave()
    {
        var store = Fresh();
        WithSocket();
        PlayerInfoController.rockets = 8;
        PlayerInfoController.password = "pw-for-server";
        var rec = Record();
        rec.Remove("rocketCount");
        PlayerInfoController.UpdateInfoWithServerdata(rec);
        Assert.Equal(0, PlayerInfoController.rockets);
        var sent = Assert.Single(TestGame.SentOfType(20));
        // One save, made when one packet was already in the log: the profile went out first. A
        // save before the sending would give 0 here.
        Assert.Equal(new[] { 1 }, store.packetsAtSave);
        var keys = sent.json.Select(kv => kv.Key).ToArray();
        // The order of the keys is checked along with their presence, so a new key in this packet
        // also needs a place in this list.
        Assert.Equal(new[] { "username", "id", "_type", "score", "total_collected_coins", "coins", "total_time", "avatar_id", "win", "lose", "weekpoint", "run_count", "e_mail", "pwd", "thisweekwin", "thisweeklose", "lastweekwin", "lastweeklose", "lastweekpoint", "thisweekruncount", "lastweekruncount", "heartCount", "rocketCount", "shieldCount", "payCount", "healthCount", "walletCount", "fb_add", "google_add", "c_email", "type" }, keys);
        Assert.Equal("srv-42", (string)sent.json["id"]!);
        Assert.Equal(0, (int)sent.json["rocketCount"]!);
        Assert.Equal(9000, (int)sent.json["total_collected_coins"]!);
    }

    /// <summary>
    /// Only the removed count drops to 0. The other still takes the record's value, 4 hearts or 5
    /// shields, so neither keeps the local 9.
    /// </summary>
    [Theory]
    [InlineData("heartCount")]
    [InlineData("shieldCount")]
    public void AbsentItemCountsBecomeZeroRatherThanKeepingTheLocalValue(string key)
    {
        Fresh();
        PlayerInfoController.hearts = 9;
        PlayerInfoController.shields = 9;
        var rec = Record();
        rec.Remove(key);
        PlayerInfoController.UpdateInfoWithServerdata(rec);
        Assert.Equal(key == "heartCount" ? 0 : 4, PlayerInfoController.hearts);
        Assert.Equal(key == "shieldCount" ? 0 : 5, PlayerInfoController.shields);
    }

    [Fact]
    public void AnInviteRewardOfZeroDoesNothingAndOptionalKeysDefault()
    {
        var store = Fresh();
        WithSocket();
        var rec = Record();
        rec["invite_reward"] = 0;
        foreach (var k in new[] { "confirm_email", "payCount", "healthCount", "walletCount" }) rec.Remove(k);
        // A leftover value shows that a missing confirm_email clears the field and does not merely
        // skip it.
        PlayerInfoController.gStaticInfo.confirmEmail = "stale";
        PlayerInfoController.UpdateInfoWithServerdata(rec);
        Assert.Empty(TestGame.Sent());
        Assert.Equal("", PlayerInfoController.gStaticInfo.confirmEmail);
        Assert.Equal(0, PlayerInfoController.gStaticInfo.healthCount);
        Assert.Single(store.packetsAtSave);
    }

    [Fact]
    public void AnUnreadableChatLogIsEmptiedWithoutBlockingTheMerge()
    {
        var store = Fresh();
        var rec = Record();
        // The key is present, so the merge passes the required-key check, but empty text is not
        // JSON. Such a chat log becomes empty, and the save still happens.
        rec["chat"] = "";
        PlayerInfoController.UpdateInfoWithServerdata(rec);
        Assert.Empty(PlayerInfoController.gStaticInfo.jMessage);
        Assert.Single(store.packetsAtSave);
    }
}
