/*
 * Lets the autopilot drive each of the five levels in the full Gameplay scene and writes a log of
 * the run to a text file in /tmp. It asserts nothing, so the log is the result: one line for each
 * change of the pilot's phase, then a last line telling whether the complete panel came up.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;

namespace VanRoute.Tests.Level;

[Collection("Engine")]
public sealed class TmpProbe
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Probe(int level)
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        Van_Main.LevelNo = level;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        world.LoadSceneNow(3);
        var pilot = new GameplayAutopilot();
        var o = GameplayScene.Current!;
        var lines = new List<string>();
        string last = "";
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // At 30 frames a second the cap is 18,000 frames, or 600 s of stepped time.
        for (var i = 0; i < 30 * 600 && !o.Game.LU.UI_Panel[2].ActiveSelf; i++)
        {
            pilot.BeforeFrame();
            world.Step(1f / 30f);
            if (pilot.Phase != last) { lines.Add($"{Time.GameTime:F1} {pilot.Phase} coins={Prefs.GetInt("Bus_Coins")} pos={o.World.Vans[0].Root.Transform.Position}"); last = pilot.Phase; }
        }
        lines.Add($"end {Time.GameTime:F1} coins={Prefs.GetInt("Bus_Coins")} complete={o.Game.LU.UI_Panel[2].ActiveSelf} real={sw.ElapsedMilliseconds}ms");
        File.WriteAllLines($"/tmp/probe{level}.txt", lines);
    }
}
