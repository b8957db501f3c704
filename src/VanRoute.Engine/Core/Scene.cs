namespace VanRoute.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Build index, or -1 for the persistent scene that holds objects surviving loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => Roots;

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>What a scene builder needs: the scene being built. Objects made during the build join it.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Scenes by build index and by name. A load asked for during a frame takes effect at the end of that frame:
/// the old scene's objects are destroyed (their sequences stop), persistent root objects survive, the new scene
/// is built and its behaviours created.
/// </summary>
public static class SceneManager
{
    /// <summary>Raised after a scene has been built and its behaviours created.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>Registers a scene builder at a build index under a name; a later registration replaces an earlier one.</summary>
    public static void Register(int buildIndex, string name, SceneBuilder builder) =>
        World.Current.Scenes.Register(buildIndex, name, builder);

    public static bool Exists(string name) => World.Current.Scenes.Find(name) is not null;

    public static void LoadScene(int buildIndex)
    {
        var entry = World.Current.Scenes.Find(buildIndex);
        if (entry is null)
        {
            Log.Error($"Scene with build index {buildIndex} cannot be loaded: it is not registered.");
            return;
        }

        World.Current.RequestLoad(entry);
    }

    public static void LoadScene(string name)
    {
        var entry = World.Current.Scenes.Find(name);
        if (entry is null)
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not registered.");
            return;
        }

        World.Current.RequestLoad(entry);
    }

    internal static void RaiseLoaded(Scene scene)
    {
        if (SceneLoaded is not { } handlers)
        {
            return;
        }

        // One failing listener must not keep the others from hearing of the load, nor end the frame.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)handler)(scene);
            }
            catch (Exception ex)
            {
                Log.Error($"A scene-loaded listener failed for '{scene.Name}': {ex}");
            }
        }
    }

    internal static void ResetEvents() => SceneLoaded = null;
}

internal sealed record SceneEntry(int BuildIndex, string Name, SceneBuilder Builder);

internal sealed class SceneRegistry
{
    private readonly List<SceneEntry> _entries = new();

    public IReadOnlyList<SceneEntry> Entries => _entries;

    public void Register(int buildIndex, string name, SceneBuilder builder)
    {
        _entries.RemoveAll(e => e.BuildIndex == buildIndex || e.Name == name);
        _entries.Add(new SceneEntry(buildIndex, name, builder));
    }

    public SceneEntry? Find(int buildIndex) => _entries.Find(e => e.BuildIndex == buildIndex);

    public SceneEntry? Find(string name) => _entries.Find(e => e.Name == name);
}
