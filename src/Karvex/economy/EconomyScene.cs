using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The economy room's part of the scene: the shop (items, credit store, skins, dialogs, item cards), the test store
/// and test ad network, the ad manager, the own video spots, the run's advert ticker and the free spin wheel.
/// </summary>
public static partial class GameScene
{
    /// <summary>The shop built into the main page's shop slot (the credit store and the ad manager follow in BuildEconomy).</summary>
    private static ShopUIManager? builtShop;

    static partial void BuildShopPanel(MainPagePanel slot)
    {
        var panel = Ui.Panel(slot.parent, slot.name, "SHOP", 980, 560, DrawLayers.Panel, () => MainPageUIManager.share?.ShopUIClosed());
        var shop = ShopBuilder.Build(panel);
        slot.obj = panel;
        slot.onShow = shop.ShowShopInfo;
        var page = slot.parent.GetComponent<MainPageUIManager>();
        if (page != null)
            page.showCreditWindow = () =>
            {
                // opened from the main page's "+": its BACK (and Esc) returns to the main page
                bool opened = !panel.activeSelf;
                if (opened) page.ShopButtonClicked();
                shop.ShowCreditWindow();
                shop.creditsClosesShop = opened;
            };
        builtShop = shop;
    }

    static partial void BuildSpinPanel(MainPagePanel slot)
    {
        var spin = SpinBuilder.Build(slot.parent);
        slot.obj = spin.gameObject;
        slot.onShow = spin.ShowSpinUI;
    }

    static partial void BuildVideoSpot(MainPagePanel slot)
    {
        // on the root: the spot hides the main page while it plays
        var spot = AdsBuilder.BuildOwnSpot(slot.engine.gameObject, slot.engine);
        slot.obj = spot.gameObject;
        slot.onShow = () =>
        {
            spot.ShowAds();
            if (GoogleAdsManager.share != null) GoogleAdsManager.share.adcallerObj = slot.parent;
        };
    }

    static partial void BuildEconomy(GameSceneContext ctx)
    {
        // no store service or ad network on this machine: test services answer inside the game window
        if (Platform.Platform.Store == null) Platform.Platform.Store = SandboxStore.Build(ctx.root);
        if (Platform.Platform.Ads == null) Platform.Platform.Ads = SandboxAdNetwork.Build(ctx.root);
        var shop = builtShop;
        builtShop = null;
        if (shop == null)
        {
            // a scene without the main page's slots: the shop panel of its own
            var panel = Ui.Panel(ctx.root, "shopPanel", "SHOP", 980, 560, DrawLayers.Panel, null);
            shop = ShopBuilder.Build(panel);
            ctx.engine.shopPanel = panel;
        }
        BuildCreditStore(shop);
        AdsBuilder.Build(ctx);
    }

