/*
 * Plays the partner and invitation flows from a click or an opened link through to what leaves the
 * game. RecordingPartnerApps keeps the extras of each wallet launch, ScriptedHttp keeps the REST
 * requests and replies through answer, and Sent reads the outgoing socket packets. The constructor
 * resets the static state, installs these services and then builds the scene, after which the
 * tests reach the panels through their share fields and the player through P. REST replies take
 * effect on later frames, so a test steps the host before it checks their result.
 */
using System.Text.Json.Nodes;
using Karvex.Desktop;
using Karvex.Platform;
using Karvex.Tests.Accounts;
using P = Karvex.PlayerInfoController;
using Services = Karvex.Platform.Platform;

namespace Karvex.Tests.Partner;

/// <summary>A partner wallet that records what the game asks of it.</summary>
internal sealed class RecordingPartnerApps : IPartnerApps
{
    /// <summary>
    /// Each launch is kept as a list of pairs and not as a dictionary, because the tests check the
    /// order of the extras as well as their values.
    /// </summary>
    public readonly List<List<KeyValuePair<string, string>>> launches = new();
    public bool installed = true;

    public bool IsInstalled(string packageId) => installed;

    /// <summary>
    /// A launch that fails is not recorded, so the count of launches is the count of requests the
    /// wallet received.
    /// </summary>
    public bool Launch(string packageId, IReadOnlyDictionary<string, string> extras)
    {
        if (!installed) return false;
        launches.Add(extras.ToList());
        return true;
    }
}

/// <summary>The converter, the conversion panel, the link receivers and the invitation reward, on a scripted REST service.</summary>
[Collection("game")]
public sealed class PartnerPanelTests
{
    private readonly HeadlessHost host;
    private readonly ScriptedHttp http = new();
    private readonly RecordingPartnerApps wallet = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one. The reset
    /// comes first because it would otherwise undo the services set below, and the services precede
    /// the scene so that its components find them from their first frame.
    /// </summary>
    public PartnerPanelTests()
    {
        TestGame.ResetProcessState();
        RestApi.referralLinkSource = null;
        Services.Http = http;
        Services.PartnerApps = wallet;
        Services.DynamicLinks = new DesktopDynamicLinks();
        Services.Settings.restBase = "http://127.0.0.1:4999/";
        host = new HeadlessHost();
        GameScene.Build(host.scene);
        host.Step();
        Engine.share.mainScene!.SetActive(true);
    }

    /// <summary>
    /// True only if the object exists and it and all its parents are active. A name that is not in
    /// the scene also gives false.
    /// </summary>
    private static bool Shown(string name) => Engine.share.gameObject.scene!.Find(name) is { activeInHierarchy: true };

    /// <summary>
    /// Takes each outgoing packet whether or not a socket accepted it, since sent is not looked at,
    /// so these tests need no connection. The text must parse to a JSON object, or the cast throws.
    /// </summary>
    private static List<JsonObject> Sent() =>
        WebSocketManager.packetLog.Snapshot().Where(r => r.direction == "out").Select(r => (JsonObject)JsonNode.Parse(r.text)!).ToList();

    /// <summary>
    /// The balance has to exceed 250,000, not just reach it. At exactly 250,000 the panel therefore
    /// asks for 1 more and stays locked; at 100,000 it shows the plain difference, 150,000.
    /// </summary>
    [Theory]
    [InlineData(250_000, false, "1")]
    [InlineData(250_001, true, "0")]
    [InlineData(100_000, false, "150,000")]
    public void TheConverterOffersConversionOnlyPastTheMinimum(int coins, bool offered, string remaining)
    {
        P.coins = coins;
        Engine.share.converterPanel!.SetActive(true);
        host.StepFrames(2);
        var ui = UIVelmoraConverter.share;
        Assert.Equal(offered, ui.convertButton!.activeSelf);
        Assert.Equal(!offered, ui.lockButton!.activeSelf);
        Assert.Equal(remaining, ui.remainingCredit!.text);
        // the bar grows after half a second to just past the share of the minimum reached
        host.Advance(3f);
        // The bar may overshoot its target by one small step. For 100,000 coins the share is 0.4,
        // so anything from 0.4 to 0.411 passes.
        Assert.InRange(ui.progress!.fillAmount, Math.Min(1f, coins / 250_000f), Math.Min(1f, coins / 250_000f) + 0.011f);
    }

