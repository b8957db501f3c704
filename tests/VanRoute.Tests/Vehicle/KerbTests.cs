using System.Numerics;
using VanRoute.Engine;
using VanRoute.Platform.Vehicle;

namespace VanRoute.Tests.Vehicle;

/// <summary>The van against low things: it climbs kerbs and pavements, drops off them, and is stopped by anything taller however fast it comes.</summary>
[Collection("Engine")]
public sealed class KerbTests
{
    private const int Wall = 11;
    private const int Kerb = 14;

    /// <summary>A van at the origin heading east (+x), its nose <paramref name="gap"/> metres from a box whose near face is at x = 2.7 + gap.</summary>
    private static (World World, VanController Van) Rig(float gap, float top, float depth, int layer)
    {
        var world = Fresh.World();
        VanController? van = null;
        world.Build(() =>
        {
            var go = new GameObject("Van") { Tag = "Player" };
            go.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
            var body = go.AddComponent<Rigidbody>();
            body.LinearDamping = 0.05f;
            body.ContactMask = ~(1 << Kerb);
            var col = go.AddComponent<BoxCollider>();
            col.Center = new Vector3(0f, 1.25f, 0f);
            col.Size = new Vector3(2.2f, 2.5f, 5.4f);
            van = go.AddComponent<VanController>();
            van.BlockingMask = 1 << Wall;
            van.StepMask = 1 << Kerb;
            van.HalfFootprint = new Vector2(1.1f, 2.7f);
            van.Chassis = new GameObject("Chassis", go.Transform).Transform;
            var box = new GameObject("Obstacle") { Layer = layer };
            box.Transform.Position = new Vector3(2.7f + gap + (depth * 0.5f), top * 0.5f, 0f);
            box.AddComponent<BoxCollider>().Size = new Vector3(depth, top, 12f);
        });
        world.StepFrames(1);
        return (world, van!);
    }

    private static void Drive(World world, int frames, float dt, bool throttle, Action? each = null)
    {
        for (var f = 0; f < frames; f++)
        {
            Input.BeginFrame();
            Input.SetKey(KeyCode.UpArrow, throttle);
            world.Step(dt);
            each?.Invoke();
        }

        Input.BeginFrame();
    }

    [Fact]
    public void A_kerb_is_climbed_from_walking_pace_and_the_van_drops_off_the_far_side()
    {
        // A 15 cm pavement 8 m deep, the van's nose half a metre from it, throttle from standstill.
        var (world, van) = Rig(0.5f, 0.15f, 8f, Kerb);
        var slowest = float.MaxValue;
        var highest = 0f;
        var onTop = false;
        Drive(world, 180, 1f / 60f, throttle: true, () =>
        {
            var x = van.Transform.Position.X;
            if (x > 1.5f && x < 8f)
            {
                slowest = MathF.Min(slowest, van.SpeedKmh);
            }

            highest = MathF.Max(highest, van.Transform.Position.Y);
            onTop |= x > 6f && x < 8f && MathF.Abs(van.Transform.Position.Y - 0.15f) < 0.01f;
        });

        Assert.True(van.Transform.Position.X > 14f, $"the van drove over the pavement (at {van.Transform.Position})");
        Assert.True(slowest > 3f, $"climbing, the van never stalls (slowest {slowest:0.0} km/h)");
        Assert.True(onTop, "the van stands on the pavement");
        Assert.InRange(highest, 0.149f, 0.151f);
        Assert.Equal(0f, van.Transform.Position.Y, 3);
        Assert.Equal(0f, van.Lift, 3);
    }

    [Fact]
    public void A_kerb_taken_fast_costs_some_speed_and_no_more()
    {
        var (world, van) = Rig(3f, 0.15f, 30f, Kerb);
        van.Body.Velocity = van.Transform.Forward * (50f / 3.6f);
        Drive(world, 50, 1f / 60f, throttle: false);
        Assert.InRange(van.Transform.Position.Y, 0.149f, 0.151f);
        Assert.InRange(van.SpeedKmh, 25f, 42f);
    }

