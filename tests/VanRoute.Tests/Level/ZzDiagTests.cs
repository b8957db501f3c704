/*
 * Plays every pairing of five levels and five vans in the full Gameplay scene with the autopilot,
 * and fails a pairing whose complete panel does not come up within 700 s of stepped time. Along
 * the way it counts the frames spent in each pilot phase and prints a summary to the test output.
 */
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;
using Xunit.Abstractions;

namespace VanRoute.Tests.Level;

[Collection("Engine")]
public sealed class ZzDiagTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each pair is yielded as level, then van, to match the parameter order of Diag.
    /// </summary>
    public static IEnumerable<object[]> Cases() { for (var v = 0; v < 5; v++) for (var l = 0; l < 5; l++) yield return [l, v]; }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Diag(int level, int vanNo)
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        // Spreads the four weathers over the pairings: level 4 with van 3 gives 7 % 4 = 3.
        Prefs.SetInt("Weather_Setting", (level + vanNo) % 4);
        Van_Main.LevelNo = level;
        Van_Main.Van_Chose = vanNo;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        world.LoadSceneNow(3);
        var pilot = new GameplayAutopilot();
        var o = GameplayScene.Current!;
        var g = o.Game;
        var phases = new Dictionary<string, int>();
        int f;
        for (f = 0; f < 30 * 700 && !g.LU.UI_Panel[2].ActiveSelf; f++)
        {
            pilot.BeforeFrame();
            world.Step(1f / 30f);
            phases[pilot.Phase] = phases.GetValueOrDefault(pilot.Phase) + 1;
        }
        // Written before the assertion, so a failed run has its summary too. The phase numbers are
        // frames, 30 to a second.
        output.WriteLine($"level {level} van {vanNo}: {f / 30} s done {g.LU.UI_Panel[2].ActiveSelf} restart {g.LU.UI_Panel[3].ActiveSelf} " + string.Join(", ", phases.Where(k => k.Key is "waiting for traffic" or "backing up" or "restart").Select(k => k.Key + "=" + k.Value)));
        Assert.True(g.LU.UI_Panel[2].ActiveSelf);
    }
}
