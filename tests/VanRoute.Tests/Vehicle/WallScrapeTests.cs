using System.Numerics;
using VanRoute.Engine;
using VanRoute.Platform.Vehicle;

namespace VanRoute.Tests.Vehicle;

/// <summary>The van against the world: with the throttle held it slides along walls, round corners and past poles instead of sticking, and it hides no speed against a wall.</summary>
[Collection("Engine")]
public sealed class WallScrapeTests
{
    private const int Wall = 11;

    private static (World World, VanController Van) Rig(float yaw, Action scenery)
    {
        var world = Fresh.World();
        VanController? van = null;
        world.Build(() =>
        {
            var go = new GameObject("Van") { Tag = "Player" };
            go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            go.AddComponent<Rigidbody>().LinearDamping = 0.05f;
            var col = go.AddComponent<BoxCollider>();
            col.Center = new Vector3(0f, 1.25f, 0f);
            col.Size = new Vector3(2.2f, 2.5f, 5.4f);
            van = go.AddComponent<VanController>();
            van.BlockingMask = 1 << Wall;
            van.HalfFootprint = new Vector2(1.1f, 2.7f);
            scenery();
        });
        return (world, van!);
    }

    private static void Box(Vector3 center, Vector3 size)
    {
        var wall = new GameObject("Solid") { Layer = Wall };
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    private static float MinSpeedAfter(World world, VanController van, int frames, int settle, params KeyCode[] keys)
    {
        var min = float.MaxValue;
        for (var f = 0; f < frames; f++)
        {
            Input.BeginFrame();
            foreach (var k in keys)
            {
                Input.SetKey(k, true);
            }

            world.Step(1f / 60f);
            if (f >= settle)
            {
                min = MathF.Min(min, van.GroundSpeedKmh);
            }
        }

        Input.BeginFrame();
        return min;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(15)]
    public void Pressed_head_on_into_a_wall_the_van_builds_up_no_speed_steers_off_it_and_backs_off_at_once(int fps)
    {
        var (world, van) = Rig(90f, () => Box(new Vector3(7f, 2f, 0f), new Vector3(2f, 4f, 400f)));
        var dt = 1f / fps;
        for (var f = 0; f < fps * 5; f++)
        {
            Input.BeginFrame();
            Input.SetKey(KeyCode.UpArrow, true);
            world.Step(dt);
        }

        Assert.True(van.Transform.Position.X > 3f, $"the van got to the wall: {van.Transform.Position}");
        // The driven speed is what the van moves and what one frame's throttle adds to it.
        Assert.True(van.GroundSpeedKmh < 1f && van.SpeedKmh < 3f, $"against the wall: driven {van.SpeedKmh:0.0} km/h, ground {van.GroundSpeedKmh:0.0} km/h");

        // Down reverses straight away: there is no hidden speed to brake off first.
        var x0 = van.Transform.Position.X;
        for (var f = 0; f < fps / 2; f++)
        {
            Input.BeginFrame();
            Input.SetKey(KeyCode.UpArrow, false);
            Input.SetKey(KeyCode.DownArrow, true);
            world.Step(dt);
        }

        Input.BeginFrame();
        Input.SetKey(KeyCode.DownArrow, false);
        Assert.True(van.Transform.Position.X < x0 - 0.3f, $"half a second of Down backed the van {x0 - van.Transform.Position.X:0.00} m");

        // Pressed against it again and steered with the throttle held, it turns on the spot to get its nose off the wall.
        for (var f = 0; f < fps * 2; f++)
        {
            Input.BeginFrame();
            Input.SetKey(KeyCode.UpArrow, true);
            world.Step(dt);
        }

        var heading = van.Transform.Forward;
        for (var f = 0; f < fps; f++)
        {
            Input.BeginFrame();
            Input.SetKey(KeyCode.LeftArrow, true);
            world.Step(dt);
        }

        Input.SetKey(KeyCode.LeftArrow, false);
        Input.SetKey(KeyCode.UpArrow, false);
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(heading, van.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(turned > 10f, $"a second of Up and Left against the wall turned the van {turned:0.0}°");

        var (open, free) = Rig(0f, () => { });
        MinSpeedAfter(open, free, 300, 0, KeyCode.UpArrow);
        Assert.InRange(free.GroundSpeedKmh, free.SpeedKmh * 0.9f, free.SpeedKmh * 1.1f);
    }

    // A long wall along x = 6 (the van starts at the origin heading north-east into it), a building corner,
    // a signal pole, a row of bollards.
    public static TheoryData<string, float, KeyCode[]> Scrapes => new()
    {
        { "wall 15°", 15f, [KeyCode.UpArrow] },
        { "wall 35°", 35f, [KeyCode.UpArrow] },
        { "wall 60°", 60f, [KeyCode.UpArrow] },
        { "wall 60° steering away", 60f, [KeyCode.UpArrow, KeyCode.LeftArrow] },
        { "wall 80° steering away", 80f, [KeyCode.UpArrow, KeyCode.LeftArrow] },
        { "corner", 0f, [KeyCode.UpArrow] },
        { "pole", 0f, [KeyCode.UpArrow] },
        { "pole steering", 0f, [KeyCode.UpArrow, KeyCode.RightArrow] },
        { "pole at the nose corner", 0f, [KeyCode.UpArrow] },
        { "pole at the nose corner, 30°", 30f, [KeyCode.UpArrow] },
    };

    [Theory]
    [MemberData(nameof(Scrapes))]
    public void Held_throttle_keeps_the_van_moving(string what, float yaw, KeyCode[] keys)
    {
        var (world, van) = Rig(yaw, () =>
        {
            if (what.StartsWith("wall", StringComparison.Ordinal))
            {
                Box(new Vector3(7f, 2f, 0f), new Vector3(2f, 4f, 400f));
            }
            else if (what == "corner")
            {
                // The van's right front corner meets the building's corner.
                Box(new Vector3(0.5f + 10f, 2f, 12f + 10f), new Vector3(20f, 4f, 20f));
            }
            else if (what.StartsWith("pole at the nose corner", StringComparison.Ordinal))
            {
                // Met by the right front corner, a hand's width in from the van's side.
                var fwd = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
                var right = new Vector3(fwd.Z, 0f, -fwd.X);
                Box((fwd * 10f) + (right * 1.0f) + new Vector3(0f, 2f, 0f), new Vector3(0.4f, 4f, 0.4f));
            }
            else
            {
                Box(new Vector3(0.8f, 2f, 10f), new Vector3(0.3f, 4f, 0.3f));
            }
        });
        var min = MinSpeedAfter(world, van, 600, 180, keys);
        var p = van.Transform.Position;
        Assert.True(min > 8f, $"{what}: slowest {min:0.0} km/h after the first contact, at {p}, fwd {van.Transform.Forward}");
    }
}
