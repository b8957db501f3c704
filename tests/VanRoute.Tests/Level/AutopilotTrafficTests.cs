/*
 * Covers how van and traffic give way to each other in the real gameplay scene. The first test
 * watches the cars behind the standing van, the second puts a stopped car in front of the moving
 * one. Both measure inside the condition passed to AutopilotRun.Run, so the smallest distance is
 * updated whenever the condition is checked and not just at the end. AlongLine gives the second
 * test a spot on the van's own driving line.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Gameplay;

namespace VanRoute.Tests.Level;

/// <summary>The autopilot among the city's traffic: it keeps to its lane and waits behind what stands in it.</summary>
[Collection("Engine")]
public sealed class AutopilotTrafficTests
{
    // The four levels with an intro: the van stands at its start for the whole flight and the engine start.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void While_the_van_stands_at_its_start_the_traffic_behind_it_waits_out_of_the_shot_and_goes_on_once_it_has_left(int level)
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        Van_Main.LevelNo = level;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        world.LoadSceneNow(3);
        var pilot = new GameplayAutopilot();
        var o = GameplayScene.Current!;
        var van = o.World.Vans[Van_Main.Van_Chose].Root.Transform;
        var cars = o.World.Traffic_Set!.Cars;

        // The nearest traffic car behind the van within its lane's width, metres; none is far.
        float NearestBehind()
        {
            var nearest = float.MaxValue;
            foreach (var c in cars)
            {
                var d = c.Transform.Position - van.Position;
                // Splits the offset into a part along the van's heading and a part across it. With
                // the van facing +Z, a car at (1, 0, -30) from it is 30 m behind and 1 m across,
                // so it counts; one 3 m across is in another lane and does not.
                var behind = -Vector3.Dot(d, van.Forward);
                var across = MathF.Abs(Vector3.Dot(d, new Vector3(van.Forward.Z, 0f, -van.Forward.X)));
                if (c.GameObject.ActiveInHierarchy && behind > 0f && across < 2.5f)
                {
                    nearest = MathF.Min(nearest, behind);
                }
            }

            return nearest;
        }

        // A copy of the position, since Vector3 is a struct, so it still marks the start after the
        // van has driven away.
        var start = van.Position;
        var closest = float.MaxValue;
        Assert.True(AutopilotRun.Run(world, pilot, () =>
        {
            closest = MathF.Min(closest, NearestBehind());
            return o.Game.SSCPUI.Engine_Startup!.ActiveSelf;
        }, 40f));
        // The condition returns false throughout, so this runs the full 5 s just to go on
        // measuring after the engine panel appears; its result is of no interest.
        AutopilotRun.Run(world, pilot, () => { closest = MathF.Min(closest, NearestBehind()); return false; }, 5f);
        Assert.True(closest > 24f, $"level {level + 1}: a car stood {closest:0.0} m behind the van at its start");

        // Once the van has driven off, the held cars come on past the start.
        Assert.True(AutopilotRun.Run(world, pilot, () => Vector3.Distance(van.Position, start) > 60f, 60f));
        Assert.True(AutopilotRun.Run(world, pilot, () => cars.Any(c => c.GameObject.ActiveInHierarchy && Vector3.Distance(c.Transform.Position, start) < 8f), 60f), "the traffic comes on past the start");
    }

    [Fact]
    public void The_autopilot_stops_behind_a_car_standing_in_its_lane_and_drives_on_once_it_has_gone()
    {
        var world = Fresh.World(deviceMemoryMb: 8192);
        Prefs.SetInt("Weather_Setting", 0);
        Van_Main.LevelNo = 0;
        SceneManager.Register(2, "MainMenu", _ => { });
        SceneManager.Register(3, "Gameplay", GameplayScene.Build);
        world.LoadSceneNow(3);
        var pilot = new GameplayAutopilot { SkipIntro = true };
        var o = GameplayScene.Current!;
        var van = o.World.Vans[Van_Main.Van_Chose];
        var line = o.World.Leg_Lines[0][0];

        bool Run(Func<bool> done, float seconds) => AutopilotRun.Run(world, pilot, done, seconds);

        // The van must be moving first, otherwise the later check for standing still could pass
        // before it had reacted to anything.
        Assert.True(Run(() => van.Controller.SpeedKmh > 25f, 60f), "the van sets off: " + pilot.Phase);

        // A car that does not move, parked on the van's driving line 30 m ahead and facing the same way.
        var blocker = o.World.Traffic_Set!.Cars.First(c => c.GameObject.ActiveInHierarchy);
        // Disabling the component keeps the car from driving off the chosen spot, while its object
        // stays active and still stands in the van's way.
        blocker.Enabled = false;
        var (at, dir) = AlongLine(line, van.Root.Transform.Position, 30f);
        blocker.Transform.Position = at;
        blocker.Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        var carHalf = blocker.GetComponent<BoxCollider>()!.Size.Z * 0.5f;
        var vanHalf = van.Collider.Size.Z * 0.5f;
        // Distance between the centres less half of each length, so it is bumper to bumper while
        // both stand in line. With a 4 m car, a 6 m van and centres 10 m apart the gap is 5 m.
        float Gap() => Vector3.Distance(van.Root.Transform.Position, blocker.Transform.Position) - carHalf - vanHalf;

        var closest = float.MaxValue;
        Assert.True(Run(() =>
        {
            closest = MathF.Min(closest, Gap());
            // Standing still is not enough: the gap must also be under 10 m, or a stop for some
            // other reason further back would count.
            return van.Controller.SpeedKmh < 0.5f && Gap() < 10f;
        }, 15f), "the van stops behind the car: " + pilot.Phase);
        // Runs the full 4 s, since the condition is never met, to show that the van neither creeps
        // forward nor loses patience.
        Assert.False(Run(() =>
        {
            closest = MathF.Min(closest, Gap());
            return false;
        }, 4f));
        // The lower bound means the van never touched the car, the upper one that it did not halt
        // needlessly far away.
        Assert.InRange(closest, 0.8f, 8f);
        Assert.True(van.Controller.SpeedKmh < 0.5f, "still waiting");
        Assert.Equal("waiting for traffic", pilot.Phase);

        blocker.GameObject.SetActive(false);
        Assert.True(Run(() => o.MiddleDoor!.GameObject.ActiveInHierarchy, 120f), "the van reaches the middle stop: " + pilot.Phase);
    }

    /// <summary>The point and heading <paramref name="ahead"/> metres along the line from where the position meets it.</summary>
    private static (Vector3 Point, Vector3 Dir) AlongLine(IReadOnlyList<Vector3> line, Vector3 from, float ahead)
    {
        // First finds the segment nearest to the position and how far along it that point lies; on
        // a tie the earlier segment stays. The line needs at least two points, and neighbouring
        // points must differ because lengths are divided by below.
        var best = 0;
        var bestT = 0f;
        var bestD = float.MaxValue;
        for (var i = 0; i < line.Count - 1; i++)
        {
            var ab = line[i + 1] - line[i];
            // The projection is clamped to the segment, so a position before its start or past its
            // end is measured to the nearer end point.
            var t = Math.Clamp(Vector3.Dot(from - line[i], ab) / ab.LengthSquared(), 0f, 1f);
            var d = Vector3.Distance(from, line[i] + (ab * t));
            if (d < bestD)
            {
                (best, bestT, bestD) = (i, t, d);
            }
        }

        // Measured from the start of the nearest segment, so the part already covered is added. On
        // a 20 m segment met at a quarter, 30 m ahead gives 35: the first segment uses 20 and the
        // point lies 15 m into the next.
        var left = ahead + (bestT * Vector3.Distance(line[best], line[best + 1]));
        for (var i = best; i < line.Count - 1; i++)
        {
            var len = Vector3.Distance(line[i], line[i + 1]);
            var dir = (line[i + 1] - line[i]) / len;
            // On the last segment the distance is cut to its length, so asking for more than the
            // line has left gives its end point.
            if (left <= len || i == line.Count - 2)
            {
                return (line[i] + (dir * MathF.Min(left, len)), dir);
            }

            left -= len;
        }

        return (line[^1], Vector3.UnitZ);
    }
}
