using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Effects;

/// <summary>A pedestrian pacing the pavement with the van about: they wait for it, dodge it, and are never inside it.</summary>
[Collection("Engine")]
public sealed class PedestrianWalkTests
{
    private static readonly Vector2 Half = new(1.1f, 2.7f);

    /// <summary>A pedestrian pacing x = -10 .. 10 on z = 0 (starting at the west end), and a van put at <paramref name="vanAt"/> facing <paramref name="vanYaw"/>.</summary>
    private static (World World, PedestrianWalk Walk, Transform Van) Rig(Vector3 vanAt, float vanYaw)
    {
        var world = Fresh.World();
        PedestrianWalk? walk = null;
        Transform? van = null;
        world.Build(() =>
        {
            var v = new GameObject("Van");
            v.Transform.SetPositionAndRotation(vanAt, Quat.Euler(0f, vanYaw, 0f));
            van = v.Transform;
            var person = new GameObject("Pedestrian");
            walk = person.AddComponent<PedestrianWalk>();
            walk.Waypoints.Add(new Vector3(-10f, 0f, 0f));
            walk.Waypoints.Add(new Vector3(10f, 0f, 0f));
            walk.Speed = 1.4f;
            walk.Vans.Add(van);
            walk.VanHalfSize = Half;
        });
        return (world, walk!, van!);
    }

    private static bool Inside(Transform van, Vector3 p, float margin = 0f)
    {
        var f = van.Forward;
        var r = new Vector3(f.Z, 0f, -f.X);
        var d = p - van.Position;
        return MathF.Abs(Vector3.Dot(d, r)) < Half.X + margin && MathF.Abs(Vector3.Dot(d, f)) < Half.Y + margin;
    }

    // The van driven straight through where the pedestrian walks: along the pavement at them, from behind them,
    // and across the pavement; at town and at walking pace.
    [Theory]
    [InlineData("head-on", 40f)]
    [InlineData("head-on", 10f)]
    [InlineData("from behind", 40f)]
    [InlineData("across", 40f)]
    [InlineData("across", 15f)]
    public void A_van_driven_at_a_pedestrian_finds_them_stepped_out_of_its_way(string how, float kmh)
    {
        // The pedestrian starts at x = -10 walking east; the van crossing the pavement gets to their line as they reach x = -6.
        var (start, yaw) = how switch
        {
            "head-on" => (new Vector3(40f, 0f, 0f), -90f),
            "from behind" => (new Vector3(-60f, 0f, 0f), 90f),
            _ => (new Vector3(-6f, 0f, -((kmh / 3.6f * 2.9f) + 2.7f)), 0f),
        };
        var (world, walk, van) = Rig(start, yaw);
        var dt = 1f / 60f;
        var speed = kmh / 3.6f;
        var last = walk.Transform.Position;
        var fastest = 0f;
        var dodged = false;
        for (var f = 0; f < 60 * 12; f++)
        {
            van.Position += van.Forward * (speed * dt);
            world.Step(dt);
            var p = walk.Transform.Position;
            Assert.False(Inside(van, p, 0.3f), $"{how}: frame {f}, the pedestrian at {p} is in the van at {van.Position}");
            fastest = MathF.Max(fastest, Vector3.Distance(p, last) / dt);
            last = p;
            dodged |= walk.State == "dodge";
        }

        Assert.True(dodged, $"{how}: the pedestrian stepped aside");
        Assert.True(fastest < walk.DodgeSpeed + 0.5f, $"{how}: the pedestrian moved at {fastest:0.0} m/s at most (a jump means the van ran into them)");
    }

    [Fact]
    public void A_van_standing_across_the_pavement_makes_the_pedestrian_wait_then_turn_back()
    {
        // Across the pavement, its near side 3 m ahead of the pedestrian's west end.
        var (world, walk, _) = Rig(new Vector3(-6f, 0f, 0f), 0f);
        world.StepFrames(60);
        Assert.Equal("wait", walk.State);
        var waitingAt = walk.Transform.Position.X;
        Assert.InRange(waitingAt, -10f, -7.1f);
        world.StepFrames(60 * 3);
        Assert.Equal("walk", walk.State);
        Assert.True(walk.Transform.Position.X < waitingAt - 0.5f, "after a while the pedestrian goes back the other way");
    }

    [Fact]
    public void A_van_put_onto_a_pedestrian_pushes_them_aside_and_once_it_has_gone_they_walk_their_stretch_again()
    {
        var (world, walk, van) = Rig(new Vector3(100f, 0f, 0f), 90f);
        world.StepFrames(90);
        van.Position = walk.Transform.Position + new Vector3(0.5f, 0f, 0.3f);
        world.StepFrames(1);
        Assert.False(Inside(van, walk.Transform.Position, 0.3f));

        van.GameObject.SetActive(false);
        world.StepFrames(60 * 4);
        Assert.Equal("walk", walk.State);
        Assert.Equal(0f, walk.Transform.Position.Z, 3);
    }
}
