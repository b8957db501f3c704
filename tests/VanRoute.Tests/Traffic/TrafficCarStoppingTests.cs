/*
 * Puts cars, blocks and moving bodies at measured places round each other and checks when a car
 * stops, what it keeps as its obstacle and when it moves off again. Objects are created in Build
 * and then moved or switched off between frames; rays and the trigger volume act on the car only
 * as frames run, while StopCar, ResumeMovement and writes to the flags take effect at once. Cars
 * made without a path stay where they are put, so distances hold even while isMoving is true. Many
 * waits are chosen to fall just short of or just past the 2 s resume delay.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Scenes.Traffic;

namespace VanRoute.Tests.Traffic;

/// <summary>Moving and Stopped: the rays, the trigger volume, the resume delay and the release of the queue behind.</summary>
public sealed class TrafficCarStoppingTests : TrafficTest
{
    // Each placed so that exactly one of the four rays (or none) reaches it, for a car at the origin facing +Z.
    public static TheoryData<string, Vector3, Vector3, int, bool> RayCases => new()
    {
        { "forward", new(0f, 0.55f, 4f), new(0.3f, 0.3f, 0.4f), TrafficLayers.Obstacle, true },
        { "forward and to the left", new(-0.8f, 0.5f, 4f), new(0.2f, 0.3f, 0.2f), TrafficLayers.Obstacle, true },
        { "forward and to the right", new(0.8f, 0.5f, 4f), new(0.2f, 0.3f, 0.2f), TrafficLayers.Obstacle, true },
        { "low, forward and down", new(0f, 0.05f, 4.2f), new(0.6f, 0.1f, 0.8f), TrafficLayers.Obstacle, true },
        { "the player's van", new(0f, 0.55f, 4f), new(0.3f, 0.3f, 0.4f), TrafficLayers.Player, true },
        { "another traffic car", new(0f, 0.55f, 4f), new(0.3f, 0.3f, 0.4f), TrafficLayers.TrafficCar, true },
        { "on a layer traffic ignores", new(0f, 0.55f, 4f), new(0.3f, 0.3f, 0.4f), 0, false },
        { "beyond the stop distance", new(0f, 0.55f, 5.6f), new(0.3f, 0.3f, 0.4f), TrafficLayers.Obstacle, false },
        { "behind", new(0f, 0.55f, -4f), new(0.3f, 0.3f, 0.4f), TrafficLayers.Obstacle, false },
        { "between the rays", new(0.4f, 0.55f, 3.6f), new(0.1f, 0.1f, 0.1f), TrafficLayers.Obstacle, false },
    };

    /// <summary>
    /// The block is there from the start, so one frame decides each case. A block centred at z = 4
    /// and 0.4 m deep shows its near face at 3.8 m and is hit; the same block at 5.6 m shows it at
    /// 5.4 m and is out of reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_hit_stops_the_car_until_the_resume_delay_has_passed_without_hits(string what, Vector3 center, Vector3 size, int layer, bool stops)
    {
        Traffic_Car_Controller car = null!;
        GameObject block = null!;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero);
            block = Block(what, center, size, layer);
        });

        Frames(1);
        Assert.Equal(stops, car.isStopped);
        Assert.Equal(!stops, car.isMoving);
        Assert.Equal(stops ? block : null, car.currentObstacle);
        Assert.Equal(stops, Lit(car, 0));
        // The cases without a hit end here, since there is no stop to wait out.
        if (!stops)
        {
            return;
        }

        // Longer than the resume delay, so the car can only still be stopped because each frame
        // with a hit renews the wait.
        Seconds(3f);
        Assert.True(car.isStopped, "still blocked");
        block.SetActive(false);
        // Read before another frame runs, so it holds the game time of the last frame in which the
        // block was still hit.
        var lastHit = car.lastObstacleTime;
        Assert.True(World.StepUntil(() => car.isMoving, 300, Step));

        // The first frame at or past the delay, counted in game time from the last frame a ray hit.
        Assert.InRange(Time.GameTime - lastHit, car.resumeDelay, car.resumeDelay + Step + 1e-4f);
        Assert.Null(car.currentObstacle);
        Assert.False(car.isStopped);
        Assert.False(Lit(car, 0));
    }

    [Fact]
    public void A_stopped_car_keeps_its_first_obstacle_and_each_further_hit_pushes_the_wait_on()
    {
        Traffic_Car_Controller car = null!;
        GameObject far = null!;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero);
            far = Block("Far", new(0f, 0.55f, 4.6f), new(0.3f, 0.3f, 0.2f));
        });
        Frames(1);
        Assert.Same(far, car.currentObstacle);

        GameObject near = null!;
        // The near block stands in the same line as the far one and covers it from the forward
        // ray, yet the obstacle noted at the moment of stopping is kept.
        Build(() => near = Block("Near", new(0f, 0.55f, 3f), new(0.3f, 0.3f, 0.2f)));
        Seconds(1f);
        Assert.Same(far, car.currentObstacle);

        far.SetActive(false);
        // 2.5 s is past the 2 s delay: had the wait run from the last hit on the far block, the
        // car would be moving by now.
        Seconds(2.5f);
        Assert.True(car.isStopped, "the near block still hits");
        near.SetActive(false);
        var removedAt = Time.GameTime;
        // 1.9 s falls short of the delay and the 0.2 s after it passes it, so the two checks hold
        // the release between 1.9 and 2.1 s after the near block went.
        Seconds(1.9f);
        Assert.True(car.isStopped);
        Seconds(0.2f);
        Assert.True(car.isMoving);
        Assert.True(Time.GameTime - removedAt >= 2f);
    }

    [Fact]
    public void The_resume_delay_runs_on_game_time_and_stands_still_at_time_scale_zero()
    {
        Traffic_Car_Controller car = null!;
        GameObject block = null!;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero);
            block = Block("Block", new(0f, 0.55f, 4f), new(0.3f, 0.3f, 0.4f));
        });
        Frames(2);
        block.SetActive(false);

        Time.TimeScale = 0f;
        // Ten seconds of frames at scale zero add nothing to game time. A wait measured by steps
        // or by the clock would have ended here.
        Seconds(10f);
        Assert.True(car.isStopped, "frozen game time: the wait does not advance");

        Time.TimeScale = 0.5f;
        Seconds(3.9f);
        Assert.True(car.isStopped, "1.95 s of game time");
        Seconds(0.2f);
        Assert.True(car.isMoving, "2.05 s of game time");
    }

    [Fact]
    public void StopCar_and_ResumeMovement_set_both_flags_and_ResumeMovement_forgets_the_obstacle()
    {
        Traffic_Car_Controller car = null!;
        GameObject block = null!;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero);
            block = Block("Block", new(0f, 0.55f, 4f), new(0.3f, 0.3f, 0.4f));
        });
        Frames(1);
        Assert.Same(block, car.currentObstacle);

        // Takes effect at once, with no delay and although the block is still ahead, because no
        // frame runs before the checks and so no ray can stop the car again.
        car.ResumeMovement();
        Assert.True(car.isMoving);
        Assert.False(car.isStopped);
        Assert.Null(car.currentObstacle);

        car.StopCar();
        Assert.False(car.isMoving);
        Assert.True(car.isStopped);
        // A stop made by hand names no obstacle; only a ray hit or a body in the trigger volume
        // gives one.
        Assert.Null(car.currentObstacle);

        // With nothing hit for longer than the delay, a car stopped by hand moves off at its next frame.
        block.SetActive(false);
        // The car stopped above moves off during this wait, so it is stopped once more below.
        // StopCar does not renew the wait: the delay has already run out and a single frame is
        // enough.
        Seconds(2.1f);
        car.StopCar();
        Frames(1);
        Assert.True(car.isMoving);
    }

    [Fact]
    public void A_body_entering_the_trigger_volume_stops_the_car_and_leaving_it_moves_it_off()
    {
        Traffic_Car_Controller car = null!;
        GameObject van = null!;
        GameObject ignored = null!;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero);
            // Both bodies start 30 m away, outside the volume, so that moving them later counts as
            // entering it.
            van = Mover("Van", new(0f, 0.9f, 30f));
            ignored = Mover("Ignored", new(0f, 0.9f, -30f), layer: 0);
        });
        Frames(2);

        // Beside the rays, inside the volume; a body on a layer the car ignores first.
        ignored.Transform.Position = new Vector3(-0.9f, 0.9f, 2.6f);
        Frames(1);
        Assert.True(car.isMoving);

        van.Transform.Position = new Vector3(0.9f, 0.9f, 2.6f);
        Frames(1);
        Assert.True(car.isStopped);
        Assert.Same(van, car.currentObstacle);

        ignored.Transform.Position = new Vector3(0f, 0.9f, -30f);
        Frames(1);
        Assert.True(car.isStopped, "only the object that stopped the car releases it");

        // Only a few frames have run, far less than the 2 s delay, so the release can only come
        // from the van leaving the volume.
        van.Transform.Position = new Vector3(0f, 0.9f, 30f);
        Frames(1);
        Assert.True(car.isMoving);
        Assert.Null(car.currentObstacle);
    }

    [Fact]
    public void A_car_stopped_by_its_trigger_moves_off_once_the_delay_since_the_last_ray_hit_has_passed_even_with_the_body_still_inside()
    {
        Traffic_Car_Controller car = null!;
        GameObject van = null!;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero);
            van = Mover("Van", new(0f, 0.9f, 30f));
        });
        // Half a second passes first to tell two rules apart: a wait counted from the van's entry
        // would end at about 2.5 s of game time, one counted from zero ends at 2 s.
        Seconds(0.5f);
        van.Transform.Position = new Vector3(0.9f, 0.9f, 2.6f);
        Frames(1);
        Assert.True(car.isStopped);

        // No ray has ever hit: the wait counts from game time 0.
        Assert.True(World.StepUntil(() => car.isMoving, 200, Step));
        Assert.InRange(Time.GameTime, 2f, 2f + Step + 1e-4f);
    }

    [Fact]
    public void The_car_does_not_see_itself_and_its_own_trigger_ignores_its_own_body()
    {
        var car = OneCar(Vector3.Zero);
        Frames(10);
        Assert.True(car.isMoving);
        // The look to the rear must pass over the car's own body too, or the car would find itself
        // as the one behind.
        Assert.Null(car.GetCarBehind());
    }

    [Theory]
    [InlineData("body shortened")]
    [InlineData("car scaled")]
    [InlineData("hung under a scaled parent")]
    public void A_car_whose_body_ends_nearer_its_nose_sees_what_stands_just_ahead_of_the_new_nose(string change)
    {
        Traffic_Car_Controller car = null!;
        GameObject? parent = null;
        Build(() =>
        {
            car = MakeCar("Car", Vector3.Zero);

            // Inside the body's nose as first made (the rays start where they leave the body, 2.2 m ahead).
            Block("Post", new Vector3(0f, 0.5f, 1.6f), new Vector3(2f, 2f, 0.4f));
            parent = new GameObject("Carrier");
        });
        // The post spans z = 1.4 to 1.8, behind the rays' start at 2.2 m, so the car does not
        // notice it until its nose is drawn back.
        Frames(5);
        Assert.True(car.isMoving);

        switch (change)
        {
            case "body shortened":
                // A body 1 m long ends 0.5 m ahead of the centre, and a length scale of 0.25
                // brings the nose to 2.2 x 0.25 = 0.55 m. Either way the post now stands in front,
                // and the start of the rays has to follow the change while the car is in use.
                car.GetComponent<BoxCollider>()!.Size = new Vector3(1.8f, 1.5f, 1f);
                break;
            case "car scaled":
                car.Transform.LocalScale = new Vector3(1f, 1f, 0.25f);
                break;
            default:
                parent!.Transform.LocalScale = new Vector3(1f, 1f, 0.25f);
                car.Transform.SetParent(parent.Transform);
                break;
        }

        Frames(2);
        Assert.True(car.isStopped, change);
    }

    [Fact]
    public void The_car_in_front_releases_the_stopped_queue_behind_it_back_to_the_first_gap()
    {
        // Five cars nose to tail facing +Z; the last one stands further back than a ray reaches.
        var cars = new Traffic_Car_Controller[5];
        Build(() =>
        {
            cars[0] = MakeCar("C0", new(0f, 0f, 0f));
            cars[1] = MakeCar("C1", new(0f, 0f, -6f));
            cars[2] = MakeCar("C2", new(0f, 0f, -12f));
            cars[3] = MakeCar("C3", new(0f, 0f, -18f));
            cars[4] = MakeCar("C4", new(0f, 0f, -40f));
        });
        Frames(1);
        // No frame runs after this loop, so what follows shows the direct effect of the calls
        // alone, with no ray, trigger or delay playing a part.
        foreach (var c in cars)
        {
            c.StopCar();
        }

        // At 6 m from centre to centre the car behind is found; the 22 m between C3 and C4 is too
        // far.
        Assert.Same(cars[1], cars[0].GetCarBehind());
        Assert.Null(cars[3].GetCarBehind());

        // C2 is already moving: the walk stops there, and C3 behind it stays.
        cars[2].isMoving = true;
        cars[2].isStopped = false;
        cars[0].ResumeMovement();
        Assert.True(cars[1].isMoving);
        Assert.True(cars[3].isStopped);

        // C0 is still moving from the call above, so the second ResumeMovement also shows that a
        // car already on the move releases its queue.
        cars[2].StopCar();
        cars[1].StopCar();
        // Gives C1 an obstacle to lose: a car released from in front must forget it just as one
        // resumed directly does.
        cars[1].currentObstacle = cars[0].GameObject;
        cars[0].ResumeMovement();
        Assert.All(cars[..4], c =>
        {
            Assert.True(c.isMoving);
            Assert.False(c.isStopped);
        });
        Assert.Null(cars[1].currentObstacle);
        Assert.True(cars[4].isStopped, "the gap ends the release");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_set_moving_by_other_means_releases_the_car_behind_within_a_tenth_of_a_second(bool enabledAgain)
    {
        Traffic_Car_Controller front = null!;
        Traffic_Car_Controller behind = null!;
        Build(() =>
        {
            front = MakeCar("Front", Vector3.Zero);

            // 2.1 m behind: the front car's ray reaches it, its own short rays do not reach the front car.
            behind = MakeCar("Behind", new(0f, 0f, -6.5f));
            behind.stopDistance = 3f;
        });
        Frames(1);
        if (enabledAgain)
        {
            // The check starts again each time the car is enabled, on what it was made with.
            front.Enabled = false;
            front.Enabled = true;
            // The switch off and on above comes before the count, so anything set up once is
            // already in place; the ten rounds that follow must allocate nothing on this thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
            {
                front.Enabled = false;
                Frames(1);
                front.Enabled = true;
                Frames(1);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        front.StopCar();
        behind.StopCar();
        // Twelve frames are 0.2 s, time for the check to come round while the front car stands,
        // and it must not release anyone then.
        Frames(12);
        Assert.True(behind.isStopped);

        // Writing the flags directly bypasses ResumeMovement and its release of the queue, so only
        // the repeated check can notice that the car is moving.
        front.isMoving = true;
        front.isStopped = false;
        // Seven frames are 0.117 s, just over one round of the check. Game time is still far below
        // the resume delay, so the car behind cannot have moved off by itself.
        Frames(7);
        Assert.True(behind.isMoving);
    }

    [Fact]
    public void A_queue_of_three_behind_a_roadblock_is_released_together_by_the_front_car_and_never_closes_up()
    {
        // One straight lane; each car starts on its own point, the front one furthest along.
        var cars = new Traffic_Car_Controller[3];
        GameObject block = null!;
        Build(() =>
        {
            // Start indices 2, 1 and 0 put the cars at z = 10, -2 and -14, in order from the
            // front. The last point is so far off that 20 s at 10 m/s does not reach it, and no
            // car turns back during the test.
            var path = MakePath(new(0f, 0f, -14f), new(0f, 0f, -2f), new(0f, 0f, 10f), new(0f, 0f, 400f));
            for (var i = 0; i < 3; i++)
            {
                cars[i] = MakeCar($"C{i}", Vector3.Zero, path: path, start: 2 - i);
            }

            block = Block("Roadblock", new(0f, 0.75f, 20f), new(3f, 1.5f, 0.5f));
        });

        Seconds(6f);
        Assert.All(cars, c => Assert.True(c.isStopped));
        Assert.Same(block, cars[0].currentObstacle);
        Assert.Same(cars[0].GameObject, cars[1].currentObstacle);
        Assert.Same(cars[1].GameObject, cars[2].currentObstacle);

        block.SetActive(false);
        var removedAt = Time.GameTime;
        // Zero stands for not yet departed, which works because game time is already past 6 s when
        // the first car can leave.
        var departed = new float[3];
        var minGap = float.MaxValue;
        for (var f = 0; f < 60 * 20; f++)
        {
            Frames(1);
            for (var i = 0; i < 3; i++)
            {
                if (departed[i] == 0f && cars[i].isMoving)
                {
                    departed[i] = Time.GameTime;
                }
            }

            // Taken on each frame, so a brief closing up counts too. The nose is 2.2 m from the
            // centre, so 4.4 m between centres is where two cars would touch.
            minGap = MathF.Min(minGap, cars[0].Transform.Position.Z - cars[1].Transform.Position.Z);
            minGap = MathF.Min(minGap, cars[1].Transform.Position.Z - cars[2].Transform.Position.Z);
        }

        // The front car moves off once the road has been clear for the resume delay and releases the two behind
        // it in the same frame; moving as fast as it, they stay just out of each other's rays.
        Assert.All(departed, t => Assert.Equal(departed[0], t));
        Assert.InRange(departed[0] - removedAt, 2f - Step, 2f + Step + 1e-4f);
        Assert.True(minGap > 4.4f, $"cars {minGap} m apart centre to centre");
        Assert.All(cars, c => Assert.True(c.isMoving));
    }
}
