using System.Numerics;

namespace Karvex.Platform;

/// <summary>
/// Behaviour attached to a scene object. Start runs on the first frame the object is active, Update once per
/// frame in scene order, OnEnable / OnDisable each time the object is shown / hidden.
/// </summary>
public abstract class Component
{
    private bool awoken;
    private bool enableNotified;
    internal bool started;

    public SceneObject gameObject { get; internal set; } = null!;

    /// <summary>A disabled component gets no Start or Update calls (and a disabled collider no contacts).</summary>
    public bool enabled = true;

    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public bool isActiveAndEnabled => enabled && gameObject.activeInHierarchy;

    public Vector3 localPosition
    {
        get => gameObject.localPosition;
        set => gameObject.localPosition = value;
    }

    protected virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnCollisionEnter2D(Collider2D other) { }

    /// <summary>Called when the component is added to an object, even a template.</summary>
    internal virtual void OnAttached() { }

    internal void DoAwake()
    {
        if (awoken) return;
        awoken = true;
        Guard(Awake, nameof(Awake));
    }

    internal void DoEnable()
    {
        if (enableNotified || !gameObject.activeInHierarchy) return;
        DoAwake();
        enableNotified = true;
        gameObject.scene?.OnComponentEnabled(this);
        // called directly (no delegate): showing and hiding objects allocates nothing
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            ReportException(e, nameof(OnEnable));
        }
    }

    internal void DoDisable()
    {
        if (!enableNotified) return;
        enableNotified = false;
        gameObject.scene?.OnComponentDisabled(this);
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            ReportException(e, nameof(OnDisable));
        }
    }

    internal void DoDestroy() => Guard(OnDestroy, nameof(OnDestroy));

    internal void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            ReportException(e, what);
        }
    }

    /// <summary>One failing component must not stop the frame loop: the fault is logged (tests may rethrow it).</summary>
    internal void ReportException(Exception e, string what)
    {
        Log.Write($"::_{GetType().Name} {what} exception {e.GetType().Name}: {e.Message}");
        if (Scene.RethrowComponentExceptions) throw new InvalidOperationException($"{GetType().Name}.{what} failed", e);
    }

    /// <summary>Copy used by templates; override when a component holds state that must not be shared.</summary>
    internal virtual Component CloneForTemplate()
    {
        var c = (Component)MemberwiseClone();
        c.awoken = false;
        c.enableNotified = false;
        c.started = false;
        c.gameObject = null!;
        c.OnCloned();
        return c;
    }

    /// <summary>Called on a copy made from a template, before it is attached; deep-copy mutable fields here.</summary>
    protected virtual void OnCloned() { }

    /// <summary>Finds the first active scene object with this name (like the engine's global find).</summary>
    protected SceneObject? FindObject(string objectName) => gameObject.scene?.FindActive(objectName);
}
