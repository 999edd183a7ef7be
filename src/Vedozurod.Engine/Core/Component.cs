using System.Collections;

namespace Vedozurod.Engine;

/// <summary>
/// Base of every behaviour. The engine calls, in this order over a component's life:
/// <see cref="Awake"/> once when its object is first active in the hierarchy;
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever "active and enabled" changes;
/// <see cref="Start"/> once before its first frame; then <see cref="Update"/>,
/// <see cref="LateUpdate"/> each frame and <see cref="FixedUpdate"/> each physics step;
/// <see cref="OnTriggerEnter"/> for new trigger contacts; <see cref="OnDestroy"/> at removal.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool IsLive; // enabled and active in hierarchy, as the registry sees it
    internal readonly int[] Slots = { -1, -1, -1, -1 };

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public GameRuntime Runtime => GameObject.Runtime;
    public GameTime Time => GameObject.Runtime.Time;
    public InputState Input => GameObject.Runtime.Input;
    public Preferences Prefs => GameObject.Runtime.Prefs;
    public DevLog Log => GameObject.Runtime.Log;
    public SharedRandom Random => GameObject.Runtime.Random;
    public SceneManager Scenes => GameObject.Runtime.Scenes;

    /// <summary>Only behaviours with per-frame work are switched; a disabled one gets no callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => GameObject = owner;

    /// <summary>Its fields were put back as built; what must be new for a new life (an identity) is made new here.</summary>
    internal virtual void Reborn() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>True for the few behaviours (a pause screen) whose Update and LateUpdate run while game time is frozen.</summary>
    protected internal virtual bool UpdatesWhilePaused => false;
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Calls this component's parameterless operation <paramref name="methodName"/> after a delay.
    /// Never cancelled; dropped when the object is removed. An unknown name logs one error line.</summary>
    public void Invoke(string methodName, float delaySeconds) => Runtime.Scheduler.Invoke(this, methodName, delaySeconds);

    /// <summary>Runs the routine's first step now; it resumes on yields of null (next frame),
    /// <see cref="WaitForEndOfFrame"/> or <see cref="WaitForSeconds"/>. Stops when the object goes inactive.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);
}
