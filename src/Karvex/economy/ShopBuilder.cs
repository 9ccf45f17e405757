/*
 * Creates the scene nodes of the shop in code and leaves the ones that change later in fields of
 * ShopUIManager, which then fills, shows and hides them. Build does the whole assembly, and the
 * private helpers each make one kind of card, panel or dialog. Order matters in a few places: the
 * confirmation must exist before the item cards whose buttons capture it, and the skin panel
 * before its content. Clicks go straight to the manager or to the confirmation and detail
 * components. Painter callbacks run on drawing and read live state there.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Builds the shop panel's content: the balance, the free-credit badge, the four item cards, the credit store
/// and skin sub-panels, the confirmation, message and item-card dialogs.</summary>
internal static class ShopBuilder
{
    /// <summary>
    /// Looked up by ShopItem.key in ItemCard, where a missing key throws KeyNotFoundException. An
    /// item added to the shop therefore needs an entry here and in the notes below.
    /// </summary>
    private static readonly Dictionary<string, Sprite> icons = new()
    {
        ["heart"] = RunIcons.heart,
        ["shield"] = RunIcons.shield,
        ["rocket"] = RunIcons.rocket,
        ["clock"] = RunIcons.clock,
    };

    private static readonly Dictionary<string, string> notes = new()
    {
        ["heart"] = "one more life",
        ["shield"] = "10 s protected",
        ["rocket"] = "10 s to the moon",
        ["clock"] = "slows the street",
    };

    /// <summary>
    /// Matched by position, not by key: ShopDetailPage.DetailOpen takes index 0 for heart, 1 for
    /// shield and 2 for rocket. The clock has no detail card and so no text here. The "up to 5"
    /// follows from ShopUIManager.MaxHeld: buying is still allowed with 4 held, and that purchase
    /// makes 5.
    /// </summary>
    public static readonly string[] descriptions =
    {
        "A spare life for your next run. When a bear, SEC van, scammer or the alien takes your last heart, a Heart you carry keeps you running. Hold up to 5.",
        "Ten seconds of protection: obstacles bounce off your bubble and the street cannot hurt you. Use it when the traffic gets wild. Hold up to 5.",
        "Strap in and fly over the street for ten seconds, collecting points on the way to the moon. Nothing can touch you up there. Hold up to 5.",
    };

    public static ShopUIManager Build(SceneObject shopRoot)
    {
        // Looks for a child named after the root plus "Card"; without one, the root itself serves
        // as the card and everything below is placed in it.
        var card = shopRoot.Find(shopRoot.name + "Card") ?? shopRoot;
        // The manager can be attached before its labels and panels exist, because its SetText and
        // Show helpers skip fields that are null.
        var shop = shopRoot.AddComponent(new ShopUIManager());
        // the shop's own store buttons route bought credits back to the shop
        shopRoot.AddComponent(new IAPManager());
        var close = card.Find(shopRoot.name + "Close")?.GetComponent<Button>();
        if (close != null)
        {
            // Earlier click handlers are dropped so that the cross only runs CloseShopUI, which
            // hands the closing to the main page when there is one and otherwise just hides the
            // shop.
            close.RemoveAllListeners();
            close.AddListener(shop.CloseShopUI);
        }

        // ---- balance and free-credit badge ----------------------------------------------------------------------------
        var pill = Ui.Node("creditsPill", card, -300, -206, 330, 64);
        pill.AddComponent(new Painter((r, q) =>
        {
            // Painted back to front: the shadow shifted by (2, 4), the fill, the outline, then the
            // coin. Radius 32 is half the pill's height of 64, which makes the ends fully round.
            r.RoundRect(q.x + 2, q.y + 4, q.width, q.height, 32, Theme.Shadow);
            r.RoundRect(q.x, q.y, q.width, q.height, 32, Theme.Night);
            r.RoundRectLines(q.x, q.y, q.width, q.height, 32, 3, Theme.Gold);
            Ui.PaintCoin(r, q.x + 34, q.center.Y, 22);
        }));
        // between the coin and the caption
        shop.credits = Ui.Text(pill, "credits", "0", -12, -2, 175, 48, 36, Theme.Gold, TextAlign.Center, true, Theme.GoldDeep.Darker(0.4f));
        Ui.Text(pill, "creditsCaption", "Credits", 124, 2, 90, 30, 20, Theme.TextDim);
        // Fully transparent, yet still a live label: the manager writes "0" to it in UpdateUI and
        // the short balance in its next Update.
        shop.credit_coins = Ui.Text(card, "credit_coins", "0", -300, -160, 200, 24, 16, Theme.TextDim.WithAlpha((byte)0));

        // The button's own caption stays empty because two separate labels are laid over it. A
        // click opens the credit store and grants nothing by itself. The manager's timer disables
        // the button while time is left: 600 s after a grant, the label reads 50:00.
        shop.freeCreditButton = Ui.Button(card, "freeCreditButton", "", 300, -206, 300, 64, Theme.Cyan.Darker(0.7f), shop.ShowCreditWindow, 24);
        var fb = shop.freeCreditButton.gameObject;
        var playIcon = Ui.Node("freeCreditPlay", fb, -118, -3, 44, 44);
        playIcon.AddComponent(new Painter(GameScene.PaintPlayIcon));
        Ui.Text(fb, "freeCreditCaption", "FREE CREDIT", 20, -16, 210, 24, 18, Theme.Text, bold: true);
        shop.freeCreditTimmer = Ui.Text(fb, "freeCreditTimmer", "FREE", 20, 10, 210, 30, 28, Theme.Gold, bold: true, outline: Theme.Night);

        // ---- the four items -------------------------------------------------------------------------------------------
        var main = Ui.Node("main", card, 0, 10, 940, 330);
        // Holds the item cards in one node, so the manager can hide them all while the skin panel
        // is open.
        shop.main = main;
        string[] order = { "heart", "shield", "rocket", "clock" };
        // Built ahead of the cards because their BUY handlers capture it; it is moved behind its
        // siblings in the list further down, once the sub-panels exist.
        var confirm = BuildConfirmation(card, shop);
        for (int i = 0; i < order.Length; i++)
        {
            var it = ShopUIManager.Item(order[i])!;
            // The centres fall at -345, -115, 115 and 345. With cards 214 wide and a step of 230,
            // a gap of 16 stays between neighbours.
            var count = ItemCard(main, shop, confirm, it, -345 + i * 230);
            switch (it.key)
            {
                case "heart": shop.heartItemCnt = count; break;
                case "shield": shop.shieldItemCnt = count; break;
                case "rocket": shop.rocketItemCnt = count; break;
                // Takes any key not named above, so a fifth item needs its own case or it would
                // replace the clock's count label.
                default: shop.clockItemCnt = count; break;
            }
        }

        // ---- the way to the credit store, the skins and the converter -----------------------------------------------------
        Ui.Button(card, "buyCreditsButton", "BUY CREDITS", -300, 222, 280, 66, Theme.Gain.Darker(0.8f), shop.ShowCreditWindow, 26);
        Ui.Button(card, "skinsButton", "SKINS", 0, 222, 240, 66, Theme.Purple, shop.ShowSkinGroup, 26);
        Ui.Button(card, "exchangeButton", "EXCHANGE", 300, 222, 280, 66, Theme.GoldDeep.Darker(0.85f), shop.ExchangeButtonClicked, 26);

        shop.buyCredits = SubPanel(card, "buyCredits", "CREDIT STORE", shop.CloseCredit);
        shop.buySkins = SubPanel(card, "buySkins", "SKINS", shop.CloseSkin);
        // Must follow the assignment of shop.buySkins, which BuildSkins reads as its parent
        // without a null check.
        BuildSkins(shop);
        shop.deeplinkingobj = BuildPartnerCard(card);

        // ---- messages and item cards, above everything of the shop ------------------------------------------------------------
        confirm.gameObject.SetAsLastSibling();
        shop.confirmationMessage = confirm.gameObject;
        // Starts empty because ShowSuccess writes the text each time; the same dialog reports a
        // purchase that is waiting, done or failed.
        shop.successObj = Message(card, "successObj", "", out shop.successText, ("OK", null));
        shop.lowCoinMessage = Message(card, "lowCoinMessage", "<b>Not enough Credits</b>\nBuy more Credits in the store or win them in a run.",
            out _, ("BUY CREDITS", () =>
            {
                // The field is read on the click, not while building, so it already holds the
                // dialog that this very call returns. The message is hidden first so that it does
                // not stay up with the credit store.
                shop.lowCoinMessage?.SetActive(false);
                shop.ShowCreditWindow();
            }
        ), ("OK", null));
        shop.overTakeMessage = Message(card, "overTakeMessage", "", out shop.overMessage, ("OK", null));
        // The three cards are built alike, each with all pictures and texts; DetailVeiwClicked
        // picks the card by key and DetailOpen then fills in the matching item.
        shop.heartDetail = DetailCard(card, "heartDetail");
        shop.shieldDetail = DetailCard(card, "shieldDetail");
        shop.rocketDetail = DetailCard(card, "rocketDetail");
        shop.detailPage = shop.heartDetail.GetComponent<ShopDetailPage>();
        return shop;
    }

    /// <summary>
    /// Builds one item's card centred at x and returns its count label, which the caller must store
    /// in the manager for the number to be updated. The BUY button is registered with the manager
    /// here as well.
    /// </summary>
    private static Label ItemCard(SceneObject main, ShopUIManager shop, UIBuyConfirmation confirm, ShopItem it, float x)
    {
        var icon = icons[it.key];
        var node = Ui.Node(it.key + "ItemCard", main, x, -10, 214, 310);
        node.AddComponent(new Painter((r, q) =>
        {
            r.RoundRect(q.x + 3, q.y + 7, q.width, q.height, 24, Theme.Shadow);
            r.RoundRect(q.x, q.y, q.width, q.height, 24, Theme.Navy);
            r.PushClip(q.Inset(3));
            // The gradient covers the upper 55% of the card, about 170 of 310, and ends in the
            // navy of the fill beneath it, so no edge shows where it stops.
            r.GradientV(q.x, q.y, q.width, q.height * 0.55f, Theme.Purple.WithAlpha((byte)220), Theme.Navy);
            r.PopClip();
            r.RoundRectLines(q.x, q.y, q.width, q.height, 24, 3, Theme.Gold.WithAlpha((byte)200));
            // a halo behind the item
            float cx = q.center.X, cy = q.y + 84;
            r.Circle(cx, cy, 58, Theme.Gold.WithAlpha((byte)22));
            r.Circle(cx, cy, 44, Theme.Gold.WithAlpha((byte)30));
            icon.Draw(r, new RectF(cx - 42, cy - 42, 84, 84), Color.White);
            GameScene.Sparkle(r, new Vector2(q.xMax - 30, q.y + 34), 8);
        }));
        Ui.Text(node, it.key + "Name", "<b>" + it.title + "</b>", 0, 8, 200, 34, 28, Theme.Text, outline: Theme.Night);
        Ui.Text(node, it.key + "Note", notes[it.key], 0, 38, 200, 24, 18, Theme.TextDim);
        var count = Ui.Text(node, it.key + "ItemCnt", "0", 0, 70, 200, 34, 28, Theme.Cyan, bold: true, outline: Theme.Night);
        var price = Ui.Node(it.key + "Price", node, -52, 116, 90, 40);
        price.AddComponent(new Painter((r, q) =>
        {
            r.RoundRect(q.x, q.y, q.width, q.height, 20, Theme.Night);
            r.RoundRectLines(q.x, q.y, q.width, q.height, 20, 2, Theme.Gold);
            Ui.PaintCoin(r, q.x + 20, q.center.Y, 13);
        }));
        Ui.Text(price, it.key + "PriceText", it.price.ToString(System.Globalization.CultureInfo.InvariantCulture), 14, -1, 50, 34, 26, Theme.Gold, bold: true);
        // Items with a confirmText ask first; the clock has none and is bought at once.
        // ConfirmationClicked returns silently for keys outside its own list of heart, shield and
        // rocket, so giving another item a confirmText also means extending that list.
        Action buy = it.confirmText != null ? () => confirm.ConfirmationClicked(it.key) : () => shop.BuyItem(it.key);
        var b = Ui.Button(node, it.key + "BuyButton", "BUY", 48, 116, 100, 48, Theme.Gain.Darker(0.8f), buy, 24);
        // The manager's Update disables the listed buttons while a purchase waits for the server.
        shop.buyButtons.Add(b);
        if (it.confirmText != null)
        {
            // Offered under the same condition as the confirmation, which matches
            // DetailVeiwClicked: it has cards for heart, shield and rocket and ignores other keys.
            var info = Ui.Button(node, it.key + "InfoButton", "i", 80, -126, 40, 40, Theme.Cyan.Darker(0.7f), () => shop.DetailVeiwClicked(it.key), 26);
            info.gameObject.GetComponent<ButtonSkin>()!.radius = 20;
        }
        return count;
    }

    /// <summary>A sub-panel that covers the shop's card, with a title and a back button.</summary>
    private static SceneObject SubPanel(SceneObject card, string name, string title, Action back)
    {
        // the shop's ribbon and close cross stay dimmed under the sub-panel, which is drawn over all of the shop
        var dim = Ui.CardLayer(card, name + "Dim");
        var o = Ui.Node(name, card, 0, 0, card.size.X, card.size.Y, false);
        // One step above its own dim layer, so the panel is not darkened by it.
        o.sortingOrder = dim.sortingOrder + 1;
        o.AddComponent(new ShownWith { other = dim });
        o.AddComponent(new PanelFrame { title = "", top = Theme.NavyLight, bottom = Theme.PurpleDeep, edge = Theme.Gold });
        o.GetComponent<PanelFrame>()!.raycastTarget = true;
        Ui.Text(o, name + "Title", "<b>" + title + "</b>", 0, -226, 500, 48, 38, Theme.Gold, outline: Theme.Night);
        var b = Ui.Button(o, name + "Back", "BACK", -360, -226, 170, 56, Theme.NavyLight, back, 24);
        // Uses the same handler as the BACK button. Merely hiding the panel would not do:
        // CloseSkin also brings back the item cards that ShowSkinGroup hid, and CloseCredit may
        // have to close the whole shop.
        o.AddComponent(new BackAction { onBack = back, safeButton = b });
        return o;
    }

    /// <summary>
    /// Common base of the dialogs: a dimming layer with a framed box in it. It returns the layer,
    /// which is what gets shown and hidden; callers fetch the box by the dialog's name plus "Box",
    /// so that naming must stay in step.
    /// </summary>
    private static SceneObject Modal(SceneObject card, string name, float w, float h)
    {
        var o = Ui.CardLayer(card, name, new Color(4, 4, 18, 170));
        var c = card.WorldRect.center;
        // Turns the card's world centre into an offset for the box, so the dialog sits over the
        // card: a centre of (640, 360) gives (0, 0), and (700, 400) gives (60, 40).
        var box = Ui.Node(name + "Box", o, c.X - 640, c.Y - 360, w, h);
        box.AddComponent(new PanelFrame { title = "", top = Theme.Purple, bottom = Theme.Navy, edge = Theme.Gold, radius = 22 });
        return o;
    }

    private static UIBuyConfirmation BuildConfirmation(SceneObject card, ShopUIManager shop)
    {
        var o = Modal(card, "confirmationMessage", 620, 300);
        var box = o.Find("confirmationMessageBox")!;
        var c = o.AddComponent(new UIBuyConfirmation { shopManager = shop });
        Ui.Text(box, "confirmationTitle", "<b>CONFIRM PURCHASE</b>", 0, -108, 500, 40, 30, Theme.Gold, outline: Theme.Night);
        c.confirmationText = Ui.Text(box, "confirmationText", "", 0, -20, 560, 110, 26, Theme.Text);
        Ui.Button(box, "confirmBuyButton", "BUY", -130, 94, 220, 64, Theme.Gain.Darker(0.8f), c.BuyButtonClicked, 28);
        var cancel = Ui.Button(box, "confirmCancelButton", "CANCEL", 130, 94, 220, 64, Theme.Loss.Darker(0.85f), c.CancelButtonClicked, 28);
        o.AddComponent(new BackAction { onBack = c.CancelButtonClicked, safeButton = cancel });
        return c;
    }

    /// <summary>
    /// Builds a text dialog with one or two buttons. The last one is the dismissing button: it gets
    /// the "Ok" name, the plain colour and the BackAction. A null click means that the button only
    /// hides the dialog.
    /// </summary>
    private static SceneObject Message(SceneObject card, string name, string text, out Label label, params (string caption, Action? click)[] buttons)
    {
        var o = Modal(card, name, 600, 280);
        var box = o.Find(name + "Box")!;
        label = Ui.Text(box, name + "Text", text, 0, -36, 540, 150, 28, Theme.Text);
        float w = buttons.Length == 1 ? 200 : 230;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (caption, click) = buttons[i];
            // One button sits in the middle. Two of width 230 at -130 and 130 span -245 to -15 and
            // 15 to 245. A third would land on the second, so the layout is limited to two.
            float x = buttons.Length == 1 ? 0 : (i == 0 ? -130 : 130);
            var act = click ?? (() => o.SetActive(false));
            var b = Ui.Button(box, name + (i == buttons.Length - 1 ? "Ok" : "Action"), caption, x, 88, w, 62,
                i == buttons.Length - 1 ? Theme.NavyLight : Theme.Gain.Darker(0.8f), act, 26);
            if (i == buttons.Length - 1) o.AddComponent(new BackAction { safeButton = b });
        }
        return o;
    }

    private static SceneObject DetailCard(SceneObject card, string name)
    {
        var o = Modal(card, name, 700, 380);
        var box = o.Find(name + "Box")!;
        var page = o.AddComponent(new ShopDetailPage());
        // Same order as the descriptions, since DetailOpen uses one index for both. Picture, title
        // and text stay unset until it runs.
        page.items = new[] { RunIcons.heart, RunIcons.shield, RunIcons.rocket };
        page.itemsDesc.AddRange(descriptions);
        var pic = Ui.Node(name + "Img", box, -230, -10, 170, 170);
        pic.AddComponent(new Painter((r, q) =>
        {
            r.Circle(q.center.X, q.center.Y, 92, Theme.Gold.WithAlpha((byte)24));
            r.Circle(q.center.X, q.center.Y, 72, Theme.Gold.WithAlpha((byte)36));
        }));
        page.img = pic.AddComponent(new Image { raycastTarget = false });
        page.titleScript = Ui.Text(box, name + "Title", "", 90, -130, 420, 50, 40, Theme.Gold, TextAlign.Left, true, Theme.Night);
        page.txtScript = Ui.Text(box, name + "Text", "", 90, -10, 420, 170, 24, Theme.Text, TextAlign.Left);
        var close = Ui.Button(box, name + "Close", "GOT IT", 90, 130, 220, 60, Theme.NavyLight, page.CloseDetailPage, 26);
        o.AddComponent(new BackAction { onBack = page.CloseDetailPage, safeButton = close });
        return o;
    }

    private static void BuildSkins(ShopUIManager shop)
    {
        var panel = shop.buySkins!;
        (string name, CHARAC_SKIN skin, string title)[] skins = { ("skinKing", CHARAC_SKIN.CS_MALE, "KING"), ("skinQueen", CHARAC_SKIN.CS_FEMALE, "QUEEN") };
        for (int i = 0; i < 2; i++)
        {
            var (name, skin, title) = skins[i];
            var stage = Ui.Node(name + "Stage", panel, -220 + i * 440, 10, 380, 330);
            var view = new RunnerView { level = CHARAC_TYPE.CT_KING, skin = skin, running = true };
            // The figure's node is given no parent here; the painter below sets its phase and
            // draws it by hand inside the stage.
            var holder = new SceneObject(name + "Figure");
            holder.AddComponent(view);
            bool queen = skin == CHARAC_SKIN.CS_FEMALE;
            stage.AddComponent(new Painter((r, q) =>
            {
                r.RoundRect(q.x + 3, q.y + 6, q.width, q.height, 24, Theme.Shadow);
                r.RoundRect(q.x, q.y, q.width, q.height, 24, new Color(10, 10, 30, 200));
                r.GradientV(q.x + 8, q.y + 8, q.width - 16, q.height * 0.6f, new Color(90, 50, 160, 130), new Color(10, 10, 30, 0));
                r.Ellipse(q.center.X, q.yMax - 70, 100, 16, Theme.Gold.WithAlpha((byte)60));
                // Read on every paint, so the dim outline and the lock give way to gold as soon as
                // skinState changes, without rebuilding the panel.
                r.RoundRectLines(q.x, q.y, q.width, q.height, 24, 2.5f, queen && PlayerInfoController.gStaticInfo.skinState == 0
                    ? Theme.TextDim.WithAlpha((byte)120) : Theme.Gold);
                view.phase = Time.time * 1.9f;
                view.Draw(r, new RectF(q.center.X - 80, q.y + 20, 160, 220));
                if (queen && PlayerInfoController.gStaticInfo.skinState == 0) PaintLock(r, new Vector2(q.xMax - 44, q.y + 42));
            }));
            Ui.Text(stage, name + "Title", "<b>" + title + "</b>", 0, 104, 300, 36, 30, Theme.Text, outline: Theme.Night);
            // The king's state is fixed text. The queen's depends on skinState, so her label and
            // button are made after the loop and kept current by RefreshSkinGroup.
            if (!queen) Ui.Text(stage, name + "State", "<color=#2ED678><b>OWNED</b></color>", 0, 140, 300, 30, 22, Theme.Text);
        }
        // The x of 220 is the centre of the queen's stage (-220 + 440), which places label and
        // button under her figure.
        shop.skinStateText = Ui.Text(panel, "skinQueenState", "", 220, 150, 320, 30, 22, Theme.Text);
        shop.unlockSkinButton = Ui.Button(panel, "unlockSkinButton", "UNLOCK", 220, 206, 240, 58, Theme.Gain.Darker(0.8f), shop.UnlockSkinClicked, 26);
    }

    private static void PaintLock(IRenderer r, Vector2 c)
    {
        // The ring comes first so that the body hides its lower part: it reaches down to about c.Y
        // + 3, while the body starts at c.Y - 6, leaving only the arch visible.
        r.CircleLines(c.X, c.Y - 10, 13, 5, Theme.TextDim);
        r.RoundRect(c.X - 19, c.Y - 6, 38, 30, 6, Theme.GoldDeep);
        r.Circle(c.X, c.Y + 7, 5, Theme.Night);
    }

    /// <summary>The partner wallet card the exchange button shows until the converter is there.</summary>
    private static SceneObject BuildPartnerCard(SceneObject card)
    {
        // ExchangeButtonClicked falls back to this card for a signed-in account when the main page
        // supplies no converter.
        var o = Modal(card, "deeplinkingobj", 640, 320);
        var box = o.Find("deeplinkingobjBox")!;
        var logo = Ui.Node("partnerLogo", box, -230, -20, 120, 120);
        logo.AddComponent(new Painter((r, q) => RunIcons.partnerToken.Draw(r, q, Color.White)));
        Ui.Text(box, "partnerTitle", "<b>EXCHANGE TO VT</b>", 60, -100, 440, 44, 32, Theme.Gold, outline: Theme.Night);
        Ui.Text(box, "partnerText", "Credits are exchanged into VT in the Velmora wallet. Install the wallet on this machine to exchange.",
            60, -10, 440, 120, 22, Theme.Text, TextAlign.Left);
        Ui.Button(box, "partnerDownloadButton", "GET THE WALLET", -110, 112, 270, 60, Theme.Gain.Darker(0.8f), () =>
        {
            // A page that fails to open is logged and goes no further than this click; the card
            // stays up and the button can be pressed again. Only OutOfMemoryException is let
            // through.
            try
            {
                Platform.Platform.Browser.OpenURL(Platform.Platform.Settings.partnerDownloadPage);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Write("::_ShopUIManager partner page " + e.Message);
            }
        }, 24);
        var close = Ui.Button(box, "partnerCloseButton", "CLOSE", 160, 112, 200, 60, Theme.NavyLight, () => o.SetActive(false), 24);
        o.AddComponent(new BackAction { onBack = () => o.SetActive(false), safeButton = close });
        return o;
    }
}
