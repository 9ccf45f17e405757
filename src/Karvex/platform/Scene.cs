/*
 * Holds the tree of objects under Root and drives it in passes. UpdatePass runs component code
 * depth first, ContactPass compares collider bounds and reports pairs that begin to overlap, and
 * FlushDestroyed carries out the destructions collected by QueueDestroy. OnComponentEnabled and
 * OnComponentDisabled maintain the collider lists, which ContactPass walks instead of the tree.
 * The touching set carries contacts from one pass to the next, so a lasting overlap is reported
 * once. Component code runs inside these passes and may change the lists being walked.
 */
namespace Karvex.Platform;

/// <summary>The one scene of the game: its root object, its colliders and the objects waiting to be destroyed.</summary>
public sealed class Scene
{
    /// <summary>Tests set this to see a component's exception instead of only its log line.</summary>
    public static bool RethrowComponentExceptions { get; set; }

    private readonly List<SceneObject> destroyQueue = new();
    internal readonly List<Collider2D> colliders = new();
    /// <summary>
    /// Colliders whose object has a Rigidbody2D. ContactPass starts from these, so two colliders
    /// without a body are not tested against each other.
    /// </summary>
    internal readonly List<Collider2D> bodies = new();
    internal readonly HashSet<long> touching = new();
    private readonly List<long> touchingScratch = new();

    public SceneObject Root { get; }

    public Scene()
    {
        Root = new SceneObject("Root", this);
    }

    /// <summary>The first active object with this name, in scene order.</summary>
    public SceneObject? FindActive(string name) => FindActive(Root, name);

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        // A hidden object ends the search for its whole subtree, even if a descendant's own flag
        // is on.
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.childList)
        {
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? Find(string name) => Root.name == name ? Root : Root.Find(name);

    /// <summary>The first component of this type on an active object, in scene order.</summary>
    public T? FindComponent<T>() where T : class => Root.GetComponentInChildren<T>();

    /// <summary>Runs Start (first time) and Update for every enabled component of every active object, in scene order.</summary>
    internal void UpdatePass() => UpdateTree(Root);

    private static void UpdateTree(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.componentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            if (!c.started)
            {
                // Set before the call, so a Start that throws is not tried again on the next pass.
                c.started = true;
                try
                {
                    c.Start();
                }
                catch (Exception e)
                {
                    c.ReportException(e, "Start");
                }
                if (!o.activeInHierarchy) return;
            }
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                c.ReportException(e, "Update");
            }
            // Update may have hidden its own object; the remaining components and all children
            // then miss this pass.
            if (!o.activeInHierarchy) return;
        }
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) UpdateTree(kids[i]);
    }

    internal void QueueDestroy(SceneObject o)
    {
        if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
    }

    internal void FlushDestroyed()
    {
        // Count is read again on each turn, so objects queued by teardown code during the flush
        // are destroyed in it too, before the list is cleared.
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
    }

    internal void OnObjectDestroyed(SceneObject o) => GameTask.OwnerDestroyed(o);

    internal void OnComponentEnabled(Component c)
    {
        if (c is Collider2D col)
        {
            colliders.Add(col);
            if (col.gameObject.GetComponent<Rigidbody2D>() != null) bodies.Add(col);
        }
        else if (c is Rigidbody2D)
        {
            // The body may be enabled after its colliders, so the ones already registered are
            // picked up here. The Contains test stops a second entry when the collider's own
            // branch has added it.
            foreach (var comp in c.gameObject.componentList)
                if (comp is Collider2D bc && colliders.Contains(bc) && !bodies.Contains(bc)) bodies.Add(bc);
        }
    }

    internal void OnComponentDisabled(Component c)
    {
        if (c is Collider2D col)
        {
            colliders.Remove(col);
            bodies.Remove(col);
            // With its stored pairs gone, a collider enabled again while still overlapping counts
            // as a new contact.
            ForgetContacts(col);
        }
        else if (c is Rigidbody2D)
        {
            // The colliders stay registered, so other bodies can still touch them.
            foreach (var comp in c.gameObject.componentList)
                if (comp is Collider2D bc) bodies.Remove(bc);
        }
    }

    private void ForgetContacts(Collider2D col)
    {
        // The id may sit in either half of a key. Matches are gathered first so that the set is
        // not changed while it is enumerated.
        touchingScratch.Clear();
        foreach (var k in touching)
            if ((int)(k >> 32) == col.colliderId || (int)k == col.colliderId) touchingScratch.Add(k);
        foreach (var k in touchingScratch) touching.Remove(k);
    }

    /// <summary>Finds new overlaps between bodies and every other collider and reports them to both sides.</summary>
    internal void ContactPass()
    {
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.enabled || !body.gameObject.activeInHierarchy) continue;
            var br = body.WorldBounds;
            for (int i = 0; i < colliders.Count; i++)
            {
                var other = colliders[i];
                if (ReferenceEquals(other, body) || ReferenceEquals(other.gameObject, body.gameObject)) continue;
                // The smaller id goes in the high half, so a pair has one key whichever side is
                // the body: ids 7 and 3 both ways give (3 << 32) | 7.
                long key = ((long)Math.Min(body.colliderId, other.colliderId) << 32) | (uint)Math.Max(body.colliderId, other.colliderId);
                bool overlap = other.enabled && other.gameObject.activeInHierarchy && br.Overlaps(other.WorldBounds);
                if (overlap)
                {
                    // Add returns false for a known pair. Two bodies meet twice in a pass, once
                    // from each side, and this keeps it to one report.
                    if (touching.Add(key)) Report(body, other);
                    // reporting may have hidden or destroyed either side
                    if (!body.enabled || !body.gameObject.activeInHierarchy) break;
                }
                else
                {
                    touching.Remove(key);
                }
                // A callback may have removed a collider. With A, B, C, D and i = 2, removing A
                // puts D at index 2; stepping back one makes the next turn test D instead of
                // skipping it.
                if (i >= colliders.Count || !ReferenceEquals(colliders[i], other)) i--;
            }
        }
    }

    private static void Report(Collider2D a, Collider2D b)
    {
        // Decided once, so both sides get the same kind of callback even if the first one changes
        // a flag.
        bool trigger = a.isTrigger || b.isTrigger;
        Notify(a.gameObject, b, trigger);
        Notify(b.gameObject, a, trigger);
    }

    private static void Notify(SceneObject o, Collider2D other, bool trigger)
    {
        var comps = o.componentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            // called directly (no closure): a touch allocates nothing
            try
            {
                if (trigger) c.OnTriggerEnter2D(other);
                else c.OnCollisionEnter2D(other);
            }
            catch (Exception e)
            {
                c.ReportException(e, trigger ? "OnTriggerEnter2D" : "OnCollisionEnter2D");
            }
        }
    }
}