    [Fact]
    public void TheAmountTypedGoesToTheWalletWithTheRequestExtrasOrBelowTheMinimumShowsTheAlert()
    {
        P.coins = 300_000;
        P.username = "Big Bull";
        P.gStaticInfo.emailAdd = "u7Kx2";
        var panel = DeepLinkingUIManager.share;
        panel.OpenConversion();
        // The amount typed has a minimum of its own, 250, apart from the 250,000 balance the
        // converter asks for. 249 therefore fails although the player holds 300,000.
        panel.convertAmount!.SetText("249");
        panel.ConvertbuttonClicked(1);
        Assert.True(Engine.share.minConversionAlert!.activeSelf);
        Assert.Empty(wallet.launches);
        Engine.share.minConversionAlert.SetActive(false);

        panel.convertAmount.SetText("250");
        panel.ConvertbuttonClicked(1);
        var extras = Assert.Single(wallet.launches);
        Assert.Equal(new[] { "app", "username", "email", "credits", "address", "method" }, extras.Select(e => e.Key));
        // The space in the name is sent as an underscore, and the address is left empty because
        // the wallet supplies it in its reply.
        Assert.Equal(new[] { "Karvex", "Big_Bull", "u7Kx2", "250", "", "credits_vt" }, extras.Select(e => e.Value));

        // tokens back: the whole balance, another order of extras
        DeeplinkBuyCredit.share.ConvertButtonClicked(1);
        // This direction ignores the typed amount and offers the full balance. Its key order
        // differs from the conversion's, so the two sets of extras cannot be merged without
        // changing what the wallet receives.
        Assert.Equal(new[] { "app", "username", "email", "method", "credits", "address" }, wallet.launches[1].Select(e => e.Key));
        Assert.Equal("300000", wallet.launches[1].First(e => e.Key == "credits").Value);

        // no wallet on this machine: the alert of the conversion panel
        wallet.installed = false;
        panel.ConvertbuttonClicked(1);
        Assert.True(panel.alert!.activeSelf);
    }

    [Fact]
    public void TheWalletsReplyIsConfirmedAndReportedAndTheServersAnswerDecides()
    {
        P.coins = 600_000;
        var panel = DeepLinkingUIManager.share;
        panel.OpenConversion();
        panel.convertAmount!.SetText("500");
        // The wallet has to be asked first: a reply without a request before it is ignored, as the
        // next test shows.
        panel.ConvertbuttonClicked(1);
        // names are matched whole: "iv" inside a user name or an address is not the nonce
        DeepLinkReceiver.share.OnDeepLinkURLOpened(
            "karvex://partner/reply?app=Karvex&address=VTdiv9&username=Olivia%20Bull&credits=500&passphrase=pp1&iv=n0nce&secret=s1g&timestamp=1700000000");
        Assert.True(panel.confirmUI!.activeInHierarchy);
        Assert.Equal("500 Credit", panel.confirmMyCoins!.text);
        Assert.Equal("500 VT", panel.confirmMyTockens!.text);
        Assert.Equal("VTdiv9", panel.myAddress!.text);
        Assert.DoesNotContain("pp1", panel.nPassphraseText!.text);
        // The three proof values of the link are gathered into one JSON text. It is passed on
        // unchanged as the "keys" field of the report.
        Assert.Equal("""{"iv":"n0nce","secret":"s1g","timestamp":"1700000000"}""", panel.nKey);

        // The credits address gets the result of the conversion and any other address a player
        // record. Both give 599,500, so a later refresh of the player does not disturb the
        // balance.
        http.answer = (_, url) => url.EndsWith("credits", StringComparison.Ordinal)
            ? ScriptedHttp.Ok("""{"recorded":true,"credits":500,"balance":599500}""")
            : ScriptedHttp.Ok("""{"username":"x","credits":599500,"email":""}""");
        panel.ConfirmButtonClicked(1);
        panel.ConfirmButtonClicked(1); // a double click reports once
        host.StepFrames(5);
        var reports = http.requests.Where(r => r.url.EndsWith("credits", StringComparison.Ordinal)).ToList();
        var report = Assert.Single(reports);
        Assert.Equal(new[] { "username", "address", "credits", "passphrase", "approved", "keys", "method" }, report.fields.Select(f => f.Key));
        // The user name comes from the link, with its space turned into an underscore, and not
        // from the player signed in.
        Assert.Equal(new[] { "Olivia_Bull", "VTdiv9", "500", "pp1", "true", panel.nKey, "credits_vt" }, report.fields.Select(f => f.Value));
        Assert.True(panel.successUI!.activeInHierarchy);
        // 600,000 less the 500 converted, applied only after the server has recorded the report.
        Assert.Equal(599_500, P.coins);
        // The passphrase and the secret travel in both the link and the report, so either path
        // could leak them into the log.
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("pp1", StringComparison.Ordinal) || l.Contains("s1g", StringComparison.Ordinal));

