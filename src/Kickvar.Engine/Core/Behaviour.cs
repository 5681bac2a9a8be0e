using System.Collections;

namespace Kickvar.Engine;

/// <summary>
/// A scripted component. The world calls its hooks in this order every frame:
/// <list type="number">
/// <item>main-thread work posted from other threads (network completions);</item>
/// <item>pending <see cref="Awake"/> then <see cref="OnEnable"/>, then <see cref="Start"/> — once, before the
///   behaviour's first <see cref="Update"/>; behaviours start in creation order;</item>
/// <item>zero or more fixed steps of 0.02 s of scaled time: <see cref="FixedUpdate"/>, then the physics step
///   with its trigger and contact callbacks;</item>
/// <item><see cref="Update"/>;</item>
/// <item>due delayed calls (<see cref="Invoke"/>) and routines waiting on the next frame, on time or on a condition;</item>
/// <item><see cref="LateUpdate"/>;</item>
/// <item>drawing (by the host);</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destruction of what was destroyed during the frame (<see cref="OnDisable"/>, <see cref="OnDestroy"/>), then
///   a requested scene change.</item>
/// </list>
/// Awake and OnEnable of objects made by a scene builder or a template run as soon as the builder returns,
/// so fields the builder sets after <c>AddComponent</c> are visible to them. Activating an existing object
/// or enabling a behaviour calls OnEnable at once. An inactive object gets no hooks; re-activation calls
/// OnEnable again but never Start twice. Delayed calls keep running while the behaviour is disabled or its
/// object inactive and are dropped when it is destroyed; routines stop when the object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool QueuedForStart;
    internal int Order;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The world's clock (frame delta, scaled and real time, time scale).</summary>
    public GameTime Time => World.Time;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => World.Scheduler.Invoke(this, action, delay, -1f);
    public void InvokeRepeating(Action action, float delay, float repeatRate) => World.Scheduler.Invoke(this, action, delay, repeatRate);
    public void CancelInvoke() => World.Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(Action action) => World.Scheduler.CancelInvokes(this, action);
    public bool IsInvoking() => World.Scheduler.IsInvoking(this, null);
    public bool IsInvoking(Action action) => World.Scheduler.IsInvoking(this, action);

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) World.Scheduler.Stop(routine); }
    public void StopAllCoroutines() => World.Scheduler.StopAll(this);

    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? component, float delay = 0f) => GameObject.Destroy(component, delay);
}