    // Taller than a kerb, in front of a van coming at 35 km/h: a high kerb, a low wall of the blocking layer, a row of
    // bollards; at 60 frames a second and at the 10 a busy machine may draw.
    public static TheoryData<string, float, float, int, int> Walls => new()
    {
        { "high kerb", 0.35f, 8f, Kerb, 60 },
        { "kerb-stone wall", 0.4f, 0.4f, Wall, 60 },
        { "bollards", 1f, 0.5f, Wall, 60 },
        { "bollards at 10 fps", 1f, 0.5f, Wall, 10 },
        { "park hedge at 10 fps", 1f, 0.8f, Wall, 10 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Anything_taller_stops_the_van_however_fast_it_comes(string what, float top, float depth, int layer, int fps)
    {
        var (world, van) = Rig(4f, top, depth, layer);
        van.Body.Velocity = van.Transform.Forward * (35f / 3.6f);
        var highest = 0f;
        var furthest = 0f;
        Drive(world, fps * 3, 1f / fps, throttle: true, () =>
        {
            highest = MathF.Max(highest, van.Transform.Position.Y);
            furthest = MathF.Max(furthest, van.Transform.Position.X);
        });

        Assert.True(highest < 0.001f, $"{what}: the van was lifted to {highest:0.00} m");
        Assert.True(furthest < 4.1f, $"{what}: the van got to x = {furthest:0.00} (the face is at 6.7)");
    }

    /// <summary>World height of the body at a point of the van's own frame (x right, z forward).</summary>
    private static float BodyHeight(VanController van, float x, float z) => van.Chassis!.TransformPoint(new Vector3(x, 0f, z)).Y;

    [Fact]
    public void Climbing_a_kerb_the_body_pitches_up_as_the_front_wheels_mount_it_and_down_as_they_leave_it()
    {
        var (world, van) = Rig(0.5f, 0.15f, 8f, Kerb);
        var axle = van.WheelBase * 0.5f;
        var noseUp = 0f;
        var noseDown = 0f;
        var biggestStep = 0f;
        var lastPitch = 0f;
        var levelOnTop = false;
        Drive(world, 240, 1f / 60f, throttle: true, () =>
        {
            // Height of the front axle over the rear one along the wheelbase, and where the wheels stand.
            var front = BodyHeight(van, 0f, axle);
            var rear = BodyHeight(van, 0f, -axle);
            var pitch = MathF.Atan2(front - rear, van.WheelBase) * 180f / MathF.PI;
            noseUp = MathF.Max(noseUp, pitch);
            noseDown = MathF.Min(noseDown, pitch);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(pitch - lastPitch));
            lastPitch = pitch;
            Assert.InRange(front, -0.01f, 0.16f);
            Assert.InRange(rear, -0.01f, 0.16f);
            var x = van.Transform.Position.X;
            levelOnTop |= x > 7.5f && x < 8f && MathF.Abs(front - 0.15f) < 0.005f && MathF.Abs(rear - 0.15f) < 0.005f;
        });

        Assert.InRange(noseUp, 2f, 3.2f);      // a 15 cm kerb under the front axle of a 3.3 m wheelbase: 2.6°
        Assert.InRange(noseDown, -3.2f, -2f);
        Assert.True(levelOnTop, "on the pavement the body sits level at its height");
        Assert.True(biggestStep < 0.6f, $"the body tilts smoothly ({biggestStep:0.00}° in one frame)");
        Assert.Equal(0f, BodyHeight(van, 0f, 0f), 3);
    }

    [Fact]
    public void With_one_side_on_the_pavement_the_body_rolls_towards_the_road()
    {
        // A pavement under the van's left wheels only (the van heads east; its left is north).
        var (world, van) = Rig(-5f, 0.15f, 30f, Kerb);
        var kerb = GameObject.Find("Obstacle")!.GetComponent<BoxCollider>()!;
        kerb.Transform.Position = new Vector3(10f, 0.075f, 0.5f + 3f);
        kerb.Size = new Vector3(30f, 0.15f, 6f);
        Drive(world, 60, 1f / 60f, throttle: true);
        var track = van.HalfFootprint.X - 0.2f;
        Assert.InRange(BodyHeight(van, -track, 0f), 0.14f, 0.16f);
        Assert.InRange(BodyHeight(van, track, 0f), -0.01f, 0.01f);
    }
}
