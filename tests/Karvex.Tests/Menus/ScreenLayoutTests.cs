using Karvex.Platform;
using Karvex.Tests.Run;

namespace Karvex.Tests.Menus;

/// <summary>
/// Walks every panel a player can reach from the main page by tapping its buttons, and on each one checks what a
/// player would see: every label's text inside its box, no text covered by another object's button, every button
/// reachable by a tap at its centre; Esc from each panel goes back exactly one level.
/// </summary>
[Collection("game")]
public class ScreenLayoutTests
{
    // buttons the walk never taps: they leave the game or start a run (the run's screens have their own tests)
    private static readonly HashSet<string> NotTapped = new()
    {
        "quitYesButton", "enterToGameButton", "deleteAccountYes",
    };

    private readonly List<string> faults = new();
    private readonly HashSet<string> checkedPanels = new();
    private readonly List<string> visited = new();
    private TestGame g = null!;

    private static void SeedBigNumbers()
    {
        // the widest figures and name a player can have
        PlayerInfoController.coins = 999_999_999;
        PlayerInfoController.score = 999_999_999;
        PlayerInfoController.rank = 99_999;
        PlayerInfoController.username = "WWWWWWWWWWWWWWWWW";
        PlayerInfoController.gStaticInfo.total_coins = 999_999_999;
        PlayerInfoController.gStaticInfo.weekPoint = 999_999_999;
    }

    private void NewGame()
    {
        g = TestGame.Create();
        DesktopPrefs.current.uiScale = uiScale;
        g.Step();
        SeedBigNumbers();
        PlayerInfoController.gStaticInfo.freeSpin = 0;
        g.engine.SetMenuUI();
        g.Step(5);
    }

    private SceneObject Top()
    {
        var top = EscapeHandler.TopBackAction(g.scene.Root);
        return top?.gameObject ?? g.engine.mainScene!;
    }

    private void Replay(IReadOnlyList<string> path)
    {
        NewGame();
        foreach (var name in path) TapButton(name);
    }

    private void TapButton(string name)
    {
        var o = g.scene.FindActive(name) ?? throw new InvalidOperationException($"no active '{name}' to tap");
        var c = o.WorldRect.center;
        g.host.Tap(c.X, c.Y);
        g.Step(12);
    }

