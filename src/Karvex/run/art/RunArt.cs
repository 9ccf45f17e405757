using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Helpers that put the run's art on scene objects: the runner's figure trees, obstacle and pickup looks with fair
/// colliders, and the scale rule the views share.
/// </summary>
public static class RunArt
{
    /// <summary>
    /// Pixels per world unit for a view: the object's world scale inside the run world; on a canvas-space object
    /// (scale 1, e.g. a preview or a menu) its rectangle's height over the nominal height.
    /// </summary>
    public static float UnitOf(SceneObject o, RectF rect, float nominalHeight)
    {
        float ws = MathF.Abs(o.WorldScale.Y);
        if (ws > 2f) return ws;
        return nominalHeight > 0 ? rect.height / nominalHeight : ws;
    }

    /// <summary>Object names of the level figures of a skin, by <see cref="CHARAC_TYPE"/>.</summary>
    public static string FigureName(CHARAC_TYPE level, CHARAC_SKIN skin)
    {
        bool f = skin == CHARAC_SKIN.CS_FEMALE;
        return level switch
        {
            CHARAC_TYPE.CT_KNIGHT => "knight",
            CHARAC_TYPE.CT_PRINCE => f ? "princess" : "prince",
            CHARAC_TYPE.CT_KING => f ? "queen" : "king",
            _ => "peasant",
        };
    }

    /// <summary>Object names of the ride variants, by <see cref="ITEM_RIDE"/> (normal, rocket, bull).</summary>
    public static readonly string[] RideNames = { "normal", "rocket", "bull" };

    /// <summary>
    /// Builds one skin's figure tree under <paramref name="parent"/>: a root with one child per level (peasant,
    /// knight, prince, king) and under each one child per ride (normal, rocket, bull), each carrying a
    /// <see cref="RunnerView"/>. Everything below the root starts hidden; show root → level → ride.
    /// </summary>
    public static SceneObject BuildFigureTree(SceneObject parent, CHARAC_SKIN skin, string rootName)
    {
        var root = new SceneObject(rootName, parent);
        for (int lv = 0; lv < 4; lv++)
        {
            var level = (CHARAC_TYPE)lv;
            var lvObj = new SceneObject(FigureName(level, skin), root, active: false);
            for (int rd = 0; rd < 3; rd++)
            {
                var ride = (ITEM_RIDE)rd;
                var v = new SceneObject(RideNames[rd], lvObj, active: false);
                v.AddComponent(new RunnerView { level = level, skin = skin, ride = ride });
            }
        }
        return root;
    }

    /// <summary>Recommended runner collider (local units): a little narrower and shorter than the figure.</summary>
    public static readonly Vector2 RunnerColliderSize = new(0.5f, 0.95f);

    /// <summary>Offset of the runner's collider from its centre (y up).</summary>
    public static readonly Vector2 RunnerColliderOffset = new(0, -0.12f);

    /// <summary>
    /// Gives an obstacle template (placed at its kind's start position in a lane container) its look on a child
    /// "look" standing on the container's ground line, and a fair box collider. The tag and name stay the caller's.
    /// </summary>
    public static ObstacleView ConfigureObstacle(SceneObject o, EMEY_TYPE kind)
    {
        var size = ObstacleArt.NominalSize(kind);
        var look = o.Find("look") ?? new SceneObject("look", o);
        look.localPosition = new Vector3(0, -ObstacleArt.StartY(kind) + size.Y / 2f, 0);
        look.size = size;
        var view = look.GetComponent<ObstacleView>() ?? look.AddComponent(new ObstacleView(kind));
        view.kind = kind;
        if (o.size == Vector2.Zero) o.size = ObstacleArt.ColliderSize(kind);
        var box = o.GetComponent<BoxCollider2D>() ?? o.AddComponent(new BoxCollider2D());
        box.size = ObstacleArt.ColliderSize(kind);
        box.offset = ObstacleArt.ColliderOffset(kind);
        return view;
    }

    /// <summary>Gives a pickup template its look and a fair box collider.</summary>
    public static PickupView ConfigurePickup(SceneObject o, ITEM_TYPE type)
    {
        o.size = new Vector2(PickupView.NominalSize, PickupView.NominalSize);
        var view = o.GetComponent<PickupView>() ?? o.AddComponent(new PickupView(type));
        view.itemType = type;
        var box = o.GetComponent<BoxCollider2D>() ?? o.AddComponent(new BoxCollider2D());
        box.size = new Vector2(PickupView.NominalSize * 0.75f, PickupView.NominalSize * 0.75f);
        return view;
    }
}
