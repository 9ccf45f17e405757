using Karvex.Platform;
using Karvex.Tests.Run;

namespace Karvex.Tests.Menus;

/// <summary>Panels grow open, numbers count, a lane change is drawn eased, a hit shakes and flashes; none of it with reduced motion.</summary>
[Collection("game")]
public class MotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MotionPlaysAndReducedMotionShowsEveryChangeAtOnce(bool reduce)
    {
        var g = TestGame.Create();
        g.Step();
        DesktopPrefs.current.reduceMotion = reduce;
        PlayerInfoController.coins = 100;
        g.engine.SetMenuUI();
        g.Step(3);
        var credits = g.Find("creditCount").GetComponent<Label>()!;
        Assert.Equal("100", credits.text);

        // a panel opens with a short grow, done within about 150 ms
        g.Click("shopButton");
        var card = g.Find("shopPanelCard");
        if (reduce) Assert.Equal(1f, card.localScale.X);
        else Assert.InRange(card.localScale.X, 0.9f, 0.99f);
        g.Advance(0.17f);
        Assert.Equal(1f, card.localScale.X, 3);
        g.Click("shopPanelClose");

        // a changed balance counts up to its new value
        PlayerInfoController.coins = 1100;
        g.Step(6);
        int shown = int.Parse(credits.text.Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
        if (reduce) Assert.Equal(1100, shown);
        else Assert.InRange(shown, 101, 1099);
        g.Advance(0.6f);
        Assert.Equal("1,100", credits.text);

        // in a run: a lane change is drawn eased, a hit shakes the view and flashes the runner
        var f = new RunFixture().NoSpawns();
        DesktopPrefs.current.reduceMotion = reduce;
        f.Start().FingerDown().PastLevelUp();
        var view = f.player.curPlayer!.GetComponentInChildren<RunnerView>()!;
        var rec = new RecordingRenderer { record = false };
        f.host.loop.Render(rec);
        float before = view.drawnCentreY;
        // the run's rules move the runner to the top lane at once; the figure follows it eased
        f.gm.sim.RunnerY = RunInput.LaneCenters[0];
        f.host.Step();
        f.host.loop.Render(rec);
        float target = f.player.gameObject.WorldRect.center.Y;
        Assert.NotEqual(before, target, 1);
        if (reduce) Assert.Equal(target, view.drawnCentreY, 1);
        else Assert.True(Math.Abs(view.drawnCentreY - target) > 5, $"drawn at {view.drawnCentreY}, object at {target}");
        for (int i = 0; i < 20; i++)
        {
            f.host.Step();
            f.host.loop.Render(rec);
        }
        Assert.Equal(target, view.drawnCentreY, 1);

        f.host.Advance(2f);
        int hearts = f.gm.heartCnt;
        f.gm.DefEnemyHitted(f.Thing("bear"));
        Assert.Equal(hearts - 1, f.gm.heartCnt);
        f.host.Step();
        Assert.Equal(reduce, HitShake.offset == System.Numerics.Vector2.Zero);
        Assert.Equal(reduce, view.hurtFlash == 0);
        f.host.Advance(0.4f);
        Assert.Equal(System.Numerics.Vector2.Zero, HitShake.offset);
    }
}
