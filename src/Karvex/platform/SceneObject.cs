/*
 * Implements the tree node that scenes and templates are built from. SetParent and SetActive both
 * end in RecomputeActive, which refreshes the cached active flags down the subtree, wakes
 * components that have just entered a scene, and then sends enable or disable calls if the visible
 * state changed. Positions, scales and drawing orders are not cached: they are worked out from the
 * ancestors on each read. Destroy defers to the scene's queue when there is a scene, and
 * DestroyNow does the teardown. Instantiate clones a tree outside any scene, redirects its
 * internal references, and only then attaches it through SetParent.
 */
using System.Numerics;
using System.Reflection;

namespace Karvex.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a parent with ordered children, a local position,
/// scale and size, a drawing order and its components. Hidden objects are not drawn, get no input or contacts and do
/// not update. Objects made with no parent are templates: they never update, and are copied into the scene with
/// <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    /// <summary>
    /// Shared by all objects and raised atomically, so objects made on different threads get
    /// different ids; the first is 1.
    /// </summary>
    private static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal readonly List<SceneObject> childList = new();
    internal readonly List<Component> componentList = new();
    /// <summary>
    /// The object's own switch, kept while an ancestor is hidden so that showing the ancestor
    /// restores it.
    /// </summary>
    private bool active;
    /// <summary>
    /// The own switch combined with those of the ancestors. RecomputeActive and PropagateActive
    /// keep it current, so reading it needs no walk up the tree.
    /// </summary>
    private bool activeInTree;

    public string name;
    public string tag = "Untagged";
    public Vector3 localPosition;
    public Vector2 localScale = Vector2.One;

    /// <summary>Width and height in local units: the rectangle of UI elements and the default collider size.</summary>
    public Vector2 size;

    /// <summary>Drawing order; int.MinValue inherits the parent's. Graphics draw sorted by it, ties in scene order.</summary>
    public int sortingOrder = int.MinValue;

    public SceneObject? parent { get; private set; }
    public Scene? scene { get; private set; }
    public IReadOnlyList<SceneObject> children => childList;
    public IReadOnlyList<Component> components => componentList;
    public bool activeSelf => active;
    /// <summary>
    /// Templates may have activeInTree set, but without a scene they do not count as active.
    /// </summary>
    public bool activeInHierarchy => activeInTree && scene != null && !isDestroyed;
    public bool isDestroyed { get; private set; }

    public SceneObject(string name, SceneObject? parent = null, bool active = true)
    {
        this.name = name;
        this.active = active;
        if (parent != null) SetParent(parent);
        else activeInTree = active;
    }

    internal SceneObject(string name, Scene scene)
    {
        this.name = name;
        active = true;
        activeInTree = true;
        this.scene = scene;
    }

    public SceneObject this[string childName] => Find(childName) ?? throw new KeyNotFoundException($"no object '{childName}' under {Path}");

    // ---- hierarchy -------------------------------------------------------------------------------------------

    public void SetParent(SceneObject newParent, int index = -1)
    {
        // Passing the current parent does nothing, and index is ignored; SetAsLastSibling is the
        // way to move within the same parent.
        if (ReferenceEquals(newParent, parent)) return;
        // The walk starts at newParent itself, so parenting an object to itself is refused too. It
        // runs before anything changes, so a throw leaves the tree as it was.
        for (var p = newParent; p != null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot be its own ancestor");
        // Must be read before parent and scene change, because activeInHierarchy depends on both.
        bool wasActive = activeInHierarchy;
        parent?.childList.Remove(this);
        parent = newParent;
        // The count is taken after removal from the old parent. An index equal to the count also
        // appends, through Insert.
        if (index < 0 || index > newParent.childList.Count) newParent.childList.Add(this);
        else newParent.childList.Insert(index, this);
        var oldScene = scene;
        // The whole subtree needs its scene before RecomputeActive, since waking and enabling
        // components rely on it. Waking is requested only on the step from no scene into one, not
        // on a move inside a scene.
        SetSceneRecursive(newParent.scene);
        RecomputeActive(wasActive, oldScene == null && scene != null);
    }

    private void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in childList) c.SetSceneRecursive(s);
    }

    /// <summary>Index among the parent's children.</summary>
    public int siblingIndex => parent?.childList.IndexOf(this) ?? 0;

    /// <summary>
    /// Works on the list directly because SetParent ignores the current parent. Equal drawing
    /// orders are drawn in scene order, so the last sibling ends up above the others.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.childList.Remove(this);
        parent.childList.Add(this);
    }

    /// <summary>The first descendant with this name, depth first, inactive ones included.</summary>
    public SceneObject? Find(string childName)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child wins over a direct second child. The object itself is not tested.
        foreach (var c in childList)
        {
            if (c.name == childName) return c;
            var f = c.Find(childName);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>"Root/mainScene/shopPanel".</summary>
    public string Path => parent == null ? name : parent.Path + "/" + name;

    // ---- activation ------------------------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (active == value) return;
        // Under a hidden parent this is false before and after the change: the flag is stored, no
        // callbacks run, and it takes effect when the parent is shown.
        bool was = activeInHierarchy;
        active = value;
        RecomputeActive(was, false);
    }

    private void RecomputeActive(bool wasActiveInHierarchy, bool enteredScene)
    {
        activeInTree = active && (parent == null ? true : parent.activeInTree);
        if (parent == null && scene == null) activeInTree = active;
        // Order matters here: flags are refreshed through the subtree first, then components are
        // woken, and enabling comes last, so callbacks see settled flags and a component is woken
        // before it is enabled.
        foreach (var c in childList) c.PropagateActive(enteredScene);
        if (enteredScene) AwakeTree();
        // Read after waking, because that code may itself have switched the object off.
        bool now = activeInHierarchy;
        if (now != wasActiveInHierarchy) NotifyActive(now);
    }

    private void PropagateActive(bool enteredScene)
    {
        // Called only on children, so parent is set, and its flag has been refreshed just before.
        activeInTree = active && parent!.activeInTree;
        foreach (var c in childList) c.PropagateActive(enteredScene);
    }

    private void AwakeTree()
    {
        // The active flag is not checked, so components on hidden objects are woken as well; they
        // are enabled later, when the object is shown.
        for (int i = 0; i < componentList.Count; i++) componentList[i].DoAwake();
        for (int i = 0; i < childList.Count; i++) childList[i].AwakeTree();
    }

    /// <summary>Calls OnEnable / OnDisable on this object and the descendants whose state followed it.</summary>
    private void NotifyActive(bool nowActive)
    {
        // An earlier callback in the same walk may have hidden or destroyed this object, which
        // must then not be enabled.
        if (nowActive && !activeInHierarchy) return;
        for (int i = 0; i < componentList.Count; i++)
        {
            var c = componentList[i];
            if (nowActive) c.DoEnable();
            else c.DoDisable();
        }
        for (int i = 0; i < childList.Count; i++)
        {
            var ch = childList[i];
            // A child whose own switch is off was hidden before and stays hidden, so its subtree
            // gets no call. Hiding a panel with A on and B off disables A's components and skips
            // B.
            if (ch.active) ch.NotifyActive(nowActive);
        }
    }

    // ---- components ------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// A component belongs to one object for good: adding it elsewhere throws. On a template it is
    /// only attached, and waking waits until SetParent brings the tree into a scene. On a hidden
    /// object in a scene it is woken but not enabled.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("component already belongs to an object");
        component.gameObject = this;
        componentList.Add(component);
        component.OnAttached();
        if (scene != null)
        {
            component.DoAwake();
            if (activeInHierarchy) component.DoEnable();
        }
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding, disabled components included. T may be a
    /// base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < componentList.Count; i++)
            if (componentList[i] is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Path} has no {typeof(T).Name}");

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in componentList)
            if (c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The scene test lets templates be searched, as activeInHierarchy is false for all of
        // them. Inside a scene, a search that starts on a hidden object finds nothing unless
        // includeInactive is set.
        if (includeInactive || activeInHierarchy || scene == null)
        {
            var t = GetComponent<T>();
            if (t != null) return t;
        }
        foreach (var c in childList)
        {
            if (!includeInactive && !c.active) continue;
            var f = c.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        // Checks only the own switch, unlike GetComponentInChildren: starting from a switched-on
        // object below a hidden parent still returns its components.
        if (!includeInactive && !active) return;
        foreach (var c in componentList)
            if (c is T t) list.Add(t);
        foreach (var ch in childList) ch.CollectComponents(list, includeInactive);
    }

    // ---- transform -------------------------------------------------------------------------------------------

    public Vector2 position2D
    {
        get => new(localPosition.X, localPosition.Y);
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }

    /// <summary>
    /// Moves in the parent's units, so 10 units under a parent of world scale 2 are 20 canvas
    /// pixels.
    /// </summary>
    public void Translate(Vector3 d) => localPosition += d;

    public void Translate(float dx, float dy) => localPosition += new Vector3(dx, dy, 0);

    /// <summary>Scale from local units to canvas pixels (the product of the ancestors' scales).</summary>
    public Vector2 WorldScale => parent == null ? localScale : parent.WorldScale * localScale;

    /// <summary>Position in canvas pixels.</summary>
    public Vector2 World
    {
        get
        {
            if (parent == null) return position2D;
            // The parent's scale applies, not the object's own: a parent at (100, 50) with scale 2
            // and a local position of (10, 5) give (120, 60).
            return parent.World + parent.WorldScale * position2D;
        }
    }

    /// <summary>The object's rectangle in canvas pixels, centred on its position.</summary>
    public RectF WorldRect
    {
        get
        {
            var ws = WorldScale;
            // A negative scale mirrors an object but must not give a negative size: size 40x20 at
            // scale (-2, 1) gives 80x20.
            return RectF.FromCenter(World, new Vector2(MathF.Abs(size.X * ws.X), MathF.Abs(size.Y * ws.Y)));
        }
    }

    /// <summary>Converts a canvas position into this object's local units.</summary>
    public Vector2 WorldToLocal(Vector2 canvas)
    {
        // The inverse of World: the result is in the parent's space, like localPosition, and
        // ignores this object's own position and scale. With a parent at (100, 50) and scale 2,
        // canvas (120, 60) gives (10, 5). An axis with zero scale yields 0 instead of a division
        // by zero.
        if (parent == null) return canvas;
        var ps = parent.WorldScale;
        var pw = parent.World;
        return new Vector2(ps.X == 0 ? 0 : (canvas.X - pw.X) / ps.X, ps.Y == 0 ? 0 : (canvas.Y - pw.Y) / ps.Y);
    }

    /// <summary>
    /// The nearest order set on the object or an ancestor, or 0 if none is set. Orders replace and
    /// do not add up: under a panel of 10, a child set to 3 draws at 3 and one left unset at 10.
    /// </summary>
    internal int EffectiveOrder
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (o.sortingOrder != int.MinValue) return o.sortingOrder;
            return 0;
        }
    }

    // ---- destruction -----------------------------------------------------------------------------------------

    /// <summary>Destroys the object at the end of the frame (at once when it is not in a scene).</summary>
    public void Destroy()
    {
        if (isDestroyed) return;
        if (scene != null) scene.QueueDestroy(this);
        else DestroyNow();
    }

    internal void DestroyNow()
    {
        // When a parent and its child are both queued, destroying the parent marks the child too,
        // and the child's own turn ends here.
        if (isDestroyed) return;
        bool wasActive = activeInHierarchy;
        // Components are disabled before they are destroyed, while the object still has its parent
        // and scene. An object that was already hidden gets no second disable.
        if (wasActive) NotifyActive(false);
        MarkDestroyed();
        // Only the top of the destroyed tree is unlinked; descendants keep their links to each
        // other.
        parent?.childList.Remove(this);
        parent = null;
    }

    private void MarkDestroyed()
    {
        // Set first, so a Destroy call made from a component's teardown returns at once.
        isDestroyed = true;
        for (int i = 0; i < componentList.Count; i++) componentList[i].DoDestroy();
        for (int i = 0; i < childList.Count; i++) childList[i].MarkDestroyed();
        // Runs after the children's turn, so the scene hears of descendants before their ancestor.
        scene?.OnObjectDestroyed(this);
    }

    // ---- templates -------------------------------------------------------------------------------------------

    /// <summary>
    /// A deep copy of <paramref name="template"/> under <paramref name="parent"/>. Component fields that point at
    /// objects or components inside the template are pointed at their copies; other references are shared.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject parent)
    {
        // Keys are compared by reference, so a component type with its own Equals cannot be taken
        // for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        // Remapping waits until the whole tree is cloned, because a field may point at a part
        // copied later than its owner.
        foreach (var pair in map)
            if (pair.Value is Component c) RemapFields(c, map);
        // Attached last, so waking and enabling see remapped fields. If the new parent is itself
        // outside a scene, the copy stays a template.
        copy.SetParentDetached(parent);
        return copy;
    }

    private void SetParentDetached(SceneObject p) => SetParent(p);

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.name, null, src.active)
        {
            tag = src.tag,
            localPosition = src.localPosition,
            localScale = src.localScale,
            size = src.size,
            sortingOrder = src.sortingOrder,
        };
        map[src] = dst;
        foreach (var c in src.componentList)
        {
            var cc = c.CloneForTemplate();
            map[c] = cc;
            cc.gameObject = dst;
            // Added directly, not through AddComponent, so OnAttached is not called here and
            // nothing is woken.
            dst.componentList.Add(cc);
        }
        foreach (var ch in src.childList)
        {
            var chc = CloneTree(ch, map);
            chc.parent = dst;
            dst.childList.Add(chc);
            // Provisional: SetParent recomputes the flag from the real ancestors when the finished
            // copy is attached.
            chc.activeInTree = chc.active;
        }
        return dst;
    }

    /// <summary>
    /// Reflection results kept per component type, so later copies of a type skip the search. The
    /// dictionary is shared, hence the lock around it.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> refFields = new();

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        var t = c.GetType();
        FieldInfo[]? fields;
        lock (refFields)
        {
            if (!refFields.TryGetValue(t, out fields))
            {
                var list = new List<FieldInfo>();
                // Private fields of a base class are not returned for a derived type, so each
                // level is asked for its own. Only fields declared as SceneObject or a Component
                // type qualify; lists and arrays keep pointing at the template's items. The
                // gameObject link is left out because CloneTree has set it.
                for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType)
                    foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                            if (f.Name != "<gameObject>k__BackingField") list.Add(f);
                fields = list.ToArray();
                refFields[t] = fields;
            }
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            // A reference to something outside the template is not in the map and stays shared.
            if (v != null && map.TryGetValue(v, out var nv)) f.SetValue(c, nv);
        }
    }

    public override string ToString() => Path;
}
