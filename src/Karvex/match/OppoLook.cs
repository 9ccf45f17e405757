using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The opponent's runner is drawn apart from the player's own: see-through, a little behind its real place, with
/// its name above it, so that the two never hide each other when they run side by side in neighbouring lanes.
/// </summary>
public static class OppoLook
{
    /// <summary>How far behind its place the opponent's figure is drawn (run-world units).</summary>
    public const float Behind = 0.75f;

    /// <summary>The opponent's figure's opacity.</summary>
    public const float Opacity = 0.55f;

    public static void SetApart(MatchRunner runner)
    {
        foreach (var part in new[] { runner.maleObjs, runner.femaleObjs, runner.shieldObj, runner.rocketObj, runner.upgradeEffect_Obj })
        {
            if (part == null) continue;
            var p = part.localPosition;
            part.localPosition = new Vector3(p.X - Behind, p.Y, p.Z);
        }
        foreach (var tree in new[] { runner.maleObjs, runner.femaleObjs })
            foreach (var v in tree.GetComponentsInChildren<RunnerView>(true))
                v.opacity = Opacity;
        var tag = new SceneObject("oppoRunnerTag", runner.gameObject) { localPosition = new Vector3(-Behind, 0.92f, 0), size = new Vector2(1f, 0.3f), sortingOrder = 30 };
        tag.AddComponent(new RunnerNameTag { gManager = runner.gManager });
    }
}

/// <summary>The opponent's name on a small dark pill above its runner, readable over any street.</summary>
public sealed class RunnerNameTag : Graphic
{
    public MultiGameManager gManager = null!;

    public RunnerNameTag() => raycastTarget = false;

    public override void Draw(IRenderer r, RectF rect)
    {
        var name = gManager.opponame;
        if (string.IsNullOrEmpty(name)) return;
        const float size = 18f;
        var m = r.MeasureText(name, size, true);
        float w = m.X + 22, h = m.Y + 8;
        var c = rect.center;
        r.RoundRect(c.X - w / 2, c.Y - h / 2, w, h, h / 2, new Color(12, 14, 30, 200));
        r.RoundRectLines(c.X - w / 2, c.Y - h / 2, w, h, h / 2, 2, MatchHudBuilder.OppoColor);
        r.Text(name, c.X - m.X / 2, c.Y - m.Y / 2, size, Color.White, true);
    }
}
