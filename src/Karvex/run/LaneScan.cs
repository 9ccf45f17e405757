using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>Walks over a set of lane containers: shared by the obstacle and the pickup spawners.</summary>
internal static class LaneScan
{
    /// <summary>Destroys everything in every container.</summary>
    public static void Clear(SceneObject[] lanes)
    {
        for (int i = 0; i < lanes.Length; i++)
        {
            var kids = lanes[i]?.children;
            if (kids == null) continue;
            for (int k = 0; k < kids.Count; k++) kids[k].Destroy();
        }
    }

    /// <summary>True when container <paramref name="idx"/> holds a live object within <paramref name="near"/> of its origin.</summary>
    public static bool HasObjectNear(SceneObject[] lanes, int idx, float near)
    {
        var c = lanes[idx];
        if (c == null) return false;
        var own = c.localPosition;
        var kids = c.children;
        for (int i = 0; i < kids.Count; i++)
            if (!kids[i].isDestroyed && Vector3.Distance(kids[i].localPosition, own) <= near) return true;
        return false;
    }

    /// <summary>The first empty container; a random lane when none is.</summary>
    public static int FindEmpty(SceneObject[] lanes)
    {
        for (int i = 0; i < lanes.Length; i++)
            if (lanes[i] != null && lanes[i].children.Count == 0) return i;
        return GameRandom.Range(0, 5);
    }
}
