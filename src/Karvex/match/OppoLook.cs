using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The opponent's runner is drawn apart from the player's own: see-through, a little behind its real place, with
/// its name above it (the runner tags follow the figure), so that the two never hide each other when they run side by
/// side in neighbouring lanes.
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
    }
}