    private float uiScale = 1f;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    public void EveryPanelFitsItsTextsAndEscGoesBackOneLevel(float scale)
    {
        uiScale = scale;
        NewGame();
        Explore(new List<string>(), 0);
        Assert.True(visited.Count >= 15, "the walk reached only: " + string.Join(", ", visited));
        Assert.True(faults.Count == 0, $"{faults.Count} faults on {visited.Count} panels ({string.Join(", ", visited)}):\n" + string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void TheQuitDialogTheFirstRunTutorialAndTheRunsCardsFitTheirTexts()
    {
        NewGame();
        g.host.Key(KeyCode.Escape);
        g.Step(3);
        CheckLayout(Top(), "Esc on the main page");
        Assert.Equal("quitDialog", Top().name);

        NewGame();
        PlayerInfoController.tutorialPassed = false;
        TapButton("playButton");
        TapButton("enterToGameButton");
        Assert.Equal("tutoManager", Top().name);
        var pages = UIGameTutorialManager.share.tutorialObjects.Length;
        for (int i = 0; i < pages; i++)
        {
            CheckLayout(Top(), "first-run tutorial page " + i);
            if (i < pages - 1) TapButton("tutorialNextButton" + i);
        }

        var f = new RunFixture().Start().NoSpawns();
        g = f.game;
        SeedBigNumbers();
        // the longest level-up line stays between the banner's two stars
        var banner = f.ui.levelUpMessage;
        foreach (var line in GamePlayManager.kingMessages.Concat(GamePlayManager.queenMessages))
        {
            banner.text = line;
            var rec = new RecordingRenderer { measure = FontMetrics.Measure };
            var q = banner.gameObject.WorldRect;
            banner.Draw(rec, q);
            Assert.All(rec.textBoxes, b => Assert.True(b.x >= q.x + 60 && b.xMax <= q.xMax - 60, $"\"{line}\" reaches the stars ({Fmt(b)} in {Fmt(q)})"));
        }
        f.gm.gamePoint = 999_999_999;
        g.host.Key(KeyCode.Escape);
        g.Step(3);
        CheckLayout(Top(), "the pause card");
        g.host.Key(KeyCode.Escape);
        g.Step(3);
        f.gm.GameOver();
        g.Step(3);
        Assert.Equal("gameoverObj", Top().name);
        CheckLayout(Top(), "game over");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    private void Explore(List<string> path, int depth)
    {
        var scope = Top();
        var where = path.Count == 0 ? "main page" : string.Join(" > ", path);
        if (checkedPanels.Add(scope.name))
        {
            visited.Add(scope.name);
            CheckLayout(scope, where);
        }
        if (depth >= 3) return;
        var buttons = ButtonsOf(scope).Select(b => b.gameObject.name).Distinct().Where(n => !NotTapped.Contains(n)).ToList();
        foreach (var name in buttons)
        {
            Replay(path);
            if (Top().name != scope.name || g.scene.FindActive(name) == null) continue;
            var here = Top();
            TapButton(name);
            if (!g.engine.mainScene!.activeInHierarchy && !(EscapeHandler.TopBackAction(g.scene.Root) is { } b && b.gameObject.name == "settingPanel"))
                continue;
            var t = Top();
            // what the tap changed on this panel (a page, a tab, a message) is looked at too
            if (t == here) CheckLayout(t, where + " > " + name);
            if (t == here || !here.activeInHierarchy || IsAncestor(t, here)) continue;
            // a new panel over this one: Esc closes it and nothing else
            if (!checkedPanels.Contains(t.name))
            {
                var deeper = new List<string>(path) { name };
                Explore(deeper, depth + 1);
                Replay(deeper);
                t = Top();
                here = g.scene.FindActive(scope.name) ?? here;
            }
            if (t.name == scope.name) continue;
            g.host.Key(KeyCode.Escape);
            g.Step(12);
            if (Top().name != scope.name) faults.Add($"{where} > {name}: Esc from {t.name} went to {Top().name}, not back to {scope.name}");
        }
    }

    private static bool IsAncestor(SceneObject a, SceneObject of)
    {
        for (var o = of.parent; o != null; o = o.parent)
            if (o == a) return true;
        return false;
    }

    /// <summary>The scope's own objects: a popup of its own inside it is a level of its own.</summary>
    private static void Own(SceneObject o, SceneObject scope, List<SceneObject> into)
    {
        if (!o.activeInHierarchy) return;
        if (o != scope && o.GetComponent<BackAction>() != null) return;
        into.Add(o);
        foreach (var c in o.children) Own(c, scope, into);
    }

    private static List<Button> ButtonsOf(SceneObject scope)
    {
        var objs = new List<SceneObject>();
        Own(scope, scope, objs);
        return objs.Select(o => o.GetComponent<Button>()).Where(b => b != null && b.enabled && b.interactable).Select(b => b!).ToList();
    }

    private static Button? ButtonOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.parent)
            if (p.GetComponent<Button>() is { enabled: true } b) return b;
        return null;
    }

    private void CheckLayout(SceneObject scope, string where)
    {
        var own = new List<SceneObject>();
        Own(scope, scope, own);
        var mine = own.ToHashSet();
        var list = g.host.loop.drawList;
        list.Build(g.scene);
        var rec = new RecordingRenderer { measure = FontMetrics.Measure };
        // every label's drawn words, with the index it is drawn at
        var drawn = new List<(Label label, int index, RectF box)>();
        for (int i = 0; i < list.Count; i++)
        {
            ref var it = ref list.ItemAt(i);
            if (it.graphic is not Label l || !mine.Contains(l.gameObject)) continue;
            rec.Clear();
            l.Draw(rec, it.rect);
            var box = it.clipped ? it.rect.Intersect(it.clip) : it.rect;
            foreach (var tb in rec.textBoxes)
            {
                var seen = it.clipped ? tb.Intersect(it.clip) : tb;
                if (seen.width <= 0 || seen.height <= 0) continue;
                // an outline is drawn a few pixels around the words
                float slack = 2 + (l.outline != null ? Math.Max(1f, tb.height / 14f) : 0);
                if (seen.x < box.x - slack || seen.xMax > box.xMax + slack || seen.y < box.y - slack || seen.yMax > box.yMax + slack)
                    faults.Add($"{where}: {Path(l.gameObject)} draws \"{l.plainText}\" outside its box ({Fmt(seen)} in {Fmt(box)})");
                drawn.Add((l, i, seen));
            }
        }
        // no two labels' words on top of each other
        for (int a = 0; a < drawn.Count; a++)
            for (int b = a + 1; b < drawn.Count; b++)
            {
                if (drawn[a].label == drawn[b].label) continue;
                var o = drawn[a].box.Inset(3).Intersect(drawn[b].box.Inset(3));
                if (o.width > 2 && o.height > 2)
                    faults.Add($"{where}: \"{drawn[a].label.plainText}\" of {Path(drawn[a].label.gameObject)} and \"{drawn[b].label.plainText}\" of {Path(drawn[b].label.gameObject)} overlap");
            }
        // no button of another object drawn over a label's text
        for (int j = 0; j < list.Count; j++)
        {
            ref var it = ref list.ItemAt(j);
            if (it.graphic is not ButtonSkin skin || !mine.Contains(skin.gameObject)) continue;
            var rect = it.clipped ? it.rect.Intersect(it.clip) : it.rect;
            foreach (var (l, i, box) in drawn)
            {
                if (i >= j || ButtonOf(l.gameObject) == skin.gameObject.GetComponent<Button>()) continue;
                var o = rect.Intersect(box.Inset(3));
                if (o.width > 2 && o.height > 2)
                    faults.Add($"{where}: button {skin.gameObject.name} covers \"{l.plainText}\" of {Path(l.gameObject)}");
            }
        }
        // every button lies on its card (the close crosses sit on the corner on purpose)
        for (int j = 0; j < list.Count; j++)
        {
            ref var it = ref list.ItemAt(j);
            if (it.graphic is not ButtonSkin skin || !mine.Contains(skin.gameObject) || skin.gameObject.name.EndsWith("Close", StringComparison.Ordinal)) continue;
            var card = CardOf(skin.gameObject);
            if (card == null) continue;
            // inside the card's gold edge, the button's drop shadow (8 px right and down) included
            var c = card.WorldRect.Inset(4);
            var b = it.rect;
            if (b.x < c.x || b.xMax + 8 > c.xMax || b.y < c.y || b.yMax + 8 > c.yMax)
                faults.Add($"{where}: button {skin.gameObject.name} ({Fmt(b)}) sticks out of its card {card.name} ({Fmt(c)})");
        }
        // every button answers a tap at its centre
        foreach (var b in ButtonsOf(scope))
        {
            var r = b.gameObject.WorldRect;
            if (r.width < 1 || r.height < 1) continue;
            var (hit, _) = EventSystem.HitTest(list, r.center);
            if (hit != b)
                faults.Add($"{where}: a tap on {b.gameObject.name} reaches {(hit == null ? "nothing" : hit.gameObject.name)}");
        }
    }

    private static SceneObject? CardOf(SceneObject o)
    {
        for (var p = o.parent; p != null; p = p.parent)
            if (p.GetComponent<PanelFrame>() != null) return p;
        return null;
    }

    private static string Fmt(RectF r) => $"{r.x:0},{r.y:0} {r.width:0}x{r.height:0}";

    private static string Path(SceneObject o) => o.parent == null ? o.name : (o.parent.parent == null ? o.name : Path(o.parent) + "/" + o.name);
}