        // a refusal: nothing is deducted and the reason is shown
        panel.CloseSuccessUI();
        panel.OpenConversion();
        panel.convertAmount.SetText("700");
        panel.ConvertbuttonClicked(1);
        // Opens the confirmation directly with the reply's values, which skips the link parsing
        // already covered above.
        panel.OpenConfirmUI("x", "VTdiv9", "700", "true", "pp", "{}");
        http.answer = (_, _) => ScriptedHttp.Status(409, """{"error":"this approval was already used"}""");
        panel.ConfirmButtonClicked(1);
        host.StepFrames(5);
        Assert.True(panel.refusedUI!.activeInHierarchy);
        Assert.Contains("already used", panel.state!.text);
        Assert.Equal(599_500, P.coins);
    }

    [Fact]
    public void AReplyNobodyAskedForAndShortTestMessagesAreIgnored()
    {
        var panel = DeepLinkingUIManager.share;
        // The link is complete enough to be read, but no conversion was requested, so it must not
        // open the confirmation.
        DeepLinkReceiver.share.OnDeepLinkURLOpened("karvex://partner/reply?app=Karvex&credits=9999&iv=a&secret=b&timestamp=1");
        Assert.False(Shown("confirmUI"));
        DeepLinkReceiver.share.OnDeepLinkURLOpened(new string('x', 100_000));
        Assert.False(Shown("confirmUI"));

        panel.OpenConversion();
        panel.convertAmount!.SetText("300");
        P.coins = 1000;
        panel.ConvertbuttonClicked(1);
        // The text is split at "~" and needs six parts: address, user name, credits, passphrase,
        // keys and approval. With five it is ignored, and the pending request survives, as the
        // complete message after it is still accepted.
        DeepLinkReceiver.share.TEST("VTa~Neo~300~pass~{}");
        Assert.False(panel.confirmUI!.activeInHierarchy);
        DeepLinkReceiver.share.TEST("VTa~Neo~300~pass~{\"iv\":\"1\"}~true");
        Assert.True(panel.confirmUI.activeInHierarchy);
        Assert.Equal(("Neo", "VTa", "300", "pass", "{\"iv\":\"1\"}", "true"), (panel.nUsername, panel.nAddress, panel.nCredit, panel.nPass, panel.nKey, panel.nApprove));
    }

    [Fact]
    public void ReferralLinksCarryTheRecordIdAndOpenedInvitationsAreReported()
    {
        P.gStaticInfo.dataId = "abc123";
        var link = DynamicLinkManager.share.GetReferralLink();
        Assert.EndsWith("referralabc123", link);
        // The REST side must give the same link as the manager, or the invitations sent by the two
        // would differ.
        Assert.Equal(link, RestApi.ReferralLink());

        var links = (DesktopDynamicLinks)Services.DynamicLinks!;
        var domain = Services.Settings.dynamicLinkDomain;
        Assert.True(links.TryOpen(link, domain));
        var target = Services.Settings.deepLinkTarget;
        // The packet of kind 30 reports the target inside the dynamic link, not the link as
        // opened.
        Assert.Equal(target + "referralabc123", (string?)Sent().Last(p => (int)p["type"]! == 30)["inviter"]);

        // a dynamic link whose target has no "invite" sends nothing; other links are not dynamic links
        int before = Sent().Count;
        // True means only that the link belongs to the domain. Its target holds no invitation, so
        // the count of packets taken before stays the same.
        Assert.True(links.TryOpen(domain + "/?apn=a&ibi=b&link=" + Uri.EscapeDataString("http://elsewhere/x"), domain));
        Assert.False(links.TryOpen("karvex://partner/reply?x=1", domain));
        Assert.Equal(before, Sent().Count);
        // the mail invitation's link reports what the server added to it (its code); the link as shared, nothing
        links.TryOpen(DynamicLinkManager.share.GetInvitationLink(), domain);
        Assert.Equal("", (string?)Sent().Last()["inviter"]);
        links.TryOpen(DynamicLinkManager.share.GetInvitationLink() + "-0123456789abcdef01234567", domain);
        Assert.Equal("-0123456789abcdef01234567", (string?)Sent().Last()["inviter"]);
    }

    [Fact]
    public void AnInvitationRewardIsRecordedAndShownExceptDuringARun()
    {
        P.username = "Owner";
        http.answer = (_, _) => ScriptedHttp.Ok("{}");
        // A reward without a user name is still recorded, with an empty referee.
        Engine.share.RewardReceived(new JsonObject());
        host.StepFrames(3);
        var record = Assert.Single(http.requests, r => r.url.EndsWith("referrals", StringComparison.Ordinal));
        Assert.Equal(new[] { ("referrer", "Owner"), ("referee", "") }, record.fields.Take(2).Select(f => (f.Key, f.Value)));
        Assert.True(Engine.share.rewardObj!.activeSelf);

        Engine.share.rewardObj.SetActive(false);
        Engine.share.gameScene!.SetActive(true);
        // While the game scene is active the reward is reported to the server as before, and only
        // the panel is held back so that it does not cover the run.
        Engine.share.RewardReceived(new JsonObject { ["username"] = "Friend" });
        host.StepFrames(3);
        Assert.Equal("Friend", http.requests.Last(r => r.url.EndsWith("referrals", StringComparison.Ordinal)).fields[1].Value);
        Assert.False(Engine.share.rewardObj.activeSelf);
    }

    [Fact]
    public void ARecordThatSaysARewardWasEarnedShowsItAndSavesTheLogin()
    {
        http.answer = (_, _) => ScriptedHttp.Ok("{}");
        var rec = Karvex.Tests.Core.ServerMergeTests.Record();
        // This field alone makes merging the server record behave like a received reward, with the
        // same panel and the same report.
        rec["invite_reward"] = 1;
        P.UpdateInfoWithServerdata(rec);
        host.StepFrames(3);
        Assert.True(Engine.share.rewardObj!.activeSelf);
        Assert.Single(http.requests, r => r.url.EndsWith("referrals", StringComparison.Ordinal));
        // The test never sets a user name, so queen_bee has to come from the merged record. The
        // login must be saved after the merge for the packet to carry it.
        Assert.Contains(Sent(), p => (int)p["type"]! == 20 && (string?)p["username"] == "queen_bee");
    }

    [Fact]
    public void APartnerLinkCountsItsVisitAndOpensItsPage()
    {
        // The cast relies on the reset having installed a recording browser, as this class does
        // not set one itself.
        var browser = (RecordingBrowser)Services.Browser;
        Engine.share.converterPanel!.SetActive(true);
        host.Step();
        var partner = Engine.share.converterPanel.Find("partnerLinks")!.GetComponent<UIPartmerManager>()!;
        partner.VelmoraWalletClicked();
        partner.VelmoraHealthClicked();
        partner.VelmoraHealthClicked();
        // Wallet, health and pay are counted separately: one click, two clicks and none.
        Assert.Equal((1, 2, 0), (P.gStaticInfo.walletCount, P.gStaticInfo.healthCount, P.gStaticInfo.payCount));
        // The count is also written to the preferences, not only held in memory.
        Assert.Equal(2, Services.Preferences.GetInt("HEALTH", 0));
        // The slash is trimmed so that a site address ending in one does not give a double slash
        // before the page.
        Assert.Equal(Services.Settings.gameWebSite.TrimEnd('/') + "/health", browser.opened.Last());
        // Every click saves the counts to the server in a packet of kind 20, so three clicks make
        // three packets, even for the same partner.
        Assert.Equal(3, Sent().Count(p => (int)p["type"]! == 20));
    }

    [Fact]
    public void TheProfilesReferralButtonShowsTheLinkToASignedInPlayerOnly()
    {
        P.gStaticInfo.dataId = "77";
        // A record id alone does not count as signed in: the panel stays shut until loginMode is
        // true.
        ProfileUIManager.share!.ReferralLinkButtonClicked();
        Assert.False(Engine.share.referralPanel!.activeSelf);

        Engine.share.loginMode = true;
        ProfileUIManager.share!.ReferralLinkButtonClicked();
        // The panel needs a frame after it is shown before its link text can be read.
        host.Step();
        Assert.True(Engine.share.referralPanel.activeInHierarchy);
        Assert.EndsWith("referral77", UIReferralLinkManager.share.referralLink!.text);
        UIReferralLinkManager.share.CopyButtonClicked();
        Assert.Equal(UIReferralLinkManager.share.referralLink.text, Services.Clipboard.GetText());
    }
}
