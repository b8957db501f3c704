using VanRoute.Engine;

namespace VanRoute.Game;

/// <summary>Loads the loading and intro scene (build index 1) as soon as its own scene starts.</summary>
public class SceneLoad : Behaviour
{
    protected override void Start() => SceneManager.LoadScene(1);
}
