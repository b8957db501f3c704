/*
 * Steps cars along paths of points and checks where they stand, which way they face and which
 * point they head for. Each test creates its objects in Build, advances the world with Frames or
 * Seconds, and then reads the car's public state and transform. The paths are laid out so that an
 * expected place or time can be worked out from a speed of 10 m/s and a step of 1/60 s.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Traffic;

/// <summary>Driving a loop of path points: placing, moving, turning, wrapping round, and paths of zero or one point.</summary>
public sealed class TrafficCarPathTests : TrafficTest
{
    [Fact]
    public void The_car_starts_on_its_point_facing_the_next_drives_at_its_speed_and_after_the_last_point_heads_back_to_the_first()
    {
        Traffic_Car_Controller car = null!;
        Build(() =>
        {
            var path = MakePath(new(0f, 0f, 0f), new(0f, 0f, 30f), new(30f, 0f, 30f), new(30f, 0f, 0f));
            car = MakeCar("Car", new(100f, 0f, 100f), yaw: 123f, path: path);
        });

        // Placed on point 0, which it has reached at once.
        Frames(1);
        // Index 1 with the position still at zero: the first frame only places the car and takes
        // point 0. Driving starts with the second frame, which covers 10/60 = 0.167 m.
        Assert.Equal(1, car.currentWaypointIndex);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Frames(1);
        Assert.True(Vector3.Distance(new(0f, 0f, 10f * Step), car.Transform.Position) < 1e-4f);

        // 10 m/s: the car takes the next point 0.5 m before it, 2.95 s into the 30 m side.
        Seconds(2.85f);
        // About 172 driving frames bring the car to 28.7 m, still short of the 29.5 m mark; the
        // next 12 are enough to pass it.
        Assert.Equal(1, car.currentWaypointIndex);
        Seconds(0.2f);
        Assert.Equal(2, car.currentWaypointIndex);

        var visited = new List<int>();
        // Twelve seconds at 10 m/s is about one lap of the 120 m square. An index is listed only
        // when it changes, so the wrap shows as 3 followed by 0.
        for (var f = 0; f < 60 * 12; f++)
        {
            Frames(1);
            if (visited.Count == 0 || visited[^1] != car.currentWaypointIndex)
            {
                visited.Add(car.currentWaypointIndex);
            }
        }

        Assert.Equal([2, 3, 0, 1, 2], visited);
        Assert.True(car.isMoving);
    }

    [Fact]
    public void Turning_follows_the_heading_by_spherical_interpolation_at_the_turn_rate()
    {
        Traffic_Car_Controller car = null!;
        // The second point lies 0.2 m away, within the 0.5 m at which a point is taken, so two
        // frames use up points 0 and 1 and leave the right turn still to make.
        Build(() => car = MakeCar("Car", Vector3.Zero, path: MakePath(new(0f, 0f, 0f), new(0f, 0f, 0.2f), new(50f, 0f, 0.2f))));
        Frames(2);

        // Heading now for the point 50 m to the right: each frame closes rotationSpeed x dt of the remaining turn.
        var before = Quat.Angle(car.Transform.Rotation, Quat.LookRotation(Vector3.UnitX, Vector3.UnitY));
        Frames(1);
        var after = Quat.Angle(car.Transform.Rotation, Quat.LookRotation(Vector3.UnitX, Vector3.UnitY));
        // At a rate of 6, for instance, one frame would close 6/60 = 0.1 of the angle and give a
        // ratio of 0.9. The 0.01 leaves room for the true heading being slightly off +X.
        Assert.InRange(after / before, 1f - (car.rotationSpeed * Step) - 0.01f, 1f - (car.rotationSpeed * Step) + 0.01f);
    }

    [Fact]
    public void The_wheels_spin_about_their_own_x_axis_only_while_moving()
    {
        Traffic_Car_Controller car = null!;
        Build(() => car = MakeCar("Car", Vector3.Zero, path: MakePath(new(0f, 0f, 0f), new(0f, 0f, 100f))));
        Frames(1);
        var wheel = car.wheels![0]!.Transform;
        var before = wheel.LocalRotation;
        Frames(1);

        // 10 m/s x 100 x 1/60 s = 16.7 degrees a frame.
        Assert.InRange(Quat.Angle(before, wheel.LocalRotation), 16.5f, 16.9f);
        // The vector part of a rotation quaternion lies along its axis. Its sign depends on the
        // direction of spin, hence the absolute value.
        var axis = Vector3.Normalize(new Vector3(wheel.LocalRotation.X, wheel.LocalRotation.Y, wheel.LocalRotation.Z));
        Assert.True(MathF.Abs(axis.X) > 0.999f);

        car.StopCar();
        var stopped = wheel.LocalRotation;
        // Three frames keep game time far below the resume delay, after which a car stopped by
        // hand moves off and its wheels would turn again.
        Frames(3);
        Assert.Equal(stopped, wheel.LocalRotation);
    }

    public static TheoryData<string, Vector3[]?> StillPaths => new()
    {
        { "no path", null },
        { "an empty path", [] },
        { "a path of one point", [new(5f, 0f, 5f)] },
    };

    [Theory]
    [MemberData(nameof(StillPaths))]
    public void With_no_points_or_one_the_car_stays_put_keeps_its_rotation_and_still_stops_and_resumes(string what, Vector3[]? points)
    {
        Traffic_Car_Controller car = null!;
        GameObject block = null!;
        Build(() =>
        {
            car = MakeCar("Car", new(0f, 0f, 0f), yaw: 90f, path: points is null ? null : MakePath(points));
            block = Block("Block", new(-20f, 0.55f, 0f), new(0.3f, 0.3f, 0.4f));
        });
        // The single point lies away from where the car is made, so that case also shows the car
        // being placed on its path.
        var where = points is { Length: 1 } ? points[0] : Vector3.Zero;

        Seconds(1f);
        Assert.True(car.isMoving, what);
        Assert.True(Vector3.Distance(where, car.Transform.Position) < 1e-4f, what);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.999f, what);

        // Put the block 4 m ahead of the car.
        block.Transform.Position = where + new Vector3(4f, 0.55f, 0f);
        Frames(1);
        Assert.True(car.isStopped);
        Assert.True(Lit(car, 0));
        block.SetActive(false);
        Seconds(2.1f);
        Assert.True(car.isMoving);
        Assert.False(Lit(car, 0));
        Assert.True(Vector3.Distance(where, car.Transform.Position) < 1e-4f, what);
    }

    [Fact]
    public void A_car_placed_on_the_last_point_faces_the_first_and_a_missing_point_or_index_out_of_range_is_skipped_safely()
    {
        Traffic_Car_Controller last = null!;
        Traffic_Car_Controller outOfRange = null!;
        Traffic_Car_Controller missing = null!;
        Build(() =>
        {
            var path = MakePath(new(0f, 0f, 0f), new(0f, 0f, 40f), new(-40f, 0f, 40f));
            last = MakeCar("Last", new(9f, 0f, 9f), path: path, start: 2);
            outOfRange = MakeCar("Out", new(50f, 0f, 50f), path: path, start: 7);
            var holey = MakePath(new(60f, 0f, 0f), new(60f, 0f, 40f));
            holey[1] = null!;
            missing = MakeCar("Missing", new(3f, 0f, 3f), path: holey, start: 1);
        });
        Frames(1);

        Assert.True(Vector3.Distance(new(-40f, 0f, 40f), last.Transform.Position) < 0.5f);
        var toFirst = Vector3.Normalize(new Vector3(40f, 0f, -40f));
        Assert.True(Vector3.Dot(last.Transform.Forward, toFirst) > 0.999f);

        Seconds(1f);
        // Compared without tolerance: a car whose start index has no usable point is neither
        // placed on the path nor moved from where it was made.
        Assert.Equal(new Vector3(50f, 0f, 50f), outOfRange.Transform.Position);
        Assert.Equal(new Vector3(3f, 0f, 3f), missing.Transform.Position);
        Assert.False(Logged(LogLevel.Error));
    }

    [Fact]
    public void At_time_scale_zero_the_cars_do_not_move()
    {
        Traffic_Car_Controller car = null!;
        Build(() => car = MakeCar("Car", Vector3.Zero, path: MakePath(new(0f, 0f, 0f), new(0f, 0f, 100f))));
        Frames(1);
        Time.TimeScale = 0f;
        var at = car.Transform.Position;
        // Seconds counts steps, not game time, so frames go on running here while each advances
        // the game by zero.
        Seconds(3f);
        Assert.Equal(at, car.Transform.Position);
        Assert.True(car.isMoving);
    }

    private static bool Logged(LogLevel level)
    {
        foreach (var line in Log.Lines)
        {
            if (line.Level == level)
            {
                return true;
            }
        }

        return false;
    }
}
