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
    private readonly List<Behaviour?> _updating = new();
    private int _updatingCount;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly List<Behaviour> _hookScratch = new();
    private SceneEntry? _pendingLoad;
    private bool _building;
    private Scene? _buildingScene;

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

    internal SceneRegistry Scenes { get; } = new();

    /// <summary>Scene objects alive now, persistent ones included.</summary>
    public int ObjectCount => _objectCount;

    /// <summary>Behaviours enabled and active now.</summary>
    public int RunningBehaviourCount => _updatingCount;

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
            GameRandom.InitState(Environment.TickCount);
        }

        _current = new World(options);
        return _current;
    }

    /// <summary>Builds the scene at once (used for the first scene at launch and by tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        var entry = Scenes.Find(buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}.", nameof(buildIndex));
        PerformLoad(entry);
    }

    public void LoadSceneNow(string name)
    {
        var entry = Scenes.Find(name) ?? throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        PerformLoad(entry);
    }

    /// <summary>Builds objects outside any registered scene (tests): objects made in <paramref name="build"/> are created together afterwards.</summary>
    public void Build(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var wasBuilding = _building;
        _building = true;
        _buildingScene = ActiveScene;
        var first = _objects.Count;
        try
        {
            build();
        }
        finally
        {
            _building = wasBuilding;
            _buildingScene = null;
        }

        AwakenFrom(first);
    }

    /// <summary>Runs one frame that advanced <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        Time.Advance(realDeltaSeconds);
        MainThread.Drain();
        RunPendingStarts();
        Physics.Step(Time.DeltaTime);
        UI.Process();

        var n = _updating.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _updating[i];
            if (b is null || !b.Started || !b.IsRunning)
            {
                continue;
            }

            try
            {
                b.CallUpdate();
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, "Update", ex);
            }
        }

        Coroutines.Tick();

        n = _updating.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _updating[i];
            if (b is null || !b.Started || !b.IsRunning)
            {
                continue;
            }

            try
            {
                b.CallLateUpdate();
            }
            catch (Exception ex)
            {
                ReportHookFailure(b, "LateUpdate", ex);
            }
        }

        EndOfFrame();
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

    internal void ParentChanged(GameObject obj, Transform? oldParent)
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
        if (_building)
        {
            return;
        }

        if (c is Behaviour b)
        {
            RefreshBehaviour(b);
        }
    }

    /// <summary>Brings a behaviour's running state in line with its enabled flag and its object's active state.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (_building || b.IsDestroyed)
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

            if (b.IsDestroyed || !go.ActiveInHierarchy)
            {
                return;
            }
        }

        var shouldRun = b.Enabled;
        if (shouldRun && !b.IsRunning)
        {
            b.IsRunning = true;
            b.UpdateSlot = _updating.Count;
            _updating.Add(b);
            _updatingCount++;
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
        var slot = b.UpdateSlot;
        if (slot >= 0 && slot < _updating.Count && ReferenceEquals(_updating[slot], b))
        {
            _updating[slot] = null;
            _updatingCount--;
        }

        b.UpdateSlot = -1;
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
        foreach (var child in obj.Transform.Children)
        {
            SetSceneOfTree(child.GameObject, scene);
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
        if (_destroyComponentQueue.Count > 0)
        {
            foreach (var c in _destroyComponentQueue.ToArray())
            {
                TearDownComponent(c);
                c.GameObject.RemoveComponent(c);
            }

            _destroyComponentQueue.Clear();
        }

        if (_destroyQueue.Count > 0)
        {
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

        CompactUpdating();

        if (_pendingLoad is { } load)
        {
            _pendingLoad = null;
            PerformLoad(load);
        }
    }

    internal void RequestLoad(SceneEntry entry) => _pendingLoad = entry;

    private void PerformLoad(SceneEntry entry)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            TearDown(root, detach: false);
        }

        old.Roots.Clear();
        old.IsLoaded = false;
        CompactUpdating();
        CompactObjects();

        var scene = new Scene(entry.Name, entry.BuildIndex);
        ActiveScene = scene;
        var first = _objects.Count;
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
            _building = false;
            _buildingScene = null;
        }

        scene.IsLoaded = true;
        AwakenFrom(first);
        Log.Info($"Scene loaded: {entry.Name} ({entry.BuildIndex})");
        SceneManager.RaiseLoaded(scene);
    }

    private void AwakenFrom(int first)
    {
        for (var i = first; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o is null || o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            var comps = o.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is Behaviour b)
                {
                    RefreshBehaviour(b);
                }
            }
        }
    }

    private void TearDown(GameObject obj, bool detach)
    {
        // Children first so that a parent's OnDestroy still sees a consistent hierarchy above it.
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            TearDown(children[i].GameObject, detach: false);
        }

        foreach (var c in obj.Components)
        {
            TearDownComponent(c);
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
        if (_updating.Count == _updatingCount)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _updating.Count; r++)
        {
            var b = _updating[r];
            if (b is not null)
            {
                b.UpdateSlot = w;
                _updating[w++] = b;
            }
        }

        _updating.RemoveRange(w, _updating.Count - w);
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

    private void CopyRunning(List<Behaviour> into)
    {
        foreach (var b in _updating)
        {
            if (b is not null && b.IsRunning)
            {
                into.Add(b);
            }
        }
    }

    private static void ReportHookFailure(Behaviour b, string hook, Exception ex)
    {
        var name = b.IsAlive ? b.GameObject.Name : "?";
        Log.Error($"{b.GetType().Name}.{hook} on '{name}' failed: {ex}");
    }
}
