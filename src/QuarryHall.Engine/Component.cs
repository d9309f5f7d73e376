using System.Collections;

namespace QuarryHall.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls Awake once the object is first active
/// (after the scene that made it is built, so wired fields are in place), Start before the first
/// step it takes part in, FixedUpdate each fixed step, Update each frame and OnDestroy at the end.
/// </summary>
// Public methods kept through trimming: the runtime asks each kind which hooks it overrides.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("The component is not attached.");

    internal GameObject? gameObjectOrNull => owner;

    public Transform transform => gameObject.transform;

    public bool enabled = true;

    public bool IsDestroyed { get; internal set; }
    internal bool AwakeRun;
    internal bool AwakeDeferred;
    internal bool HasStarted;
    internal bool StartDeferred;
    internal bool DestroyHookRun;

    internal void Attach(GameObject go) => owner = go;

    public Runtime Runtime => gameObject.Runtime;

    protected GameTime Time => gameObject.Runtime.Time;

    protected GameLog Log => gameObject.Runtime.Log;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }

    /// <summary>The app went to the background (focus lost, minimised) or came back.</summary>
    public virtual void OnApplicationPause(bool pause) { }

    // ---- scheduled calls by name -----------------------------------------------------------

    /// <summary>Calls <paramref name="call"/> once, <paramref name="delay"/> game seconds from now.</summary>
    public void Invoke(string name, float delay, Action call) => Runtime.Scheduler.Schedule(this, name, delay, -1f, call);

    /// <summary>Calls <paramref name="call"/> after <paramref name="first"/> game seconds, then every <paramref name="period"/>.</summary>
    public void InvokeRepeating(string name, float first, float period, Action call)
    {
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(period), "A repeating call needs a period above zero.");
        Runtime.Scheduler.Schedule(this, name, first, period, call);
    }

    public void CancelInvoke(string name) => Runtime.Scheduler.Cancel(this, name);

    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);

    public bool IsInvoking(string name) => Runtime.Scheduler.IsPending(this, name);

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Runs a routine up to its first wait now, then resumes it on the main thread as its waits end.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);

    public void StopCoroutine(Routine routine) => routine.Stop();

    // ---- objects --------------------------------------------------------------------------

    /// <summary>Removes an object at the end of the frame; from now on it takes part in nothing.</summary>
    public static void Destroy(GameObject go)
    {
        go.MarkDestroyed();
        go.Runtime.QueueDestroy(go);
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        root.Persistent = true;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
