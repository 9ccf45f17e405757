using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The main page and its panels.</summary>
public static partial class GameScene
{
    static partial void BuildMenus(GameSceneContext ctx)
    {
        var e = ctx.engine;
        var main = Ui.Screen("mainScene", ctx.root, DrawLayers.Menu, false);
        e.mainScene = main;
        var back = Ui.Node("mainBackdrop", main, 0, 0, 1280, 720);
        back.AddComponent(new CityBackdrop { showTicker = false });
        back.AddComponent(new Image { color = new Color(6, 6, 24, 70), raycastTarget = true });
        var page = main.AddComponent(new MainPageUIManager { engine = e });

        // top bar: avatar and name on the left, credits on the right
        var bar = Ui.Node("topBar", main, 0, -318, 1240, 70);
        bar.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 3, rect.y + 5, rect.width, rect.height, 30, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 30, Theme.Navy.WithAlpha((byte)220));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 30, 2, Theme.NavyLight);
        }));
        var avatar = Ui.Node("avatarImage", bar, -580, 0, 58, 58);
        avatar.AddComponent(new Painter((r, rect) => PaintAvatar(r, rect)));
        page.nameTxt = Ui.Text(bar, "nameTxt", "", -326, 0, 420, 44, 28, Theme.Text, TextAlign.Left, true);

        var pill = Ui.Node("creditPill", bar, 470, 0, 280, 54);
        pill.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 27, Theme.Night);
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 27, 3, Theme.Gold);
            Ui.PaintCoin(r, rect.x + 28, rect.center.Y, 20);
        }));
        page.creditCount = Ui.Text(pill, "creditCount", "0", 22, 0, 196, 44, 30, Theme.Gold, TextAlign.Center, true);

        // stat cards
        page.rankingTxt = StatCard(main, "rankCard", "RANK", "rankingTxt", -300, -150, Theme.Cyan, PaintRankIcon);
        page.maxPointTxt = StatCard(main, "bestScoreCard", "BEST SCORE", "maxPointTxt", 300, -150, Theme.Gain, PaintChartIcon);

        // the solo play button
        var play = Ui.Button(main, "playButton", "PLAY", 0, 70, 420, 150, Theme.Gain.Darker(0.78f), e.RequestSoloPlay, 72);
        var playIcon = Ui.Node("playButtonIcon", play.gameObject, -150, -4, 60, 60);
        playIcon.AddComponent(new Painter((r, rect) =>
            r.Triangle(new Vector2(rect.x + 8, rect.y + 4), new Vector2(rect.x + 8, rect.yMax - 4), new Vector2(rect.xMax - 4, rect.center.Y), Theme.Text)));
        Ui.Text(main, "playHint", "SOLO RUN", 0, 172, 400, 36, 24, Theme.TextDim, bold: true);

        // bottom button bar
        var names = new (string obj, string caption, Action click, Color color)[]
        {
            ("settingButton", "SETTINGS", e.OnSettingButtonClicked, Theme.NavyLight),
            ("leaderboardButton", "RANKING", e.OnLeaderBoardButtonClicked, Theme.Purple),
            ("shopButton", "SHOP", e.OnShopButtonClicked, Theme.GoldDeep),
            ("profileButton", "PROFILE", e.OnProfileButtonClicked, Theme.Purple),
        };
        for (int i = 0; i < names.Length; i++)
        {
            var n = names[i];
            Ui.Button(main, n.obj, n.caption, -450 + i * 300, 290, 250, 80, n.color, n.click, 30);
        }

        e.settingPanel = Ui.Panel(main, "settingPanel", "SETTINGS", 760, 480, DrawLayers.Panel, null);
        e.leaderboardPanel = Ui.Panel(main, "leaderboardPanel", "LEADERBOARD", 900, 560, DrawLayers.Panel, null);
        e.shopPanel = Ui.Panel(main, "shopPanel", "SHOP", 980, 560, DrawLayers.Panel, null);
        e.profilePanel = Ui.Panel(main, "profilePanel", "PROFILE", 900, 560, DrawLayers.Panel, null);
        foreach (var p in new[] { e.settingPanel, e.leaderboardPanel, e.shopPanel, e.profilePanel })
        {
            var card = p[p.name + "Card"];
            var panel = p;
            Ui.CloseButton(card, p.name + "Close", card.size.X / 2 - 20, -card.size.Y / 2 + 20, () => panel.SetActive(false));
        }
    }

    private static Label StatCard(SceneObject main, string name, string caption, string valueName, float x, float y, Color accent,
        Action<IRenderer, RectF> icon)
    {
        var card = Ui.Node(name, main, x, y, 420, 150);
        card.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x + 4, rect.y + 8, rect.width, rect.height, 24, Theme.Shadow);
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 24, Theme.Navy.WithAlpha((byte)235));
            r.GradientV(rect.x + 4, rect.y + 4, rect.width - 8, rect.height * 0.45f, Theme.NavyLight.WithAlpha((byte)200), Theme.Navy.WithAlpha((byte)0));
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 24, 3, accent);
            icon(r, new RectF(rect.x + 22, rect.y + 40, 70, 70));
        }));
        Ui.Text(card, name + "Caption", caption, 50, -42, 290, 36, 26, accent, TextAlign.Left, true);
        return Ui.Text(card, valueName, "0", 50, 20, 290, 70, 56, Theme.Text, TextAlign.Left, true, Theme.PurpleDeep);
    }

    private static void PaintRankIcon(IRenderer r, RectF rect)
    {
        var c = rect.center;
        r.Rect(c.X - 30, c.Y + 5, 18, 28, Theme.Cyan.Darker(0.7f));
        r.Rect(c.X - 9, c.Y - 15, 18, 48, Theme.Gold);
        r.Rect(c.X + 12, c.Y + 15, 18, 18, Theme.Cyan.Darker(0.55f));
        r.Poly(c.X, c.Y - 28, 5, 9, -90, Theme.Gold);
    }

    private static void PaintChartIcon(IRenderer r, RectF rect)
    {
        r.Line(rect.x + 6, rect.yMax - 12, rect.x + 26, rect.y + 40, 5, Theme.Gain);
        r.Line(rect.x + 26, rect.y + 40, rect.x + 42, rect.y + 50, 5, Theme.Gain);
        r.Line(rect.x + 42, rect.y + 50, rect.xMax - 8, rect.y + 12, 5, Theme.Gain);
        r.Triangle(new Vector2(rect.xMax - 20, rect.y + 8), new Vector2(rect.xMax, rect.y + 4), new Vector2(rect.xMax - 6, rect.y + 24), Theme.Gain);
    }

    /// <summary>The own photo when one is set, else the chosen built-in avatar.</summary>
    private static void PaintAvatar(IRenderer r, RectF rect) => AvatarArt.PaintPlayer(r, rect);
}
