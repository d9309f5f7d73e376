using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace QuarryHall.Engine;

/// <summary>
/// One running game: its objects, clock, scheduled calls, routines and services. The host that
/// owns it hands it real time and input once a frame; nothing in here reads a wall clock.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? current;

    /// <summary>The runtime the calling (main) thread is driving.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime is active on this thread.");

    public static Runtime? CurrentOrNull => current;

    private readonly List<GameObject> roots = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> scratch = new();
    // The started components with a fixed-step or a frame hook of their own, in start order: most
    // components have neither, and walking them all twice a frame was most of the frame.
    private readonly HookList fixedHooks = new();
    private readonly HookList frameHooks = new();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly Dictionary<string, Action<Runtime>> sceneBuilders = new(StringComparer.Ordinal);
    private string? pendingScene;
    private double fixedAccumulator;

    public Runtime(GameLog? log = null, SeededRandom? random = null)
    {
        Log = log ?? new GameLog();
        Random = random ?? new SeededRandom(1);
        Scheduler = new Scheduler(this);
        Input = new InputState();
        Ui = new UiEvents(this);
        World = new World(this);
        Enter();
    }

    /// <summary>How the game wants its sprites drawn.</summary>
    public SpriteFaces Sprites { get; } = new();

    /// <summary>The class-wide values this game keeps: registered instances and flags.</summary>
    public Registry Registry { get; } = new();

    private void Enter()
    {
        current = this;
        Registry.MakeCurrent();
    }

    public GameTime Time { get; } = new();
    public GameLog Log { get; }
    public SeededRandom Random { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public UiEvents Ui { get; }
    public World World { get; }

    /// <summary>Largest real time one frame may grant, so a stalled or suspended machine gets no free play.</summary>
    public double MaxFrameSeconds { get; set; } = 0.25;

    /// <summary>Name of the scene that is loaded now.</summary>
    public string SceneName { get; private set; } = "";

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Moves on whenever an object is shown, hidden, reparented or destroyed.</summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Makes this runtime the one the calling thread drives.</summary>
    public void MakeCurrent() => Enter();

    // ---- services -------------------------------------------------------------------------

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T GetService<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No service {typeof(T).Name} is registered.");

    public T? TryGetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- threads --------------------------------------------------------------------------

    /// <summary>Queues work from any thread; it runs on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        // A completion that lands after the end would never run: it is not kept either.
        if (!Ended) posted.Enqueue(action);
    }

    // ---- the end --------------------------------------------------------------------------

    private volatile bool ended;

    /// <summary>Whether <see cref="Shutdown"/> has run: the runtime takes no more frames.</summary>
    public bool Ended => ended;

    /// <summary>
    /// Ends this run for good, as quitting would: every object goes, the ones kept across scene
    /// loads too, each component's OnDestroy runs once (with this runtime current, so what it
    /// looks up is its own), and every scheduled call, routine and posted completion is dropped.
    /// Whatever the components had subscribed to outside the runtime they give back in OnDestroy;
    /// a host that starts another run on the same services calls this first. The runtime that was
    /// current before the call is current after it. A second call does nothing.
    /// </summary>
    public void Shutdown()
    {
        if (ended) return;
        var driven = current;
        Enter();
        ended = true;
        try { EndAll(); }
        finally
        {
            // The run that was being driven goes on being driven; an ended one is nobody's current.
            if (driven != null && driven != this) driven.Enter();
            else
            {
                current = null;
                Registry.ClearCurrent();
            }
        }
    }

    private void EndAll()
    {
        pendingScene = null;
        // An OnDestroy may make an object of its own; it goes in the next pass. One that throws
        // is logged, and its object stays a root until the next pass ends the rest of it (a hook
        // already run is not run again, so every pass gets further).
        while (roots.Count > 0)
        {
            foreach (var r in roots.ToArray())
            {
                try { r.DestroyNow(); }
                catch (Exception e) { Log.Error($"Ending {r.Name}: {e.GetType().Name}: {e.Message}"); }
            }
        }
        pendingDestroy.Clear();
        pendingStart.Clear();
        pendingAwake.Clear();
        ForgetDestroyedStarts();
        ForgetDestroyedAnimations();
        World.RemoveDestroyed();
        Scheduler.CancelEverything();
        posted.Clear();
        HierarchyChanged();
    }

    // ---- objects --------------------------------------------------------------------------

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.SetParent(parent);
        else roots.Add(go);
        return go;
    }

    internal void DetachRoot(GameObject go) => roots.Remove(go);

    internal void AttachRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);

    private int building;
    private readonly List<Component> pendingAwake = new();

    /// <summary>
    /// Builds objects as one batch: Awake runs for them only once the batch is done, so fields the
    /// builder wires after AddComponent are in place when Awake reads them.
    /// </summary>
    public void Build(Action build)
    {
        building++;
        try { build(); }
        finally
        {
            building--;
            if (building == 0)
            {
                var list = pendingAwake.ToArray();
                pendingAwake.Clear();
                foreach (var c in list) TryAwake(c);
            }
        }
    }

    internal void Awaken(Component c)
    {
        if (building > 0) pendingAwake.Add(c);
        else TryAwake(c);
    }

    private void TryAwake(Component c)
    {
        if (c.IsDestroyed || c.AwakeRun) return;
        if (!c.gameObject.activeInHierarchy)
        {
            c.AwakeDeferred = true;
            c.gameObject.MarkWaiting();
            return;
        }
        c.AwakeDeferred = false;
        c.AwakeRun = true;
        if (c is Animation a && a.isPlaying) Playing(a);
        c.Awake();
        if (!c.IsDestroyed) QueueStart(c);
    }

    // The clips that are playing: of a pool's hundred animations a handful play at a time.
    private readonly List<Animation> playing = new();

    /// <summary>An awake animation started a clip: it is advanced each frame until the clip ends.</summary>
    internal void Playing(Animation a)
    {
        if (a.Listed) return;
        a.Listed = true;
        playing.Add(a);
    }

    private void AdvanceAnimations(float dt)
    {
        var kept = 0;
        for (int i = 0; i < playing.Count; i++)
        {
            var a = playing[i];
            a.Advance(dt);
            if (a.isPlaying) playing[kept++] = a;
            else a.Listed = false;
        }
        playing.RemoveRange(kept, playing.Count - kept);
    }

    private void ForgetDestroyedAnimations()
    {
        foreach (var a in playing)
            if (a.IsDestroyed) a.Listed = false;
        playing.RemoveAll(static a => a.IsDestroyed);
    }

    internal void QueueDestroy(GameObject go)
    {
        if (!pendingDestroy.Contains(go)) pendingDestroy.Add(go);
    }

    /// <summary>Finds the first object of that name among the roots, or by a path like "Canvas/Main/BtnBoost".</summary>
    public GameObject? Find(string path)
    {
        var span = path.AsSpan();
        var slash = span.IndexOf('/');
        var head = slash < 0 ? span : span[..slash];
        foreach (var r in roots)
        {
            if (r.IsDestroyed || !head.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var hit = r.Find(span[(slash + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The one live component of a kind anywhere in the loaded objects.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in roots)
        {
            var hit = r.FindInChildren<T>(includeInactive: true);
            if (hit != null) return hit;
        }
        return null;
    }

    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            for (int i = go.ChildCount - 1; i >= 0; i--) stack.Push(go.GetChild(i));
        }
    }

    // ---- scenes ---------------------------------------------------------------------------

    public void RegisterScene(string name, Action<Runtime> build) => sceneBuilders[name] = build;

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>Loads a scene at the end of this frame, the way engines do, so the caller finishes first.</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        pendingScene = name;
    }

    /// <summary>Loads a scene now (used to start the first scene before the first frame).</summary>
    public void LoadSceneNow(string name)
    {
        if (!sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        pendingScene = null;
        foreach (var r in roots.ToArray())
            if (!r.Persistent) r.DestroyNow();
        roots.RemoveAll(r => r.IsDestroyed);
        ForgetDestroyedStarts();
        ForgetDestroyedAnimations();
        World.RemoveDestroyed();
        SceneName = name;
        Build(() => build(this));
    }

    /// <summary>Whether the host reported the app as in the background.</summary>
    public bool Paused { get; private set; }

    /// <summary>The host's report that the app left or regained the foreground; started components hear of each change.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        Enter();
        // Rare, so a walk of the tree will do; a copy, since a hook may change it.
        var listeners = new List<Component>();
        foreach (var go in AllObjects())
            if (go.activeInHierarchy)
                foreach (var c in go.Components)
                    if (c.HasStarted && !c.IsDestroyed && c.enabled) listeners.Add(c);
        foreach (var c in listeners)
            if (!c.IsDestroyed) c.OnApplicationPause(paused);
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame: posted completions, due fixed steps, frame hooks, due scheduled calls and
    /// routines, then animations. <paramref name="realSeconds"/> is the real time since the last frame.
    /// </summary>
    public void Frame(double realSeconds)
    {
        if (ended) return;
        Enter();
        if (realSeconds < 0) realSeconds = 0;
        if (realSeconds > MaxFrameSeconds) realSeconds = MaxFrameSeconds;
        Time.BeginFrame(realSeconds);

        while (posted.TryDequeue(out var action)) action();

        RunStarts();

        fixedAccumulator += realSeconds * Time.timeScale;
        var step = Time.fixedDeltaTime;
        while (fixedAccumulator >= step - 1e-9)
        {
            fixedAccumulator -= step;
            Time.BeginFixedStep(last: fixedAccumulator < step - 1e-9);
            RunFixedHooks();
            World.Step(step);
            RunStarts();
        }
        Time.EndFixedSteps();

        Ui.Dispatch();
        RunFrameHooks();
        Scheduler.RunDue();
        RunStarts();
        AdvanceAnimations(Time.deltaTime);

        FinishDestroys();
        if (pendingScene != null) LoadSceneNow(pendingScene);
        Input.EndFrame();
    }

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            scratch.Clear();
            scratch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in scratch)
            {
                if (c.IsDestroyed) continue;
                if (!c.gameObject.activeInHierarchy || !c.enabled)
                {
                    c.StartDeferred = true;
                    c.gameObject.MarkWaiting();
                    continue;
                }
                var hooks = Hooks.Of(c.GetType());
                if (hooks.Fixed) fixedHooks.Add(c);
                if (hooks.Frame) frameHooks.Add(c);
                c.HasStarted = true;
                c.Start();
            }
        }
    }

    // Boxes are shown many times a minute: the components to wake are gathered into a list kept
    // for it (a fresh one only when an Awake shows another object while the list is in use).
    private readonly List<Component> wakeList = new();
    private bool waking;

    internal void WakeDeferred(GameObject go)
    {
        var outer = !waking;
        var list = outer ? wakeList : new List<Component>();
        waking = true;
        try
        {
            // Only the components that wait: the others would be passed over below anyway.
            go.CollectWaiting(list);
            foreach (var c in list)
            {
                if (c.AwakeDeferred && !c.AwakeRun) TryAwake(c);
                else if (c.StartDeferred && !c.HasStarted && c.gameObject.activeInHierarchy)
                {
                    c.StartDeferred = false;
                    pendingStart.Add(c);
                }
            }
        }
        finally
        {
            list.Clear();
            if (outer) waking = false;
        }
    }

    // Components started during a pass join on the next one: each pass walks the list as it stood
    // when the pass began. The hooks are called directly, not through a delegate: these two loops
    // run 110 times a game second.
    private void RunFixedHooks()
    {
        var list = fixedHooks.Snapshot(out var count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (!c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy) c.FixedUpdate();
            }
        }
        finally { fixedHooks.Done(list); }
    }

    private void RunFrameHooks()
    {
        var list = frameHooks.Snapshot(out var count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (!c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy) c.Update();
            }
        }
        finally { frameHooks.Done(list); }
    }

    /// <summary>
    /// Started components with a hook, in start order, and a copy of them for a pass to walk: made
    /// again only after the list changed, since components start and go far less often than passes run.
    /// </summary>
    private sealed class HookList
    {
        private readonly List<Component> items = new();
        private Component[] copy = Array.Empty<Component>();
        private bool changed, walking;

        public void Add(Component c)
        {
            items.Add(c);
            changed = true;
        }

        public void RemoveDestroyed()
        {
            if (items.RemoveAll(static c => c.IsDestroyed) > 0) changed = true;
        }

        public Component[] Snapshot(out int count)
        {
            count = items.Count;
            if (walking)
            {
                // A pass inside a pass (a hook that runs a frame): a copy of its own, so the outer pass's stays whole.
                return items.ToArray();
            }
            if (changed)
            {
                if (copy.Length < items.Count) copy = new Component[Math.Max(items.Count, copy.Length * 2)];
                else Array.Clear(copy, items.Count, copy.Length - items.Count);
                items.CopyTo(copy);
                changed = false;
            }
            walking = true;
            return copy;
        }

        public void Done(Component[] walked)
        {
            if (walked == copy) walking = false;
        }
    }

    private void ForgetDestroyedStarts()
    {
        fixedHooks.RemoveDestroyed();
        frameHooks.RemoveDestroyed();
    }

    /// <summary>Which of the per-step hooks a kind of component overrides, looked up once per kind.</summary>
    private readonly record struct Hooks(bool Fixed, bool Frame)
    {
        private static readonly ConcurrentDictionary<Type, Hooks> known = new();

        // Components keep their public methods through trimming (Component's annotation), so the
        // lookup finds an override in the published, ahead-of-time compiled game too.
        public static Hooks Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
        {
            if (known.TryGetValue(type, out var hooks)) return hooks;
            hooks = new Hooks(Overrides(type, nameof(Component.FixedUpdate)), Overrides(type, nameof(Component.Update)));
            known.TryAdd(type, hooks);
            return hooks;
        }

        private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string name) =>
            t.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }

    private void FinishDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        var list = pendingDestroy.ToArray();
        pendingDestroy.Clear();
        foreach (var go in list) go.DestroyNow();
        ForgetDestroyedStarts();
        ForgetDestroyedAnimations();
        roots.RemoveAll(static r => r.IsDestroyed);
        World.RemoveDestroyed();
    }

    internal void Forget(Component c)
    {
        Scheduler.CancelAll(c);
    }
}
