using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>
/// A fresh world for each test, quiet logging, and a journal the probe behaviours write their hooks into.
/// Frames run with a fixed 1/60 s step.
/// </summary>
[Collection("Engine")]
public abstract class EngineTest
{
    protected const float Step = 1f / 60f;

    protected EngineTest()
    {
        Journal.Clear();
        World = Fresh.Engine();
    }

    protected World World { get; }

    protected void Frames(int count) => World.StepFrames(count, Step);

    /// <summary>Builds one object with a behaviour of type T, created like a scene object.</summary>
    protected T Make<T>(string name, Transform? parent = null)
        where T : Behaviour, new()
    {
        T? made = null;
        World.Build(() => made = new GameObject(name, parent).AddComponent<T>());
        return made!;
    }

    protected static bool Logged(LogLevel level, string text) => Log.Contains(level, text);
}

/// <summary>What the probes saw, in order: "name:Hook" or "name:Hook@frame".</summary>
internal static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    public static List<string> Of(string name) => Lines.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).ToList();
}

/// <summary>Writes every lifecycle hook into the journal; frame hooks carry the frame number.</summary>
internal sealed class Probe : Behaviour
{
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnEnabled;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnDestroyed;

    private string Id => GameObject.Name;

    protected override void Awake()
    {
        Journal.Add($"{Id}:Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Journal.Add($"{Id}:OnEnable");
        OnEnabled?.Invoke(this);
    }

    protected override void Start() => Journal.Add($"{Id}:Start@{Time.FrameCount}");

    protected override void Update()
    {
        Journal.Add($"{Id}:Update@{Time.FrameCount}");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Id}:LateUpdate@{Time.FrameCount}");

    protected override void OnDisable() => Journal.Add($"{Id}:OnDisable");

    protected override void OnDestroy()
    {
        Journal.Add($"{Id}:OnDestroy");
        OnDestroyed?.Invoke(this);
    }

    protected internal override void OnApplicationFocus(bool focused) => Journal.Add($"{Id}:Focus({focused})");

    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Id}:Pause({paused})");
}

/// <summary>A behaviour that only hosts sequences; it can start one from its Update on a chosen frame.</summary>
internal sealed class Host : Behaviour
{
    public Func<IEnumerator>? Routine;
    public int StartOnFrame = -1;
    public Coroutine? Handle;

    protected override void Update()
    {
        if (Time.FrameCount == StartOnFrame && Routine is not null)
        {
            Handle = StartCoroutine(Routine());
        }
    }
}
