using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The economy room's part of the scene: the credit store on the shop panel and the test store dialog.</summary>
public static partial class GameScene
{
    static partial void BuildEconomy(GameSceneContext ctx)
    {
        // no store service on this machine: the test store answers purchases inside the game window
        if (Platform.Platform.Store == null) Platform.Platform.Store = SandboxStore.Build(ctx.root);
        BuildCreditStore(ctx);
    }

    /// <summary>The credit store: three pack cards with their buy buttons, at the foot of the shop panel.</summary>
    private static void BuildCreditStore(GameSceneContext ctx)
    {
        var shop = ctx.engine.shopPanel;
        SceneObject parent;
        float y;
        if (shop != null)
        {
            parent = shop.Find(shop.name + "Card") ?? shop;
            y = parent == shop ? 200 : parent.size.Y / 2 - 130;
        }
        else
        {
            // no shop panel yet: the store lives hidden on the root
            parent = Ui.Screen("creditStoreHolder", ctx.root, DrawLayers.Panel, false);
            y = 200;
        }

        var store = Ui.Node("gameObjectInAppPurchaseUI", parent, 0, y, 900, 210);
        store.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 4, rect.y + 6, rect.width, rect.height, 22, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 22, new Color(18, 18, 52, 230));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 22, 2, Theme.Gold.WithAlpha((byte)120));
        }));
        store.AddComponent(new IAPManager());
        var ui = store.AddComponent(new InAppPurchaseUI());
        ui.gameObjectInAppPurchaseUI = store;
        Ui.Text(store, "creditStoreTitle", "<b>CREDIT PACKS</b>", 0, -84, 400, 32, 24, Theme.Gold);

        string[] names = { "credit50Button", "credit200Button", "credit500Button" };
        for (int i = 0; i < 3; i++)
        {
            int idx = i;
            float x = (i - 1) * 290;
            var card = Ui.Node("creditPack" + i, store, x, 12, 270, 150);
            int coins = i + 1;
            card.AddComponent(new Painter((r, rect) => PaintPack(r, rect, coins)));
            Ui.Text(card, "creditPack" + i + "Amount", "<b>" + InAppPurchaseUI.packCredits[i] + "</b>", 52, -34, 130, 44, 38, Theme.Gold,
                TextAlign.Left, outline: Theme.GoldDeep.Darker(0.5f));
            Ui.Text(card, "creditPack" + i + "Unit", "credits", 52, 2, 130, 26, 20, Theme.TextDim, TextAlign.Left);
            Ui.Button(card, names[i], "Buy", 0, 46, 210, 52, Theme.Gain.Darker(0.8f), () => ui.onInAppPurchaseClick(idx), 26);
        }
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
        // glow behind the coins
        float cx = rect.x + 62, cy = rect.y + 56;
        r.Circle(cx, cy + 6, 40, Theme.Gold.WithAlpha((byte)26));
        r.Circle(cx, cy + 6, 28, Theme.Gold.WithAlpha((byte)34));
        for (int p = 0; p < piles; p++)
        {
            float px = cx - (piles - 1) * 11 + p * 22;
            int height = 2 + p;
            for (int k = 0; k < height; k++) Ui.PaintCoin(r, px, cy + 22 - k * 8, 13);
        }
        // a small four-point sparkle
        var s = new Vector2(rect.xMax - 22, rect.y + 20);
        var w = Theme.Text.WithAlpha((byte)210);
        r.Triangle(new Vector2(s.X, s.Y - 9), new Vector2(s.X - 2.5f, s.Y), new Vector2(s.X + 2.5f, s.Y), w);
        r.Triangle(new Vector2(s.X, s.Y + 9), new Vector2(s.X + 2.5f, s.Y), new Vector2(s.X - 2.5f, s.Y), w);
        r.Triangle(new Vector2(s.X - 9, s.Y), new Vector2(s.X, s.Y + 2.5f), new Vector2(s.X, s.Y - 2.5f), w);
        r.Triangle(new Vector2(s.X + 9, s.Y), new Vector2(s.X, s.Y - 2.5f), new Vector2(s.X, s.Y + 2.5f), w);
    }
}
