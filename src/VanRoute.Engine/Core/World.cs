namespace VanRoute.Engine;

/// <summary>Settings of a world: how the clocks, services and data folder are set up.</summary>
public sealed record WorldOptions
{
    /// <summary>Seed for <see cref="GameRandom"/>; null seeds from the machine.</summary>
    public int? Seed { get; init; }

    /// <summary>Device memory in MB reported to the game; null reads it from the machine.</summary>
    public int? DeviceMemoryMb { get; init; }

    /// <summary>The package identifier of the game.</summary>
    public string Identifier { get; init; } = "com.vanroute.passengervan";
}

/// <summary>
/// The engine: scene objects, the behaviour lifecycle, timed sequences, scenes, physics and user interface,
/// stepped frame by frame. There is one current world per process; <see cref="Create"/> replaces it and resets
/// every engine clock and service, which is how tests start from a clean slate.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<GameObject?> _objects = new();
    private int _objectCount;
    private readonly RunList _running = new(RunList.Kind.Running);
    private readonly RunList _updaters = new(RunList.Kind.Update);
    private readonly RunList _lateUpdaters = new(RunList.Kind.LateUpdate);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly List<Behaviour> _hookScratch = new();
    private readonly List<Behaviour> _builtBehaviours = new();
    private readonly List<GameObject> _rootScratch = new();
    private SceneEntry? _pendingLoad;
    private bool _building;
    private Scene? _buildingScene;
    private bool _inFrame;      // from the start of a frame until its end-of-frame phase

    private World(WorldOptions options)
    {
        Options = options;
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene("Empty", -1) { IsLoaded = true };
    }

    /// <summary>The current world. Creating scene objects or behaviours needs one.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world: call World.Create first.");

    public static bool HasCurrent => _current is not null;

    public WorldOptions Options { get; }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public CoroutineScheduler Coroutines { get; } = new();

    public PhysicsWorld Physics { get; } = new();

    public UISystem UI { get; } = new();

    /// <summary>The world's mesh renderers, lights, cameras and sprites, for the renderer.</summary>
    public RenderRegistry Rendering { get; } = new();

    /// <summary>The world's sound sources and one-shot sounds, for the mixer.</summary>
    public AudioRegistry Audio { get; } = new();

    internal SceneRegistry Scenes { get; } = new();

    /// <summary>Scene objects alive now, persistent ones included.</summary>
    public int ObjectCount => _objectCount;

    /// <summary>Behaviours enabled and active now.</summary>
    public int RunningBehaviourCount => _running.Count;

    /// <summary>True once the game asked to quit; the host ends the frame loop.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>The scene load waiting for the end of the frame, if any.</summary>
    public string? PendingSceneLoad => _pendingLoad?.Name;

    /// <summary>Makes a fresh world the current one and resets every engine clock and class-wide engine service.</summary>
    public static World Create(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _current?.Coroutines.Clear();
        Time.Reset();
        MainThread.Clear();
        MainThread.Claim();
        Input.Reset();
        RenderSettings.Reset();
        QualitySettings.Reset();
        AudioListener.Reset();
        Application.Reset(options);
        SceneManager.ResetEvents();
        if (options.Seed is { } seed)
        {
            GameRandom.InitState(seed);
        }
        else
        {
            GameRandom.InitState(WallClock.Seed());
        }

        _current = new World(options);
        return _current;
    }

    /// <summary>Builds the scene at once (used for the first scene at launch and by tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        var entry = Scenes.Find(buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}.", nameof(buildIndex));
        LoadNow(entry);
    }

    public void LoadSceneNow(string name)
    {
        var entry = Scenes.Find(name) ?? throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        LoadNow(entry);
    }

    private void LoadNow(SceneEntry entry)
    {
        PerformLoad(entry);
        if (!_inFrame)
        {
            // Between frames (at launch, in tests): what the new scene destroyed while waking goes at once.
            FlushDestroys();
        }
    }

    /// <summary>
    /// Builds objects into the active scene as a scene load would (tests): the behaviours added in
    /// <paramref name="build"/> are created together afterwards.
    /// </summary>
    public void Build(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var wasBuilding = _building;
        var wasScene = _buildingScene;
        _building = true;
        _buildingScene ??= ActiveScene;
        try
        {
            build();
        }
        finally
        {
            _building = wasBuilding;
            _buildingScene = wasScene;
        }

        if (_building)
        {
            return; // nested in another build: the outer one creates them
        }

        AwakenBuilt();
        if (!_inFrame)
        {
            FlushDestroys();
        }
    }

    /// <summary>Counts what each phase of a frame allocates while set (benchmarks); null in play.</summary>
    public AllocationProbe? Allocations { get; set; }

    /// <summary>
    /// While set (benchmarks), each frame adds the ticks of <see cref="WallClock"/>'s timer that each of its phases took here, indexed like
    /// <see cref="AllocationProbe.PhaseNames"/>; null in play.
    /// </summary>
    public long[]? PhaseTicks { get; set; }

    /// <summary>Runs one frame that advanced <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        if (Allocations is { } probe)
        {
            var bytes = new BytesMark(probe);
            StepPhases(realDeltaSeconds, ref bytes, probe);
            probe.FrameDone();
            return;
        }

        if (PhaseTicks is { Length: >= 8 } ticks)
        {
            var timer = new TicksMark(ticks);
            StepPhases(realDeltaSeconds, ref timer, null);
            return;
        }

        var none = default(NoMark);
        StepPhases(realDeltaSeconds, ref none, null);
    }

    // The frame's phases, in order, indexed like AllocationProbe.PhaseNames; the mark is told as each ends. Each kind of
    // mark is a struct, so play's frame (which marks nothing) is compiled without the calls.
    private void StepPhases<TMark>(float realDeltaSeconds, ref TMark mark, AllocationProbe? probe)
        where TMark : struct, IPhaseMark
    {
        _inFrame = true;
        Time.Advance(realDeltaSeconds);
        mark.Begin();
        MainThread.Drain();
        mark.Done(0);
        RunPendingStarts();
        mark.Done(1);
        StepPhysics();
        mark.Done(2);
        StepUserInterface();
        mark.Done(3);

        // Behaviours enabled during a pass join the list past its bound: they start, and update, next frame.
        RunPass(_updaters, lateUpdate: false, probe);
        mark.Done(4);
        Coroutines.Probe = probe;
        Coroutines.Tick();
        Coroutines.Probe = null;
        mark.Done(5);
        RunPass(_lateUpdaters, lateUpdate: true, probe);
        mark.Done(6);
        EndOfFrame();
        mark.Done(7);
    }

    private interface IPhaseMark
    {
        void Begin();

        void Done(int phase);
    }

    private struct NoMark : IPhaseMark
    {
        public readonly void Begin()
        {
        }

        public readonly void Done(int phase)
        {
        }
    }

    // Adds the ticks of WallClock's timer each phase took to its slot.
    private struct TicksMark(long[] ticks) : IPhaseMark
    {
        private long _mark;

        public void Begin() => _mark = WallClock.Provider.GetTimestamp();

        public void Done(int phase)
        {
            var now = WallClock.Provider.GetTimestamp();
            ticks[phase] += now - _mark;
            _mark = now;
        }
    }

    // Tells the probe the bytes each phase allocated on this thread.
    private struct BytesMark(AllocationProbe probe) : IPhaseMark
    {
        private long _mark;

        public void Begin() => _mark = GC.GetAllocatedBytesForCurrentThread();

        public void Done(int phase)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            probe.Phase(phase, now - _mark);
            _mark = now;
        }
    }

    private void StepPhysics()
    {
        try
        {
            Physics.Step(Time.DeltaTime);
        }
        catch (Exception ex)
        {
            Log.Error($"Physics step failed: {ex}");
        }
    }

    private void StepUserInterface()
    {
        try
        {
            UI.Process();
        }
        catch (Exception ex)
        {
            Log.Error($"User interface step failed: {ex}");
        }
    }

    /// <summary>
    /// Calls Update (or LateUpdate) of every started behaviour in the list. The guarded region spans the whole loop,
    /// not each call, which keeps the loop tight: a failing behaviour is reported and the pass goes on with the next.
    /// </summary>
    private static void RunPass(RunList list, bool lateUpdate, AllocationProbe? probe)
    {
        var n = list.Length;
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = list[i];
                    if (b is null || !b.Started)
                    {
                        continue;
                    }

                    var before = probe is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                    if (lateUpdate)
                    {
                        b.CallLateUpdate();
                    }
                    else
                    {
                        b.CallUpdate();
                    }

                    if (probe is not null)
                    {
                        probe.Behaviour(b, GC.GetAllocatedBytesForCurrentThread() - before);
                    }
                }
            }
            catch (Exception ex)
            {
                var hook = lateUpdate ? "LateUpdate" : "Update";
                if (list[i] is { } failed)
                {
                    ReportHookFailure(failed, hook, ex);
                }
                else
                {
                    // It stopped itself before failing; the exception still names it.
                    Log.Error($"A behaviour's {hook} failed: {ex}");
                }

                i++;
            }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed step.</summary>
    public void StepFrames(int frames, float step = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(step);
        }
    }

    /// <summary>Runs fixed-step frames until the condition holds or the frame budget ends; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float step = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(step);
        }

        return condition();
    }

    /// <summary>Window focus lost (background) or regained (foreground).</summary>
    public void SetApplicationFocus(bool focused)
    {
        if (Application.IsFocused == focused)
        {
            return;
        }

        Application.IsFocused = focused;
        CopyRunning(_hookScratch);
        foreach (var b in _hookScratch)
        {
            if (!b.IsRunning)
            {
                continue;
            }

            try
            {
                b.OnApplicationFocus(focused);
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, "OnApplicationFocus", ex);
            }

            if (!b.IsRunning)
            {
                continue;
            }

            try
            {
                b.OnApplicationPause(!focused);
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, "OnApplicationPause", ex);
            }
        }

        _hookScratch.Clear();
    }

    /// <summary>The operating system reports memory pressure.</summary>
    public void RaiseLowMemory() => Application.RaiseLowMemory();

    /// <summary>Ends the run: quit hooks, then every scene object is torn down.</summary>
    public void Shutdown()
    {
        CopyRunning(_hookScratch);
        foreach (var b in _hookScratch)
        {
            try
            {
                b.OnApplicationQuit();
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, "OnApplicationQuit", ex);
            }
        }

        _hookScratch.Clear();
        foreach (var root in ActiveScene.Roots.ToArray())
        {
            TearDown(root, detach: false);
        }

        foreach (var root in PersistentScene.Roots.ToArray())
        {
            TearDown(root, detach: false);
        }

        ActiveScene.Roots.Clear();
        PersistentScene.Roots.Clear();
        Coroutines.Clear();
    }

    // ---- objects -------------------------------------------------------------------------------------------

    internal void Register(GameObject obj)
    {
        var scene = _buildingScene ?? ActiveScene;
        obj.Scene = scene;
        scene.Roots.Add(obj);
        obj.RegistrySlot = _objects.Count;
        _objects.Add(obj);
        _objectCount++;
    }

    internal static void ParentChanged(GameObject obj, Transform? oldParent)
    {
        var newParent = obj.Transform.Parent;
        if (oldParent is null && newParent is not null)
        {
            obj.Scene.Roots.Remove(obj);
        }
        else if (oldParent is not null && newParent is null)
        {
            obj.Scene.Roots.Add(obj);
        }

        if (newParent is not null && newParent.GameObject.Scene != obj.Scene)
        {
            SetSceneOfTree(obj, newParent.GameObject.Scene);
        }
    }

    internal void ComponentAdded(Component c)
    {
        c.OnAttached();
        if (c is not Behaviour b)
        {
            return;
        }

        if (_building)
        {
            _builtBehaviours.Add(b);
        }
        else
        {
            RefreshBehaviour(b);
        }
    }

    /// <summary>Brings a behaviour's running state in line with its enabled flag and its object's active state.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (_building || !b.IsAlive)
        {
            return;
        }

        var go = b.GameObject;
        if (!go.ActiveInHierarchy)
        {
            if (b.IsRunning)
            {
                StopRunning(b);
            }

            return;
        }

        if (!b.Awoken)
        {
            b.Awoken = true;
            try
            {
                b.CallAwake();
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, "Awake", ex);
            }

            if (b.IsRunning)
            {
                return; // Awake itself brought it to running (it re-enabled itself)
            }

            if (b.IsDestroyed || !go.ActiveInHierarchy || !b.Enabled)
            {
                // Awake disabled or deactivated it: sequences it started there stop with it.
                Coroutines.StopAll(b);
                return;
            }
        }

        var shouldRun = b.Enabled;
        if (shouldRun && !b.IsRunning)
        {
            b.IsRunning = true;
            _running.Add(b);
            if ((b.Hooks & FrameHooks.Update) != 0)
            {
                _updaters.Add(b);
            }

            if ((b.Hooks & FrameHooks.LateUpdate) != 0)
            {
                _lateUpdaters.Add(b);
            }

            if (!b.Started)
            {
                _pendingStart.Add(b);
            }

            try
            {
                b.CallOnEnable();
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, "OnEnable", ex);
            }
        }
        else if (!shouldRun && b.IsRunning)
        {
            StopRunning(b);
        }
    }

    private void StopRunning(Behaviour b)
    {
        b.IsRunning = false;
        RemoveFromUpdate(b);
        Coroutines.StopAll(b);
        try
        {
            b.CallOnDisable();
        }
        catch (Exception ex)
        {
            ReportHookFailure(b, "OnDisable", ex);
        }
    }

    private void RemoveFromUpdate(Behaviour b)
    {
        _running.Remove(b);
        _updaters.Remove(b);
        _lateUpdaters.Remove(b);
    }

    internal void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }

        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            Log.Warning("A transform cannot be destroyed on its own; destroy its object.");
            return;
        }

        _destroyComponentQueue.Add(component);
    }

    internal void MakePersistent(GameObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Log.Warning($"'{obj.Name}' is not a root object and cannot survive scene loads on its own.");
            return;
        }

        if (obj.Scene == PersistentScene)
        {
            return;
        }

        obj.Scene.Roots.Remove(obj);
        PersistentScene.Roots.Add(obj);
        SetSceneOfTree(obj, PersistentScene);
    }

    private static void SetSceneOfTree(GameObject obj, Scene scene)
    {
        obj.Scene = scene;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetSceneOfTree(children[i].GameObject, scene);
        }
    }

    internal GameObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (o is not null && !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o is not null && !o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    internal T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        foreach (var o in _objects)
        {
            if (o is null || o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every live object, in creation order (for renderers and tools).</summary>
    public void CollectObjects(List<GameObject> results)
    {
        foreach (var o in _objects)
        {
            if (o is not null && !o.IsDestroyed)
            {
                results.Add(o);
            }
        }
    }

    // ---- frame phases ---------------------------------------------------------------------------------------

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _startBatch)
        {
            if (b.Started || b.IsDestroyed)
            {
                continue;
            }

            if (!b.IsRunning)
            {
                // Disabled before its first frame: it starts when enabled again.
                continue;
            }

            b.Started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, "Start", ex);
            }
        }

        _startBatch.Clear();
    }

    private void EndOfFrame()
    {
        _inFrame = false;
        FlushDestroys();
        if (_pendingLoad is { } load)
        {
            _pendingLoad = null;
            PerformLoad(load);

            // Objects the new scene destroyed while waking (a second copy of a singleton) go before they start.
            FlushDestroys();
        }
    }

    /// <summary>Tears down what was destroyed this frame, including what OnDestroy hooks destroy in turn.</summary>
    private void FlushDestroys()
    {
        var any = _destroyComponentQueue.Count > 0 || _destroyQueue.Count > 0;
        while (_destroyComponentQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            for (var i = 0; i < _destroyComponentQueue.Count; i++)
            {
                var c = _destroyComponentQueue[i];
                if (!c.IsDestroyed)
                {
                    TearDownComponent(c);
                    c.GameObject.RemoveComponent(c);
                }
            }

            _destroyComponentQueue.Clear();

            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                var obj = _destroyQueue[i];
                if (!obj.IsDestroyed)
                {
                    TearDown(obj, detach: true);
                }
            }

            _destroyQueue.Clear();
        }

        if (any)
        {
            CompactObjects();
        }

        CompactUpdating();
    }

    internal void RequestLoad(SceneEntry entry) => _pendingLoad = entry;

    private void PerformLoad(SceneEntry entry)
    {
        var old = ActiveScene;
        while (old.Roots.Count > 0)
        {
            // OnDestroy hooks may make new objects in the scene going away (they go too in the next round) or
            // make a root persistent (it stays).
            _rootScratch.AddRange(old.Roots);
            old.Roots.Clear();
            for (var i = 0; i < _rootScratch.Count; i++)
            {
                var root = _rootScratch[i];
                if (!root.IsDestroyed && root.Scene == old)
                {
                    TearDown(root, detach: false);
                }
            }

            _rootScratch.Clear();
        }

        old.IsLoaded = false;
        if (!_inFrame)
        {
            // Safe only outside the frame's update passes, which walk these lists by index.
            CompactUpdating();
            CompactObjects();
        }

        var scene = new Scene(entry.Name, entry.BuildIndex);
        ActiveScene = scene;
        var wasBuilding = _building;
        var wasScene = _buildingScene;
        _building = true;
        _buildingScene = scene;
        try
        {
            entry.Builder(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene '{entry.Name}' failed: {ex}");
        }
        finally
        {
            _building = wasBuilding;
            _buildingScene = wasScene;
        }

        scene.IsLoaded = true;
        if (!_building)
        {
            AwakenBuilt();
        }

        Log.Info($"Scene loaded: {entry.Name} ({entry.BuildIndex})");
        SceneManager.RaiseLoaded(scene);
    }

    /// <summary>Creates the behaviours added during a build, in the order they were added.</summary>
    private void AwakenBuilt()
    {
        // Awake hooks may build more (through Build); those are appended and created in the same pass.
        for (var i = 0; i < _builtBehaviours.Count; i++)
        {
            RefreshBehaviour(_builtBehaviours[i]);
        }

        _builtBehaviours.Clear();
    }

    private void TearDown(GameObject obj, bool detach)
    {
        // Children first so that a parent's OnDestroy still sees a consistent hierarchy above it.
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            TearDown(children[i].GameObject, detach: false);
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            TearDownComponent(components[i]);
        }

        obj.IsDestroyed = true;
        if (obj.RegistrySlot >= 0 && obj.RegistrySlot < _objects.Count && ReferenceEquals(_objects[obj.RegistrySlot], obj))
        {
            _objects[obj.RegistrySlot] = null;
            _objectCount--;
        }

        if (detach)
        {
            if (obj.Transform.Parent is { } parent)
            {
                ((List<Transform>)parent.Children).Remove(obj.Transform);
            }
            else
            {
                obj.Scene.Roots.Remove(obj);
            }
        }
    }

    private void TearDownComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.IsRunning)
            {
                StopRunning(b);
            }

            Coroutines.StopAll(b);
            c.IsDestroyed = true;
            if (b.Awoken)
            {
                try
                {
                    b.CallOnDestroy();
                }
                catch (Exception ex)
                {
                    ReportHookFailure(b, "OnDestroy", ex);
                }
            }
        }
        else
        {
            c.IsDestroyed = true;
            c.OnTornDown();
        }
    }

    private void CompactUpdating()
    {
        _running.Compact();
        _updaters.Compact();
        _lateUpdaters.Compact();
    }

    private void CompactObjects()
    {
        if (_objects.Count == _objectCount)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _objects.Count; r++)
        {
            var o = _objects[r];
            if (o is not null)
            {
                o.RegistrySlot = w;
                _objects[w++] = o;
            }
        }

        _objects.RemoveRange(w, _objects.Count - w);
    }

    private void CopyRunning(List<Behaviour> into) => _running.CopyTo(into);

    private static void ReportHookFailure(Behaviour b, string hook, Exception ex) =>
        Log.Error($"{b.GetType().Name}.{hook} on '{b.GameObject.Name}' failed: {ex}");
}
