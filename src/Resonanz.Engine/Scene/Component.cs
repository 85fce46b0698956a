using System.Collections;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: Awake when added to an active
/// object (or when the object first becomes active in the hierarchy), OnEnable on every change to
/// active and enabled, Start once before the first Update, Update every frame while active and
/// enabled, OnDisable on every change away from it, OnDestroy when destroyed.
/// Routines are owned by the component and stop when it is disabled or its object is hidden;
/// timed calls keep running while it is hidden and end when it is destroyed.
/// </summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>The host running the scene (clock, input, renderer, audio, window, scenes).</summary>
    public Host Host => gameObject.Host;

    /// <summary>The transform of the object.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>Whether the component takes part in updates while its object is active.</summary>
    public bool enabled
    {
        get => enabledField;
        set
        {
            if (gameObject is null)
            {
                // Not attached yet: the flag decides whether OnEnable follows when it is added.
                enabledField = value;
            }
            else
            {
                gameObject.SetComponentEnabled(this, value);
            }
        }
    }

    internal bool enabledField = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool destroyed;

    // OnEnable was called and the matching OnDisable not yet.
    internal bool enableNotified;

    /// <summary>Active in hierarchy and enabled.</summary>
    public bool isActiveAndEnabled => enabledField && !destroyed && gameObject is { hierarchyActive: true };

    public virtual void Awake() { }

    public virtual void OnEnable() { }

    public virtual void Start() { }

    public virtual void Update() { }

    public virtual void OnDisable() { }

    public virtual void OnDestroy() { }

    /// <summary>
    /// The application is closing (its own quit, the window's close button or the desktop's): heard
    /// once by every active component while the whole scene still stands, before the window goes.
    /// </summary>
    public virtual void OnApplicationQuit() { }

    /// <summary>Pass in which <see cref="Draw"/> is called.</summary>
    public virtual DrawLayer Layer => DrawLayer.Overlay;

    /// <summary>Draws this component; called only while active and enabled.</summary>
    public virtual void Draw(IRenderer renderer) { }

    /// <summary>
    /// Runs an iterator over several frames: it runs to its first yield at once; yield null resumes
    /// in the next frame, a <see cref="WaitForSeconds"/> at the first frame at or after that time,
    /// a nested iterator or a <see cref="Coroutine"/> when that one has ended.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine routine) => Host.Scheduler.StopCoroutine(routine);

    /// <summary>Stops every routine of this component (timed calls go on).</summary>
    public void StopAllCoroutines() => Host.Scheduler.StopRoutines(this);

    /// <summary>Calls <paramref name="method"/> once after <paramref name="delay"/> seconds of frame time.</summary>
    public void Invoke(string name, Action method, float delay) => Host.Scheduler.Invoke(this, name, method, delay, -1);

    /// <summary>
    /// Calls <paramref name="method"/> after <paramref name="first"/> seconds, then every <paramref name="interval"/>
    /// seconds (at most once per frame; an interval of 0 or less means every frame).
    /// </summary>
    public void InvokeRepeating(string name, Action method, float first, float interval) =>
        Host.Scheduler.Invoke(this, name, method, first, Math.Max(interval, 0f));

    /// <summary>Cancels the pending calls of this component with that name.</summary>
    public void CancelInvoke(string name) => Host.Scheduler.CancelInvoke(this, name);

    /// <summary>Cancels all pending calls of this component.</summary>
    public void CancelInvoke() => Host.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string name) => Host.Scheduler.IsInvoking(this, name);

    /// <summary>Whether any call of this component is pending.</summary>
    public bool IsInvoking() => Host.Scheduler.IsInvoking(this, null);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();

    public override string ToString() => $"{gameObject?.name}/{GetType().Name}";
}
