/*
 * Registers three small scenes and checks what a load replaces and what it leaves alone.
 * SceneManager.LoadScene leaves a request that is carried out at the end of a frame, while
 * World.LoadSceneNow swaps scenes before it returns. The journal shows the hooks of the outgoing
 * and incoming objects, and _loaded shows when each scene was announced. Roots marked with
 * DontDestroyOnLoad live in a separate persistent scene and stay through both kinds of load.
 */
using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>Scene loads at the end of the frame, and the root objects that survive them.</summary>
public sealed class SceneLoadTests : EngineTest
{
    /// <summary>
    /// Scene name and frame number of each SceneLoaded event; a load before the first frame is
    /// noted as 0.
    /// </summary>
    private readonly List<string> _loaded = new();

    /// <summary>
    /// Runs after the EngineTest constructor has made the fresh world, so the scenes and the
    /// handler belong to that world's test.
    /// </summary>
    public SceneLoadTests()
    {
        SceneManager.Register(0, "Splash", _ => new GameObject("logo").AddComponent<Probe>());
        SceneManager.Register(2, "Menu", _ =>
        {
            var menu = new GameObject("menu");
            menu.AddComponent<Probe>();
            new GameObject("panel", menu.Transform).AddComponent<Probe>();
        });
        SceneManager.Register(3, "Gameplay", _ => new GameObject("van").AddComponent<Probe>());
        SceneManager.SceneLoaded += s => _loaded.Add($"{s.Name}@{Time.FrameCount}");
    }

    [Fact]
    public void A_load_asked_for_in_a_frame_takes_effect_at_its_end()
    {
        World.LoadSceneNow(0);
        var logo = GameObject.Find("logo")!.GetComponent<Probe>()!;
        logo.OnUpdate = _ =>
        {
            if (Time.FrameCount == 2)
            {
                SceneManager.LoadScene("Menu");
            }
        };
        var seenInLateUpdate = false;
        var watcher = Make<Probe>("watcher");
        // The flag is set from the watcher's Update, which comes after the logo's because the
        // watcher was made later. It shows that the request is pending while the old scene is
        // still whole.
        watcher.OnUpdate = _ => seenInLateUpdate |= Time.FrameCount == 2 && GameObject.Find("logo") is not null && World.PendingSceneLoad == "Menu";

        Frames(2);

        Assert.True(seenInLateUpdate);
        Assert.True(logo.IsDestroyed);
        Assert.True(watcher.IsDestroyed);
        Assert.Null(GameObject.Find("logo"));
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(["Splash@0", "Menu@2"], _loaded);
        // The first five lines are Awake, OnEnable and the three hooks of frame 1; the old scene
        // then finishes frame 2 before it is torn down.
        Assert.Equal(["logo:Update@2", "logo:LateUpdate@2", "logo:OnDisable", "logo:OnDestroy"], Journal.Of("logo").Skip(5));
        // The new scene wakes at the end of frame 2 but has not started; Start comes with frame 3.
        Assert.Equal(["menu:Awake", "menu:OnEnable"], Journal.Of("menu"));
        Assert.Equal(["panel:Awake", "panel:OnEnable"], Journal.Of("panel"));
        Assert.Null(World.PendingSceneLoad);

        Frames(1);
        Assert.Equal("menu:Start@3", Journal.Of("menu")[2]);
        Assert.Equal(2, World.ObjectCount);
    }

    [Fact]
    public void A_persistent_root_survives_loads_with_its_children_and_running_sequences()
    {
        World.LoadSceneNow(0);
        GameObject services = null!;
        Host host = null!;
        World.Build(() =>
        {
            services = new GameObject("PluginManager");
            host = services.AddComponent<Host>();
            new GameObject("AdsController", services.Transform).AddComponent<Probe>();
        });
        GameObject.DontDestroyOnLoad(services);
        GameObject.DontDestroyOnLoad(services);
        var ticks = 0;
        var counting = host.StartCoroutine(Count());
        // Made after its parent became persistent, so it has to take the parent's scene rather
        // than the active one.
        var late = new GameObject("late child", services.Transform);

        SceneManager.LoadScene(2);
        Frames(1);
        World.LoadSceneNow("Gameplay");
        Frames(3);

        Assert.False(services.IsDestroyed);
        Assert.False(late.IsDestroyed);
        Assert.Same(World.PersistentScene, services.Scene);
        Assert.Same(World.PersistentScene, late.Scene);
        Assert.Contains(services, World.PersistentScene.RootObjects);
        Assert.DoesNotContain(services, World.ActiveScene.RootObjects);
        Assert.False(counting.IsDone);
        // One frame before the second load and three after it make four ticks. The sequence
        // reached its first yield when it was started, so each frame adds one, and LoadSceneNow
        // steps no frame.
        Assert.Equal(4, ticks);
        Assert.NotNull(GameObject.Find("AdsController"));
        Assert.DoesNotContain("AdsController:OnDisable", Journal.Lines);
        Assert.Null(GameObject.Find("logo"));
        Assert.Null(GameObject.Find("menu"));
        Assert.NotNull(GameObject.Find("van"));

        IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void What_an_unloading_scene_makes_while_it_goes_goes_with_it()
    {
        World.LoadSceneNow(3);
        // The debris is made while the van's scene is being unloaded. It wakes at once, yet must
        // count as part of the outgoing scene and not leak into the next.
        GameObject.Find("van")!.GetComponent<Probe>()!.OnDestroyed = _ => new GameObject("debris").AddComponent<Probe>();

        World.LoadSceneNow(2);

        Assert.Null(GameObject.Find("debris"));
        Assert.Equal(["debris:Awake", "debris:OnEnable", "debris:OnDisable", "debris:OnDestroy"], Journal.Of("debris"));
        Assert.Equal(2, World.ObjectCount);
        // The active scene has one root, the menu, with one child, the panel. That accounts for
        // both objects in the world, so nothing is left outside it.
        Assert.Equal(2, World.ActiveScene.RootObjects.Count + World.ActiveScene.RootObjects[0].Transform.ChildCount);
    }

    [Fact]
    public void A_child_cannot_be_made_persistent_on_its_own()
    {
        World.LoadSceneNow(2);
        var panel = GameObject.Find("panel")!;

        // For a child the call logs a warning and changes nothing, so the panel goes with its
        // scene at the next load.
        GameObject.DontDestroyOnLoad(panel);
        World.LoadSceneNow(3);

        Assert.True(Logged(LogLevel.Warning, "'panel' is not a root object"));
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_nothing_changes()
    {
        World.LoadSceneNow(2);

        // A request for an unknown index or name is logged as an error and dropped, whereas the
        // immediate load at the end of the test throws for the same index.
        SceneManager.LoadScene(7);
        SceneManager.LoadScene("Snow_Gameplay");
        Frames(1);

        Assert.True(Logged(LogLevel.Error, "build index 7"));
        Assert.True(Logged(LogLevel.Error, "'Snow_Gameplay'"));
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("menu"));
        Assert.Throws<ArgumentException>(() => World.LoadSceneNow(7));
    }

    [Fact]
    public void A_scene_reloads_itself_by_build_index()
    {
        World.LoadSceneNow(3);
        var first = GameObject.Find("van")!;
        Frames(1);

        // Asked for after frame 1, so the reload happens at the end of frame 2, as the second
        // entry in _loaded shows. The scene is built anew, giving a different van.
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
        Frames(1);

        var second = GameObject.Find("van")!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, World.ObjectCount);
        Assert.Equal(["Gameplay@0", "Gameplay@2"], _loaded);
    }
}
