/*
 * Builds the partner screens in code: each builder makes a panel, adds the component that runs it,
 * places labels and buttons on the panel's card, and hands the ones the component must change to
 * its fields. The converter comes from its own hook, BuildConverterPanel, and reaches BuildPartner
 * only through the engine's converterPanel, so that hook has to run first for the two to be
 * joined. Button handlers are bound to component instances, so each component is created before
 * its buttons. The Paint methods are callbacks for Painter nodes; they keep no state and work out
 * their shapes from the rectangle they are given.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The partner room's part of the scene: the converter, the conversion panel with its views, the window that
/// brings tokens back, the referral panel, the invitation reward panel and the two link receivers.
/// </summary>
public static partial class GameScene
{
    static partial void BuildPartner(GameSceneContext ctx)
    {
        // The conversion panel is built before the code that needs it: the converter, the engine
        // and the link receiver all get the same object.
        var e = ctx.engine;
        var root = ctx.root;

        // A node without size, there only to carry the component, whose Awake registers
        // GetReferralLink as the link source of RestApi.
        var links = Ui.Node("DynamicLinkManager", root, 0, 0, 0, 0);
        links.AddComponent(new DynamicLinkManager());

        var deep = BuildDeepLinkPanel(root);
        BuildBuyCreditWindow(root);
        // If no converter panel was stored on the engine, the pattern fails quietly and no
        // converter gets its way to the conversion panel.
        if (e.converterPanel?.GetComponent<UIVelmoraConverter>() is { } converter) converter.deeplinkingobj = deep;
        e.deepLinkPage = deep;
        e.referralPanel = BuildReferralPanel(root);
        // RewardReceived activates this panel through the engine, but not while a race scene is
        // active.
        e.rewardObj = BuildRewardPanel(root, e);

        var receiver = Ui.Node("DeepLinkReceiver", root, 0, 0, 0, 0);
        // deepLinking is set in the initializer, so the receiver already holds its panel when it
        // joins the node; onDeeplink does nothing but activate that panel.
        var r = receiver.AddComponent(new DeepLinkReceiver { deepLinking = deep });
        r.state = Ui.Text(receiver, "deepLinkState", "", 0, 0, 10, 10, 10, Theme.TextDim);
    }

    /// <summary>The converter, one of the main page's panels (opened and closed by the main page).</summary>
    static partial void BuildConverterPanel(MainPagePanel slot)
    {
        // The close action looks up MainPageUIManager.share when it is clicked, so the main page
        // manager need not exist while the panel is built.
        slot.obj = BuildConverter(slot.parent, slot.name, () => MainPageUIManager.share.CloseConverterUI());
        // BuildPartner reads this field to find the UIVelmoraConverter; without it the converter
        // is never given the conversion panel.
        slot.engine.converterPanel = slot.obj;
    }

    private static SceneObject BuildConverter(SceneObject parent, string name, Action close)
    {
        var panel = Ui.Panel(parent, name, "CREDIT CONVERTER", 940, 580, DrawLayers.Panel, close);
        // The card is looked up by the panel's name plus "Card", so a renamed panel needs its
        // lookup renamed too. Child positions count from the parent's centre, with y growing
        // downwards.
        var card = panel[name + "Card"];
        var ui = panel.AddComponent(new UIVelmoraConverter());

        var art = Ui.Node("converterArt", card, -300, -130, 260, 150);
        art.AddComponent(new Painter(PaintExchange));
        Ui.Text(card, "converterIntro", "Turn your credits into <color=#40D2FF><b>VT</b></color>, the token of the partner wallet,\nand bring VT back as credits.",
            130, -160, 560, 80, 24, Theme.Text);
        Ui.Text(card, "currentCreditCaption", "YOUR BALANCE", 130, -96, 560, 30, 20, Theme.TextDim, bold: true);
        ui.currentCredit = Ui.Text(card, "currentCredit", "0", 130, -58, 560, 46, 42, Theme.Gold, bold: true, outline: Theme.GoldDeep.Darker(0.5f));

        // Read once while building: the caption keeps this figure even if the configuration
        // changes later. Without a configuration manager it names 250000.
        int min = GameConfigManager.share != null ? GameConfigManager.share.conversionMin : 250000;
        Ui.Text(card, "progressCaption", "Progress to the conversion minimum of " + Engine.GetCoinFormat(min) + " credits", 0, 0, 760, 30, 22, Theme.TextDim);
        var bar = Ui.Node("progress", card, 0, 40, 740, 34);
        ui.progress = bar.AddComponent(new Image
        {
            color = Theme.Gain,
            fillMethod = FillMethod.Horizontal,
            fillAmount = 0,
            cornerRadius = 16,
            background = Theme.Night,
            border = Theme.Gold.WithAlpha((byte)160),
        });
        Ui.Text(card, "remainingCaption", "Credits still needed:", -160, 84, 300, 30, 22, Theme.TextDim, TextAlign.Right);
        ui.remainingCredit = Ui.Text(card, "remainingCredit", "0", 150, 84, 300, 30, 24, Theme.Text, TextAlign.Left, true);

        // This button and the LOCKED one below take the same place and size (-190, 150, 330 by
        // 68), so only one of them can usefully be active. Both go to the component as scene
        // objects.
        ui.convertButton = Ui.Button(card, "convertButton", "CONVERT TO VT", -190, 150, 330, 68, Theme.Gain.Darker(0.8f), ui.ConvertButtonClicked, 28).gameObject;
        // A click here only opens the engine's minimum-conversion alert; it starts no conversion.
        var locked = Ui.Button(card, "lockButton", "LOCKED", -190, 150, 330, 68, Theme.Disabled, () => Engine.share?.minConversionAlert?.SetActive(true), 28);
        var lockIcon = Ui.Node("lockIcon", locked.gameObject, -120, -2, 34, 38);
        lockIcon.AddComponent(new Painter(PaintLock));
        ui.lockButton = locked.gameObject;
        Ui.Button(card, "buyCreditButton", "VT TO CREDITS", 190, 150, 330, 68, Theme.Cyan.Darker(0.6f), ui.BuyCreditButtonClicked, 28);

        // the partner's products and the wallet's download page
        var partner = Ui.Node("partnerLinks", card, 0, 236, 860, 60);
        // The three product buttons act on this separate component, while GET THE WALLET in the
        // same row calls the converter's own handler.
        var pm = partner.AddComponent(new UIPartmerManager());
        Ui.Button(partner, "walletLinkButton", "WALLET", -320, 0, 180, 52, Theme.Purple, pm.VelmoraWalletClicked, 22);
        Ui.Button(partner, "payLinkButton", "PAY", -125, 0, 180, 52, Theme.Purple, pm.VelmoraPayClicked, 22);
        Ui.Button(partner, "healthLinkButton", "HEALTH", 70, 0, 180, 52, Theme.Purple, pm.VelmoraHealthClicked, 22);
        Ui.Button(partner, "getAppButton", "GET THE WALLET", 300, 0, 230, 52, Theme.GoldDeep, ui.GetAppButtonClicked, 22);
        return panel;
    }

    private static SceneObject BuildDeepLinkPanel(SceneObject root)
    {
        var panel = Ui.Panel(root, "deepLinking", "SEND CREDITS TO THE WALLET", 780, 500, DrawLayers.Popup + 10, null);
        var card = panel["deepLinkingCard"];
        var ui = panel.AddComponent(new DeepLinkingUIManager());
        // The panel gets no close action of its own above, because ui exists only after it. Back
        // and the corner button both go through CloseUI, which returns to the empty amount view
        // before hiding, so the next opening does not show an old result.
        panel.AddComponent(new BackAction { onBack = ui.CloseUI });
        Ui.CloseButton(card, "deepLinkingClose", 370, -230, ui.CloseUI);

        // amount entry
        var convert = Ui.Node("convertUI", card, 0, 20, 760, 420);
        Ui.Text(convert, "myBalanceCaption", "YOUR BALANCE", 0, -150, 400, 30, 20, Theme.TextDim, bold: true);
        ui.myBalance = Ui.Text(convert, "myBalance", "0", 0, -112, 400, 46, 42, Theme.Gold, bold: true, outline: Theme.GoldDeep.Darker(0.5f));
        // The 250 is plain text. ConvertbuttonClicked compares with
        // UIVelmoraConverter.MinimumAmount, so a change there does not reach this caption.
        Ui.Text(convert, "convertAmountCaption", "Credits to convert (at least 250):", 0, -54, 600, 30, 22, Theme.Text);
        var field = Ui.Node("convertAmount", convert, 0, 0, 360, 60);
        // Ten characters are enough for the largest int, 2147483647, but also admit 9999999999,
        // which int.TryParse rejects; ConvertbuttonClicked then returns without a message. For
        // credits to VT this field is read again on confirmation, not a stored copy.
        ui.convertAmount = field.AddComponent(new InputField { characterLimit = 10, placeholder = "e.g. 1000", color = Theme.Text, fontSize = 30 });
        Ui.Text(convert, "convertRate", "1 credit = 1 VT", 0, 52, 400, 28, 20, Theme.TextDim);
        // Argument 1 checks the amount and launches the wallet; 0, on the cancel button, hides the
        // panel at once without resetting its views.
        Ui.Button(convert, "convertSendButton", "OPEN THE WALLET", -170, 130, 300, 66, Theme.Gain.Darker(0.8f), () => ui.ConvertbuttonClicked(1), 26);
        Ui.Button(convert, "convertCancelButton", "CANCEL", 170, 130, 300, 66, Theme.Loss.Darker(0.8f), () => ui.ConvertbuttonClicked(0), 26);

        // confirmation of the wallet's approval
        var confirm = Ui.Node("confirmUI", card, 0, 20, 760, 420, false);
        Ui.Text(confirm, "confirmCaption", "<b>THE WALLET APPROVED</b>", 0, -160, 600, 34, 26, Theme.Gain);
        // OpenConfirmUI writes one amount both here and to the VT label, which matches the fixed
        // rate of one to one.
        ui.confirmMyCoins = Ui.Text(confirm, "confirmMyCoins", "", -190, -104, 300, 44, 34, Theme.Gold, bold: true);
        var arrow = Ui.Node("confirmArrow", confirm, 0, -104, 60, 40);
        arrow.AddComponent(new Painter(PaintArrow));
        ui.confirmMyTockens = Ui.Text(confirm, "confirmMyTockens", "", 190, -104, 300, 44, 34, Theme.Cyan, bold: true);
        ui.myAddress = Row(confirm, "myAddress", "Wallet address", -40);
        ui.nCreditsText = Row(confirm, "nCreditsText", "Approved amount", 0);
        // More than display: SendConvertRequest sends this label's text, in lower case, as the
        // "approved" field and uses nApprove only when the label is missing. Any wording added to
        // the label would go to the server.
        ui.nApprovedText = Row(confirm, "nApprovedText", "Approved", 40);
        // Shows asterisks instead of the passphrase, at most 24: a text of 8 characters gives 8,
        // one of 30 gives 24.
        ui.nPassphraseText = Row(confirm, "nPassphraseText", "Passphrase", 80);
        // Kept by the component, which disables it while the report is being sent and enables it
        // again when the answer is in. The awaitingConfirm flag, not the button, is what limits an
        // approval to one report.
        ui.confirmButton = Ui.Button(confirm, "confirmButton", "CONFIRM", -170, 150, 300, 66, Theme.Gain.Darker(0.8f), () => ui.ConfirmButtonClicked(1), 28);
        Ui.Button(confirm, "confirmCancelButton", "CANCEL", 170, 150, 300, 66, Theme.Loss.Darker(0.8f), () => ui.ConfirmButtonClicked(0), 28);

        // success and refusal
        var success = Ui.Node("successUI", card, 0, 20, 760, 420, false);
        var tick = Ui.Node("successTick", success, 0, -110, 110, 110);
        tick.AddComponent(new Painter(PaintTick));
        ui.successText = Ui.Text(success, "successText", "", 0, 10, 680, 80, 28, Theme.Text);
        Ui.Button(success, "successOkButton", "GREAT", 0, 130, 300, 66, Theme.Gain.Darker(0.8f), ui.CloseSuccessUI, 28);

        // Serves two cases: a refusal in the wallet, and a failed report to the server. Both write
        // their reason into refusedReason before the player reads it.
        var refused = Ui.Node("refusedUI", card, 0, 20, 760, 420, false);
        Ui.Text(refused, "refusedTitle", "<b>CONVERSION REFUSED</b>", 0, -120, 600, 40, 32, Theme.Loss);
        ui.refusedReason = Ui.Text(refused, "refusedReason", "", 0, -10, 680, 110, 26, Theme.Text);
        Ui.Button(refused, "refusedOkButton", "OK", 0, 130, 300, 66, Theme.NavyLight, ui.CloseUI, 28);

        // Placed on the card and not inside a view, so the status line stays visible while the
        // four views replace each other.
        ui.state = Ui.Text(card, "deepLinkingState", "", 0, 222, 720, 36, 20, Theme.TextDim);

        // the partner wallet is not there
        var alert = Ui.Panel(panel, "partnerMissingAlert", "WALLET NOT FOUND", 640, 340, DrawLayers.Popup + 20, null);
        // The alert is a child of the conversion panel and is drawn ten layers above it, so it
        // covers the amount entry when the wallet cannot be started.
        var ac = alert["partnerMissingAlertCard"];
        Ui.Text(ac, "partnerMissingText", "The partner wallet could not be opened.\nInstall it, then try again.", 0, -30, 560, 90, 26, Theme.Text);
        Ui.Button(ac, "partnerMissingGetButton", "GET THE WALLET", -140, 100, 250, 60, Theme.GoldDeep,
            () => Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.partnerDownloadPage), 22);
        Ui.Button(ac, "partnerMissingOkButton", "OK", 140, 100, 250, 60, Theme.NavyLight, () => alert.SetActive(false), 24);
        alert.AddComponent(new BackAction { onBack = () => alert.SetActive(false) });
        ui.alert = alert;
        // The component reaches its views through null-conditional calls: a view left out here
        // would simply not appear, with no error.
        ui.convertUI = convert;
        ui.confirmUI = confirm;
        ui.successUI = success;
        ui.refusedUI = refused;
        return panel;
    }

    /// <summary>
    /// Adds a caption and value side by side and returns the value label for the component to fill.
    /// The caption spans -320 to -20 and the value 10 to 380, which ends exactly at the right edge
    /// of the 760 wide view.
    /// </summary>
    private static Label Row(SceneObject parent, string name, string caption, float y)
    {
        Ui.Text(parent, name + "Caption", caption + ":", -170, y, 300, 32, 22, Theme.TextDim, TextAlign.Right);
        var l = Ui.Text(parent, name, "", 195, y, 370, 32, 22, Theme.Text, TextAlign.Left, true);
        // Wallet addresses and amounts differ in length, so the text size may adapt to the fixed
        // box.
        l.bestFit = true;
        return l;
    }

    private static SceneObject BuildBuyCreditWindow(SceneObject root)
    {
        // Declared before it is assigned because the close lambda captures the variable; C#
        // rejects its use inside its own initializer. The lambda runs only on a later click, when
        // the panel is set.
        SceneObject panel = null!;
        panel = Ui.Panel(root, "buyCreditWindow", "VT TO CREDITS", 700, 420, DrawLayers.Popup + 10, () => panel.SetActive(false));
        var card = panel["buyCreditWindowCard"];
        var ui = panel.AddComponent(new DeeplinkBuyCredit());
        // Back takes the same path as CANCEL, through the component, while the panel's own close
        // action only hides the window.
        panel.AddComponent(new BackAction { onBack = () => ui.ConvertButtonClicked(0) });
        var art = Ui.Node("buyCreditArt", card, 0, -100, 220, 110);
        // The lambda selects the overload with the back flag, for the arrow colours of the return
        // direction.
        art.AddComponent(new Painter((r, rect) => PaintExchange(r, rect, true)));
        Ui.Text(card, "buyCreditBalanceCaption", "YOUR BALANCE", -120, -10, 240, 30, 20, Theme.TextDim, bold: true);
        ui.myBalance = Ui.Text(card, "buyCreditBalance", "0", 120, -10, 280, 40, 34, Theme.Gold, TextAlign.Left, true);
        Ui.Text(card, "buyCreditHint", "The wallet asks how many VT to bring back as credits.", 0, 44, 620, 30, 22, Theme.Text);
        Ui.Button(card, "buyCreditAskButton", "OPEN THE WALLET", -150, 130, 270, 64, Theme.Gain.Darker(0.8f), () => ui.ConvertButtonClicked(1), 24);
        Ui.Button(card, "buyCreditCancelButton", "CANCEL", 150, 130, 270, 64, Theme.Loss.Darker(0.8f), () => ui.ConvertButtonClicked(0), 24);
        return panel;
    }

    private static SceneObject BuildReferralPanel(SceneObject root)
    {
        // Assigned in two steps for the same reason as in the buy-credit window: the close lambda
        // captures it.
        SceneObject panel = null!;
        panel = Ui.Panel(root, "referralPanel", "INVITE FRIENDS", 860, 470, DrawLayers.Popup, () => panel.SetActive(false));
        var card = panel["referralPanelCard"];
        var ui = panel.AddComponent(new UIReferralLinkManager());
        panel.AddComponent(new BackAction { onBack = () => panel.SetActive(false) });
        var gift = Ui.Node("referralGift", card, -320, -110, 120, 120);
        gift.AddComponent(new Painter(PaintRewardGift));
        Ui.Text(card, "referralIntro", "Share your link. When a friend starts Karvex through it\nfor the first time, you get a credit reward.",
            70, -120, 640, 80, 24, Theme.Text);
        var box = Ui.Node("referralLinkBox", card, 0, -10, 780, 64);
        box.AddComponent(new Image { color = Theme.Night, cornerRadius = 14, border = Theme.Cyan.WithAlpha((byte)150) });
        ui.referralLink = Ui.Text(box, "referralLink", "", 0, 0, 750, 52, 20, Theme.Cyan);
        // Keeps a long link on a single line, as the box is only 52 high.
        ui.referralLink.wrap = false;
        Ui.Button(card, "copyLinkButton", "COPY", -260, 110, 220, 64, Theme.Purple, ui.CopyButtonClicked, 26);
        Ui.Button(card, "shareLinkButton", "SHARE BY MAIL", 0, 110, 240, 64, Theme.Cyan.Darker(0.6f), ui.ShareButtonClicked, 24);
        Ui.Button(card, "doneLinkButton", "DONE", 260, 110, 220, 64, Theme.Gain.Darker(0.8f), ui.DoneButtonClicked, 26);
        // The "Link copied!" note starts hidden and is handed to the component through linkcopy.
        var copied = Ui.Node("linkcopy", card, 0, 52, 300, 40, false);
        copied.AddComponent(new Image { color = Theme.Gain.Darker(0.6f), cornerRadius = 18 });
        copied.AddComponent(new LinkState());
        Ui.Text(copied, "linkcopyText", "Link copied!", 0, -1, 280, 34, 22, Theme.Text, bold: true);
        ui.linkcopy = copied;
        return panel;
    }

    private static SceneObject BuildRewardPanel(SceneObject root, Engine e)
    {
        // Close, back and COLLECT all call CloseRewardPanel, because it also reads the balance
        // again; just hiding the panel would leave the old balance on screen. Its layer lies above
        // the conversion panel and the missing-wallet alert.
        var panel = Ui.Panel(root, "rewardObj", "INVITATION REWARD", 700, 440, DrawLayers.Popup + 30, e.CloseRewardPanel);
        var card = panel["rewardObjCard"];
        panel.AddComponent(new BackAction { onBack = e.CloseRewardPanel });
        var gift = Ui.Node("rewardGift", card, 0, -90, 150, 150);
        gift.AddComponent(new Painter(PaintRewardGift));
        Ui.Text(card, "rewardText", "A friend started Karvex through your link!\nYour reward is added to your balance.", 0, 40, 620, 80, 26, Theme.Text);
        Ui.Button(card, "rewardCollectButton", "COLLECT", 0, 140, 280, 66, Theme.Gain.Darker(0.8f), e.CloseRewardPanel, 28);
        return panel;
    }

    // ---------------------------------------------------------------- art

    /// <summary>A VT token: a cyan hexagon with a "V" stamp.</summary>
    private static void PaintToken(IRenderer r, float cx, float cy, float rad)
    {
        // Drawn from back to front, so the order matters: shadow, dark rim, face, dark ring, inner
        // face. With rad 50 the radii are 50, 50, 42, 33 and 28, which leaves a ring 5 wide.
        r.Poly(cx + 2, cy + 3, 6, rad, 0, Theme.Shadow);
        r.Poly(cx, cy, 6, rad, 0, Theme.Cyan.Darker(0.55f));
        r.Poly(cx, cy - 1, 6, rad * 0.84f, 0, Theme.Cyan);
        r.Poly(cx, cy - 1, 6, rad * 0.66f, 0, Theme.Cyan.Darker(0.25f));
        r.Poly(cx, cy - 1, 6, rad * 0.56f, 0, Theme.Cyan);
        float s = rad * 0.85f;
        // The measured width centres the letter across; down the token, half the font size serves
        // as half its height.
        var m = r.MeasureText("V", s, true);
        r.Text("V", cx - m.X / 2, cy - 1 - s / 2, s, Theme.Navy, true);
    }

    /// <summary>
    /// Painter takes a callback with two parameters, and a method with an optional third would not
    /// convert to it, hence this overload.
    /// </summary>
    private static void PaintExchange(IRenderer r, RectF rect) => PaintExchange(r, rect, false);

    /// <summary>Coins on one side, tokens on the other, and the arrows between them.</summary>
    private static void PaintExchange(IRenderer r, RectF rect, bool back)
    {
        // The smaller limit wins: 260 by 150 gives min(51, 41.6) = 41.6. The width limit keeps
        // room for the arrows: they run from 105.8 to 154.2 in that case, and the gap closes only
        // below a width of about 52.
        float rad = Math.Min(rect.height * 0.34f, rect.width * 0.16f);
        float lx = rect.x + rad + 6, rx = rect.xMax - rad - 6, cy = rect.center.Y;
        r.Circle(lx, cy, rad * 1.5f, Theme.Gold.WithAlpha((byte)30));
        r.Circle(rx, cy, rad * 1.5f, Theme.Cyan.WithAlpha((byte)30));
        Ui.PaintCoin(r, lx - rad * 0.35f, cy + rad * 0.25f, rad * 0.8f);
        Ui.PaintCoin(r, lx + rad * 0.3f, cy - rad * 0.2f, rad * 0.8f);
        PaintToken(r, rx - rad * 0.3f, cy + rad * 0.25f, rad * 0.8f);
        PaintToken(r, rx + rad * 0.3f, cy - rad * 0.2f, rad * 0.8f);
        float ax0 = lx + rad * 1.4f, ax1 = rx - rad * 1.4f;
        // The flag swaps the arrow colours only; coins stay on the left, tokens on the right, and
        // both arrows keep their directions.
        var top = back ? Theme.Cyan : Theme.Gold;
        var bottom = back ? Theme.Gold : Theme.Cyan;
        // The shaft stops 10 short of the tip but reaches 4 into the head, so there is no gap and
        // the point stays sharp.
        r.Line(ax0, cy - 10, ax1 - 10, cy - 10, 5, top);
        r.Triangle(new Vector2(ax1 - 14, cy - 20), new Vector2(ax1 - 14, cy), new Vector2(ax1, cy - 10), top);
        r.Line(ax0 + 10, cy + 12, ax1, cy + 12, 5, bottom.WithAlpha((byte)150));
        r.Triangle(new Vector2(ax0 + 14, cy + 2), new Vector2(ax0 + 14, cy + 22), new Vector2(ax0, cy + 12), bottom.WithAlpha((byte)150));
    }

    private static void PaintArrow(IRenderer r, RectF rect)
    {
        float cy = rect.center.Y;
        // On the 60 wide node the shaft runs from 4 to 44 and the head from 40 to 60, again
        // overlapping by 4.
        r.Line(rect.x + 4, cy, rect.xMax - 16, cy, 6, Theme.Text);
        r.Triangle(new Vector2(rect.xMax - 20, cy - 13), new Vector2(rect.xMax - 20, cy + 13), new Vector2(rect.xMax, cy), Theme.Text);
    }

    private static void PaintLock(IRenderer r, RectF rect)
    {
        float cx = rect.center.X;
        // The full ring is drawn first and the body then covers its lower part, leaving an arch.
        // At 34 by 38 the ring reaches down to about 23.9 and the body starts at about 16.
        r.CircleLines(cx, rect.y + rect.height * 0.36f, rect.width * 0.3f, 4, Theme.Text);
        r.RoundRect(rect.x + 2, rect.y + rect.height * 0.42f, rect.width - 4, rect.height * 0.56f, 5, Theme.Text);
        // The keyhole has the colour of the LOCKED button behind the icon, so it looks cut
        // through; change the two together.
        r.Circle(cx, rect.y + rect.height * 0.68f, 4, Theme.Disabled);
    }

    private static void PaintTick(IRenderer r, RectF rect)
    {
        var c = rect.center;
        float rad = rect.width / 2;
        r.Circle(c.X, c.Y, rad, Theme.Gain.WithAlpha((byte)60));
        r.Circle(c.X, c.Y, rad * 0.8f, Theme.Gain);
        // Both strokes share the point (-0.1, +0.32) times rad from the centre, so they join
        // without a gap; at a size of 110 that is 5.5 left and 17.6 down.
        r.Line(c.X - rad * 0.4f, c.Y, c.X - rad * 0.1f, c.Y + rad * 0.32f, 9, Theme.Text);
        r.Line(c.X - rad * 0.1f, c.Y + rad * 0.32f, c.X + rad * 0.45f, c.Y - rad * 0.35f, 9, Theme.Text);
    }

    /// <summary>A gift box with a gold ribbon and bow.</summary>
    private static void PaintRewardGift(IRenderer r, RectF rect)
    {
        var c = rect.center;
        // All parts scale from these two sizes, so one painter serves the 120 and 150 nodes. At
        // 150, w is 117 and h is 75.
        float w = rect.width * 0.78f, h = rect.height * 0.5f;
        float bx = c.X - w / 2, by = c.Y - h * 0.2f;
        r.Circle(c.X, c.Y, rect.width * 0.5f, Theme.Gold.WithAlpha((byte)26));
        r.RoundRect(bx + 3, by + 5, w, h, 8, Theme.Shadow);
        r.RoundRect(bx, by, w, h, 8, Theme.Loss);
        // The lid starts 0.28 h above the box and is 0.3 h high, so it overlaps the box by 0.02 h
        // and no seam shows.
        r.RoundRect(bx - 6, by - h * 0.28f, w + 12, h * 0.3f, 6, Theme.Loss.Darker(0.85f));
        // The height of 1.28 h is the lid's 0.28 plus the whole box, so the ribbon runs from the
        // top of the lid to the bottom; it must follow both in drawing order.
        r.Rect(c.X - w * 0.09f, by - h * 0.28f, w * 0.18f, h * 1.28f, Theme.Gold);
        r.Ellipse(c.X - w * 0.2f, by - h * 0.42f, w * 0.2f, h * 0.16f, Theme.Gold);
        r.Ellipse(c.X + w * 0.2f, by - h * 0.42f, w * 0.2f, h * 0.16f, Theme.Gold);
        r.Circle(c.X, by - h * 0.36f, w * 0.08f, Theme.GoldDeep);
    }
}
