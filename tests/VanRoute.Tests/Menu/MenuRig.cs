using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Menu;

namespace VanRoute.Tests.Menu;

/// <summary>
/// The real main menu scene at build index 2, with empty level scenes under their names so that leaving the menu
/// can be seen. Saved keys written before <see cref="Open"/> are what the menu finds at its start.
/// </summary>
internal sealed class MenuRig
{
    public const float Frame = 1f / 60f;

    public MenuRig(World world)
    {
        World = world;
        Store = new CountingStore();
        Prefs.Store = Store;
        SceneManager.Register(2, "MainMenu", MainMenuScene.Build);
        SceneManager.Register(3, "Gameplay", s => { _ = new GameObject("City level"); });
        SceneManager.Register(4, "Snow_Gameplay", s => { _ = new GameObject("Snow level"); });
    }

    public World World { get; }

    public CountingStore Store { get; }

    public MainMenuScene.Built Built { get; private set; } = null!;

    public Van_Main Menu => Built.Menu;

    public Internet_Check Gate => Built.Gate;

    public List<GameObject> Panels => Menu.MA.Start_Panels;

    /// <summary>Loads the menu and runs its first frame (the scene-start set-up).</summary>
    public MenuRig Open()
    {
        World.LoadSceneNow(2);
        Built = MainMenuScene.Last!;
        World.StepFrames(1);
        return this;
    }

    public bool PanelOn(int index) => Panels[index].ActiveSelf;

    public void Frames(int n) => World.StepFrames(n);

    /// <summary>Steps until the condition holds; returns the number of frames it took (or -1).</summary>
    public int FramesUntil(Func<bool> condition, int max = 400)
    {
        for (var i = 1; i <= max; i++)
        {
            World.StepFrames(1);
            if (condition())
            {
                return i;
            }
        }

        return -1;
    }

    public static void SetSwitch(string name, int value) =>
        (typeof(AdsRemoteCheck).GetField(name) ?? throw new ArgumentException("No switch " + name)).SetValue(null, value);

}
