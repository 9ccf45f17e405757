using System.Numerics;

namespace Karvex.Platform;

/// <summary>Base of the colliders; contacts are reported by the scene's contact pass.</summary>
public abstract class Collider2D : Component
{
    private static int nextColliderId;
    internal int colliderId = Interlocked.Increment(ref nextColliderId);

    /// <summary>Triggers report OnTriggerEnter2D; two solid colliders report OnCollisionEnter2D.</summary>
    public bool isTrigger = true;

    /// <summary>The collider's rectangle in canvas pixels.</summary>
    public abstract RectF WorldBounds { get; }

    internal override Component CloneForTemplate()
    {
        var c = (Collider2D)base.CloneForTemplate();
        c.colliderId = Interlocked.Increment(ref nextColliderId);
        return c;
    }
}

/// <summary>A box collider in the object's local units, centred on the object plus <see cref="offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Size in local units; zero means the object's own size.</summary>
    public Vector2 size;
    public Vector2 offset;

    public override RectF WorldBounds
    {
        get
        {
            var o = gameObject;
            var ws = o.WorldScale;
            var s = size == Vector2.Zero ? o.size : size;
            var c = o.World + ws * offset;
            return RectF.FromCenter(c, new Vector2(MathF.Abs(s.X * ws.X), MathF.Abs(s.Y * ws.Y)));
        }
    }
}

/// <summary>Marks a moving body: only bodies look for contacts, against every other collider.</summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>Bodies are moved by position only; kept for the code that sets it.</summary>
    public bool isKinematic = true;
}