    /// <summary>The credit store: three pack cards and the free video credit, on the shop's credit sub-panel.</summary>
    private static void BuildCreditStore(ShopUIManager shop)
    {
        var parent = shop.buyCredits!;
        var store = Ui.Node("gameObjectInAppPurchaseUI", parent, 0, 40, 900, 380);
        store.AddComponent(new IAPManager());
        var ui = store.AddComponent(new InAppPurchaseUI());
        ui.gameObjectInAppPurchaseUI = store;

        string[] names = { "credit50Button", "credit200Button", "credit500Button" };
        for (int i = 0; i < 3; i++)
        {
            int idx = i;
            float x = (i - 1) * 290;
            var card = Ui.Node("creditPack" + i, store, x, -70, 270, 170);
            int coins = i + 1;
            card.AddComponent(new Painter((r, rect) => PaintPack(r, rect, coins)));
            Ui.Text(card, "creditPack" + i + "Amount", "<b>" + InAppPurchaseUI.packCredits[i] + "</b>", 52, -44, 130, 44, 38, Theme.Gold,
                TextAlign.Left, outline: Theme.GoldDeep.Darker(0.5f));
            Ui.Text(card, "creditPack" + i + "Unit", "credits", 52, -8, 130, 26, 20, Theme.TextDim, TextAlign.Left);
            Ui.Button(card, names[i], "Buy", 0, 52, 210, 52, Theme.Gain.Darker(0.8f), () => ui.onInAppPurchaseClick(idx), 26);
        }

        // the free credit for a rewarded video, every 301 s at most
        var free = Ui.Node("freeCreditCard", store, 0, 112, 860, 110);
        free.AddComponent(new Painter((r, q) =>
        {
            r.RoundRect(q.x + 3, q.y + 5, q.width, q.height, 20, Theme.Shadow);
            r.RoundRect(q.x, q.y, q.width, q.height, 20, new Color(30, 20, 70, 240));
            r.RoundRectLines(q.x, q.y, q.width, q.height, 20, 2.5f, Theme.Cyan.WithAlpha((byte)160));
            PaintPlayIcon(r, new RectF(q.x + 22, q.y + 22, 66, 66));
        }));
        Ui.Text(free, "freeCreditTitle", "<b>FREE CREDIT</b>", -90, -18, 460, 36, 28, Theme.Text, TextAlign.Left);
        Ui.Text(free, "freeCreditNote", "Watch a short video: +1 Credit every 5 minutes", -90, 18, 460, 30, 20, Theme.TextDim, TextAlign.Left);
        ui.buttonCredit = Ui.Button(free, "buttonCredit", "", 300, 0, 220, 70, Theme.Cyan.Darker(0.75f), ui.onFreeCreditClick, 30);
        ui.textCredit = Ui.Text(ui.buttonCredit.gameObject, "textCredit", "LOADING", 0, -3, 200, 56, 30, Theme.Text, bold: true,
            outline: Theme.Night);
    }

    internal static void PaintPlayIcon(IRenderer r, RectF q)
    {
        var c = q.center;
        r.Circle(c.X, c.Y, q.width / 2, Theme.Cyan.Darker(0.6f));
        r.CircleLines(c.X, c.Y, q.width / 2, 3, Theme.Cyan);
        float s = q.width * 0.22f;
        r.Triangle(new Vector2(c.X - s * 0.8f, c.Y - s), new Vector2(c.X - s * 0.8f, c.Y + s), new Vector2(c.X + s * 1.1f, c.Y), Theme.Text);
    }

    /// <summary>A pack card: night gradient, a stack of 1 to 3 coin piles.</summary>
    private static void PaintPack(IRenderer r, RectF rect, int piles)
    {
        r.RoundRect(rect.x + 3, rect.y + 5, rect.width, rect.height, 18, Theme.Shadow);
        r.RoundRect(rect.x, rect.y, rect.width, rect.height, 18, Theme.PurpleDeep);
        r.PushClip(rect.Inset(2));
        r.GradientV(rect.x, rect.y, rect.width, rect.height * 0.7f, Theme.NavyLight, Theme.PurpleDeep);
        r.PopClip();
        r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 18, 2.5f, Theme.Gold);
        float cx = rect.x + 62, cy = rect.y + 56;
        r.Circle(cx, cy + 6, 40, Theme.Gold.WithAlpha((byte)26));
        r.Circle(cx, cy + 6, 28, Theme.Gold.WithAlpha((byte)34));
        for (int p = 0; p < piles; p++)
        {
            float px = cx - (piles - 1) * 11 + p * 22;
            int height = 2 + p;
            for (int k = 0; k < height; k++) Ui.PaintCoin(r, px, cy + 22 - k * 8, 13);
        }
        Sparkle(r, new Vector2(rect.xMax - 22, rect.y + 20), 9);
    }

    /// <summary>A small four-point sparkle.</summary>
    internal static void Sparkle(IRenderer r, Vector2 s, float size)
    {
        var w = Theme.Text.WithAlpha((byte)210);
        float k = size * 0.28f;
        r.Triangle(new Vector2(s.X, s.Y - size), new Vector2(s.X - k, s.Y), new Vector2(s.X + k, s.Y), w);
        r.Triangle(new Vector2(s.X, s.Y + size), new Vector2(s.X + k, s.Y), new Vector2(s.X - k, s.Y), w);
        r.Triangle(new Vector2(s.X - size, s.Y), new Vector2(s.X, s.Y + k), new Vector2(s.X, s.Y - k), w);
        r.Triangle(new Vector2(s.X + size, s.Y), new Vector2(s.X, s.Y - k), new Vector2(s.X, s.Y + k), w);
    }
}
