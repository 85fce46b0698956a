using System.Collections;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle: Awake when added (or when the
/// object first becomes active), OnEnable, Start before the first Update of an active object,
/// Update every frame while active and enabled, OnDisable. Routines and timed calls are owned by
/// the component and stop with it.
/// </summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>The host running the scene (clock, input, renderer, audio, window, scenes).</summary>
    public Host Host => gameObject.Host;

    /// <summary>Whether the component takes part in updates while its object is active.</summary>
    public bool enabled
    {
        get => enabledField;
        set => gameObject.SetComponentEnabled(this, value);
    }

    internal bool enabledField = true;
    internal bool awoken;
    internal bool started;

    /// <summary>Active in hierarchy and enabled.</summary>
    public bool isActiveAndEnabled => enabledField && gameObject is { activeInHierarchy: true };

    public virtual void Awake() { }

    public virtual void OnEnable() { }

    public virtual void Start() { }

    public virtual void Update() { }

    public virtual void OnDisable() { }

    public virtual void OnDestroy() { }

    /// <summary>Pass in which <see cref="Draw"/> is called.</summary>
    public virtual DrawLayer Layer => DrawLayer.Overlay;

    /// <summary>Draws this component; called only while active and enabled.</summary>
    public virtual void Draw(IRenderer renderer) { }

    /// <summary>Runs an iterator over several frames (yield null: next frame; yield a <see cref="WaitForSeconds"/>: that long).</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine routine) => Host.Scheduler.StopCoroutine(routine);

    public void StopAllCoroutines() => Host.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="method"/> once after <paramref name="delay"/> seconds of frame time.</summary>
    public void Invoke(string name, Action method, float delay) => Host.Scheduler.Invoke(this, name, method, delay, -1);

    /// <summary>Calls <paramref name="method"/> after <paramref name="first"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string name, Action method, float first, float interval) =>
        Host.Scheduler.Invoke(this, name, method, first, interval);

    /// <summary>Cancels the pending calls of this component with that name.</summary>
    public void CancelInvoke(string name) => Host.Scheduler.CancelInvoke(this, name);

    /// <summary>Cancels all pending calls of this component.</summary>
    public void CancelInvoke() => Host.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string name) => Host.Scheduler.IsInvoking(this, name);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}

/// <summary>Yielded from a routine: resume after that many seconds of frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal float ResumeAt { get; set; }
    internal Coroutine? Waiting { get; set; }

    /// <summary>The routine has run to its end or was stopped.</summary>
    public bool Done { get; internal set; }
}
