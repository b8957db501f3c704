/*
 * Simulates frames to test the van's driving, the on-screen controls and the chase camera, then
 * checks where things end up. Each test builds a fresh world, and input is written after
 * Input.BeginFrame and before World.Step so that the components see it in that frame. Rig and Hold
 * serve the key-driven tests, while Pointer does the same for touch and mouse. The camera tests
 * place a van among scenery and use physics queries to judge what the camera sees. Input, physics,
 * scenes and settings are static, so the class sits in the "Engine" collection, whose tests xUnit
 * does not run in parallel with each other.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;
using VanRoute.Platform.Settings;
using VanRoute.Platform.Vehicle;
using VanRoute.Scenes.City;
using VanRoute.Tests.Storage;

namespace VanRoute.Tests.Vehicle;

/// <summary>The vehicle kit: the van answers the keys and the on-screen controls, stops at walls; the chase camera keeps out of buildings.</summary>
[Collection("Engine")]
public sealed class VehicleKitTests
{
    /// <summary>
    /// A layer index, not a mask: it is given to objects as it stands and shifted into a bit for
    /// BlockingMask.
    /// </summary>
    private const int Wall = 11;

    /// <summary>
    /// Puts a van at the origin facing +z, with its nose 2.6 m ahead. Optional scenery is created
    /// within the same build, so it is in place before the first step. The caller gets the world
    /// unstepped.
    /// </summary>
    private static (World World, VanController Van) Rig(Action? scenery = null)
    {
        var world = Fresh.World();
        VanController? van = null;
        world.Build(() =>
        {
            var go = new GameObject("Van") { Tag = "Player" };
            go.AddComponent<Rigidbody>().LinearDamping = 0.05f;
            var col = go.AddComponent<BoxCollider>();
            // Half the height of 2.4, so the box stands with its underside at y = 0. HalfFootprint
            // below likewise matches half the box's width and length.
            col.Center = new Vector3(0f, 1.2f, 0f);
            col.Size = new Vector3(2.2f, 2.4f, 5.2f);
            van = go.AddComponent<VanController>();
            van.BlockingMask = 1 << Wall;
            van.HalfFootprint = new Vector2(1.1f, 2.6f);
            scenery?.Invoke();
        });
        return (world, van!);
    }

    /// <summary>
    /// Steps the world at 60 frames a second with the keys down, writing them again in each frame.
    /// The release at the end is written without a step, so the van does not coast between two
    /// calls and the next call starts from keys that are up.
    /// </summary>
    private static void Hold(World world, int frames, params KeyCode[] keys)
    {
        for (var f = 0; f < frames; f++)
        {
            Input.BeginFrame();
            foreach (var k in keys)
            {
                Input.SetKey(k, true);
            }

            world.Step(1f / 60f);
        }

        Input.BeginFrame();
        foreach (var k in keys)
        {
            Input.SetKey(k, false);
        }
    }

    /// <summary>
    /// The rows mix arrow keys and letters so that both sets of bindings are covered. The second
    /// value picks the branch of checks in the test.
    /// </summary>
    public static TheoryData<KeyCode[], string> Drives => new()
    {
        { [KeyCode.UpArrow], "forward" },
        { [KeyCode.W, KeyCode.D], "right" },
        { [KeyCode.UpArrow, KeyCode.LeftArrow], "left" },
        { [KeyCode.DownArrow], "back" },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Keys_drive_the_van(KeyCode[] keys, string expected)
    {
        var (world, van) = Rig();
        // Two keys mean a turn, held for 2 s instead of 3. The checks expect the van to be heading
        // to one side, which is true for only part of a circle.
        Hold(world, keys.Length > 1 ? 120 : 180, keys);
        var p = van.Transform.Position;
        switch (expected)
        {
            case "forward":
                Assert.True(p.Z > 15f, $"at {p}");
                // With no steering the van must hold its line, so almost no sideways drift is
                // allowed.
                Assert.True(MathF.Abs(p.X) < 0.01f, $"at {p}");
                Assert.True(van.SpeedKmh > 30f);
                break;
            case "right":
                Assert.True(p.X > 3f, $"at {p} fwd {van.Transform.Forward} steer {van.Steer}");
                Assert.True(van.Transform.Forward.X > 0.3f, $"at {p} fwd {van.Transform.Forward} steer {van.Steer}");
                break;
            case "left":
                Assert.True(p.X < -3f, $"at {p}");
                Assert.True(van.Transform.Forward.X < -0.3f, $"at {p}");
                break;
            case "back":
                Assert.True(p.Z < -3f, $"at {p}");
                Assert.True(van.ForwardSpeed < 0f, $"at {p}");
                break;
        }

        // The ground is flat in each case, so the height must be exactly zero, without a
        // tolerance.
        Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void Space_brakes_and_reverse_gear_backs_up_on_throttle()
    {
        var (world, van) = Rig();
        Hold(world, 120, KeyCode.UpArrow);
        Assert.True(van.SpeedKmh > 20f);
        Hold(world, 90, KeyCode.Space);
        Assert.True(van.SpeedKmh < 0.5f);
        // Reverse changes what the throttle does, not which key is used: the same UpArrow now has
        // to move the van towards smaller z.
        van.Reverse = true;
        var z = van.Transform.Position.Z;
        Hold(world, 90, KeyCode.UpArrow);
        Assert.True(van.Transform.Position.Z < z - 1f);
    }

    [Fact]
    public void Steering_gets_gentler_with_speed()
    {
        // The same full lock turns the van through a tighter circle at a crawl than at speed.
        static float TurnPerMetre(int runUpFrames)
        {
            var (world, van) = Rig();
            Hold(world, runUpFrames, KeyCode.UpArrow);
            // Yaw is taken as atan2(x, z), so it is zero along +z and grows as the van turns
            // right.
            var startYaw = MathF.Atan2(van.Transform.Forward.X, van.Transform.Forward.Z);
            var startPos = van.Transform.Position;
            // A third of a second is short enough that the speed stays near that of the run-up and
            // the yaw does not wrap past 180 degrees.
            Hold(world, 20, KeyCode.UpArrow, KeyCode.RightArrow);
            var yaw = MathF.Atan2(van.Transform.Forward.X, van.Transform.Forward.Z) - startYaw;
            // Dividing by the distance covered makes the two speeds comparable; a faster van would
            // otherwise seem to turn more simply by travelling farther.
            return yaw / Vector3.Distance(startPos, van.Transform.Position);
        }

        // The run-ups last about 0.7 s and 6.7 s. The slow van must turn at least half as much
        // again for each metre.
        Assert.True(TurnPerMetre(40) > TurnPerMetre(400) * 1.5f);
    }

    [Fact]
    public void Van_stops_at_a_wall_and_the_engine_sound_follows_the_revs()
    {
        var (world, van) = Rig(() =>
        {
            var wall = new GameObject("Wall") { Layer = Wall };
            // The wall is 2 m deep and centred at z = 40, so its near face is at 39. The check on
            // the van's front allows 5 cm beyond that.
            wall.Transform.Position = new Vector3(0f, 2f, 40f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 2f);
        });
        var engine = van.GameObject.AddComponent<AudioSource>();
        van.EngineSound = engine;
        van.MaxEngineSoundVolume = 0.85f;
        Hold(world, 30, KeyCode.UpArrow);
        // Sampled half a second into the drive, while the van is still pulling away, to show that
        // the engine is audible by then and within the maximum volume.
        var early = engine.Volume;
        Hold(world, 570, KeyCode.UpArrow);
        var front = van.Transform.Position.Z + 2.6f;
        Assert.True(front <= 39.05f, $"front of the van at {front}");
        // A lower bound as well, because a van that never moved would also pass the check against
        // going through the wall.
        Assert.True(front > 37f, "the van got to the wall");
        Assert.True(van.SpeedKmh < 1f);
        Assert.InRange(early, 0.01f, 0.85f);
        // The maximum scales or caps the sound even with the throttle held: at zero the source
        // must fall silent within two frames.
        van.MaxEngineSoundVolume = 0f;
        Hold(world, 2, KeyCode.UpArrow);
        Assert.Equal(0f, engine.Volume);
    }

    [Fact]
    public void Input_only_drives_while_the_on_screen_controls_are_shown()
    {
        var (world, van) = Rig();
        MobileControls? controls = null;
        world.Build(() =>
        {
            var go = new GameObject("RC_Control");
            controls = go.AddComponent<MobileControls>();
            // The controls start hidden. The van holds a reference to them and has to ignore the
            // keys until the object is active, although the keys are pressed in the same way both
            // times.
            go.SetActive(false);
        });
        van.Controls = controls;
        Hold(world, 60, KeyCode.UpArrow);
        Assert.True(van.Transform.Position.Z < 0.01f);
        controls!.GameObject.SetActive(true);
        Hold(world, 60, KeyCode.UpArrow);
        Assert.True(van.Transform.Position.Z > 1f);
    }

    /// <summary>
    /// Each row gives the mode, where the pointer goes down, where it is dragged to and the sign
    /// expected of Steer. Positions are in the controls' reference coordinates with y growing
    /// downwards, so an offset of -100 lies above the wheel's centre. Equal points mean a pointer
    /// that stays put.
    /// </summary>
    public static TheoryData<MobileControlMode, Vector2, Vector2, float> Schemes => new()
    {
        // Wheel: grab its top and drag to its right-hand side: a clockwise turn steers right.
        { MobileControlMode.SteeringWheel, MobileControls.WheelCentre + new Vector2(0f, -100f), MobileControls.WheelCentre + new Vector2(100f, 0f), 1f },
        { MobileControlMode.TouchButtons, new Vector2(200f + 65f, 520f + 65f), new Vector2(200f + 65f, 520f + 65f), 1f },
        { MobileControlMode.TouchButtons, new Vector2(40f + 65f, 520f + 65f), new Vector2(40f + 65f, 520f + 65f), -1f },
        // Tilt: the pointer towards the window's left edge steers left (no press needed).
        { MobileControlMode.Gyro, new Vector2(100f, 300f), new Vector2(100f, 300f), -1f },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Each_scheme_steers_from_the_pointer(MobileControlMode mode, Vector2 press, Vector2 drag, float sign)
    {
        var world = Fresh.World();
        // The mode is a static setting, chosen here before the controls that read it are created.
        VehicleKitSettings.MobileControlMode = mode;
        MobileControls? c = null;
        world.Build(() => c = new GameObject("RC_Control").AddComponent<MobileControls>());
        var down = mode != MobileControlMode.Gyro;
        Pointer(world, press, down);
        // The drag is spread over ten frames, so the wheel follows a series of small moves instead
        // of one jump. The last step lands exactly on the target point.
        for (var i = 1; i <= 10; i++)
        {
            Pointer(world, Vector2.Lerp(press, drag, i / 10f), down);
        }

        Assert.Equal(MathF.Sign(sign), MathF.Sign(c!.Steer));
        // The sign alone would accept a tiny twitch, so a noticeable deflection is required as
        // well.
        Assert.True(MathF.Abs(c.Steer) > 0.3f);

        // A press that starts over a dashboard button is the button's, not the controls'.
        var blocked = Fresh.World();
        MobileControls? b = null;
        blocked.Build(() => b = new GameObject("RC_Control").AddComponent<MobileControls>());
        // Reports every position as being over a button, so the press is refused at its start and
        // the drag that follows must not steer either.
        b!.IsOverUiButton = _ => true;
        Pointer(blocked, press, true);
        for (var i = 1; i <= 10; i++)
        {
            Pointer(blocked, Vector2.Lerp(press, drag, i / 10f), true);
        }

        // Tilt steering follows the pointer without a press, so a refused press says nothing about
        // it and the check is skipped.
        if (mode != MobileControlMode.Gyro)
        {
            Assert.Equal(0f, b.Steer);
        }
    }

    [Fact]
    public void Pedals_press_gas_and_brake()
    {
        var world = Fresh.World();
        MobileControls? c = null;
        world.Build(() => c = new GameObject("RC_Control").AddComponent<MobileControls>());
        Pointer(world, new Vector2(1185f, 570f), true);
        Assert.Equal(1f, c!.Throttle);
        // The pointer is lifted before moving to the brake, so the brake gets a press of its own
        // and not one that slid over from the gas.
        Pointer(world, new Vector2(1185f, 570f), false);
        Pointer(world, new Vector2(1055f, 600f), true);
        Assert.Equal(0f, c.Throttle);
        Assert.Equal(1f, c.BrakePedal);
        Pointer(world, new Vector2(1055f, 600f), false);

        // A tap shorter than a frame presses the pedal for that frame.
        Input.BeginFrame();
        Input.SetMousePosition(MobileControls.ToWindow(new Vector2(1185f, 570f)));
        // Both changes are written before the step, so the button is already up when the controls
        // run. The throttle can reach 1 only if the press is remembered within the frame; one
        // frame later it must be back at 0.
        Input.SetMouseButton(0, true);
        Input.SetMouseButton(0, false);
        world.Step(1f / 60f);
        Assert.Equal(1f, c.Throttle);
        Pointer(world, new Vector2(1185f, 570f), false);
        Assert.Equal(0f, c.Throttle);
    }

    /// <summary>
    /// Runs one frame with the pointer at a reference position and the button up or down. ToWindow
    /// converts to window coordinates, so the tests can name places on the controls independently
    /// of the window's size.
    /// </summary>
    private static void Pointer(World world, Vector2 referencePos, bool down)
    {
        Input.BeginFrame();
        Input.SetMousePosition(MobileControls.ToWindow(referencePos));
        Input.SetMouseButton(0, down);
        world.Step(1f / 60f);
    }

    [Fact]
    public void Control_mode_survives_a_scene_change()
    {
        var world = Fresh.World();
        // Each scene creates its own controls, so the component found at the end is not the one
        // that was there when the mode was chosen.
        SceneManager.Register(0, "A", _ => new GameObject("RC_Control").AddComponent<MobileControls>());
        SceneManager.Register(1, "B", _ => new GameObject("RC_Control").AddComponent<MobileControls>());
        world.LoadSceneNow(0);
        VehicleKitSettings.MobileControlMode = MobileControlMode.TouchButtons;
        SceneManager.LoadScene(1);
        // LoadScene only asks for the change; the frames stepped here let it take place before the
        // scene's name is read.
        world.StepFrames(2);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.Equal(MobileControlMode.TouchButtons, VehicleKitSettings.MobileControlMode);
        Assert.Equal(MobileControlMode.TouchButtons, GameObject.FindObjectOfType<MobileControls>()!.Mode);
    }

    [Theory]
    [InlineData(ChaseView.Near)]
    [InlineData(ChaseView.Far)]
    public void Chase_camera_never_ends_inside_scenery_and_always_sees_the_van(ChaseView view)
    {
        var world = Fresh.World();
        CityWorld? city = null;
        world.Build(() => city = CityMapBuilder.Build());
        var c = city!;
        var van = c.Vans[0];
        van.Root.SetActive(true);
        // The signal poles stand; the cars are left out so that none is parked on the van.
        c.All_Traffic.SetActive(true);
        c.Traffic.SetActive(false);
        c.Traffic_Cover.SetActive(false);
        var chase = c.ChaseCamera;
        chase.TPDistance = 22f;
        chase.TPHeight = 6f;
        chase.View = view;
        var mask = chase.ObstacleMask;
        // The checks below query physics with the camera's own mask. If it missed the view layer
        // or the default layer, they would find no obstacles and pass without testing anything.
        Assert.NotEqual(0, mask & (1 << CityMapBuilder.ViewLayer));
        Assert.NotEqual(0, mask & 1);
        var solids = new List<Collider>();
        var poses = 0;
        var ghosts = 0;

        // Park the van beside the buildings, trees, awnings and signal poles all round the town, facing every way,
        // and where each level starts and stops, and let the camera settle.
        var where = new List<(Vector3 At, Quaternion Facing)>();
        foreach (var road in c.Roads.Roads)
        {
            var pa = c.Roads.Nodes[road.A];
            var pb = c.Roads.Nodes[road.B];
            var dir = Vector3.Normalize(pb - pa);
            // Gives the points 0.2, 0.5 and 0.8 of the way along the road. With five headings at
            // each, a road adds 15 poses, all set 3.2 m to the right of its direction.
            for (var t = 0.2f; t < 0.9f; t += 0.3f)
            {
                foreach (var yaw in new[] { 0f, 90f, 180f, 270f, 45f })
                {
                    where.Add((Vector3.Lerp(pa, pb, t) + (CityRoadNetwork.RightOf(dir) * 3.2f), Quat.Euler(0f, yaw, 0f)));
                }
            }
        }

        foreach (var pose in c.First_Position.Concat(c.Second_Position).Concat(c.Third_Position))
        {
            where.Add((pose.Transform.Position, pose.Transform.Rotation));
        }

        var half = van.Collider.Size * 0.5f;
        foreach (var (at, facing) in where)
        {
            van.Root.Transform.Position = at;
            van.Root.Transform.Rotation = facing;
            // The van is teleported from pose to pose, so any speed left from the last one has to
            // go or it would roll away during the two frames below.
            van.Body.Velocity = Vector3.Zero;
            // Called after the van has moved, so the camera takes its place for the new pose and
            // does not travel over from the old one.
            chase.Snap();
            world.StepFrames(2);
            var cam = c.RC_Camera.Transform.Position;
            var pose = $"at {cam} (van at {at}, facing {Quat.ToEuler(facing).Y:0})";
            solids.Clear();
            // Looks for colliders touching a 10 cm cube around the camera, a little more than the
            // point itself, so that sitting right against a surface is caught too.
            Physics.OverlapBounds(new Bounds(cam - new Vector3(0.05f), cam + new Vector3(0.05f)), solids, mask);
            // Things already drawn as ghosts may overlap the camera, since they do not block the
            // picture.
            solids.RemoveAll(s => Faded(s.GameObject));
            Assert.True(solids.Count == 0, $"camera inside {solids.FirstOrDefault()?.Name} {pose}");

            // The middle of the van and the edge of its roof nearest the camera are in sight, or what is between is
            // a small thing drawn as a ghost.
            var t = van.Root.Transform;
            // Takes the direction from the van to the camera, half the width, half the length and
            // the full height, hence half.Y doubled.
            var roof = ChaseCamera.RoofEdge(t, cam - t.Position, half.X, half.Z, half.Y * 2f);
            foreach (var point in new[] { t.Position + new Vector3(0f, chase.LookHeight, 0f), roof })
            {
                var from = cam;
                // Follows the line of sight through faded things: each round casts from the
                // current start and either ends or moves on past one ghost. Eight rounds bound the
                // loop.
                for (var skip = 0; skip < 8; skip++)
                {
                    var ray = point - from;
                    // The ray stops 0.1 m short of the point so that a surface right at it does
                    // not count, and hitting the van itself is not being hidden.
                    var hidden = Physics.Raycast(from, Vector3.Normalize(ray), out var hit, ray.Length() - 0.1f, mask) && hit.GameObject != van.Root;
                    if (hidden && Faded(hit.GameObject))
                    {
                        ghosts++;
                        // The bounds' diagonal is at least as long as any path through the
                        // collider, so the next ray starts beyond the ghost and cannot hit it
                        // again.
                        from = hit.Point + (Vector3.Normalize(ray) * (hit.Collider.WorldBounds.Size.Length() + 0.05f));
                        // A positive dot product means the point still lies ahead, so the rest of
                        // the line is cast. Otherwise the ghost reached as far as the point and
                        // nothing more can be in between.
                        if (Vector3.Dot(point - from, ray) > 0f)
                        {
                            continue;
                        }

                        break;
                    }

                    Assert.False(hidden, $"{(hidden ? hit.GameObject.Name : "")} hides the van from the camera {pose}");
                    break;
                }

            }

            poses++;
        }

        // Guards against an empty run: without enough poses, or without a single ghost on the way,
        // the checks above would prove little.
        Assert.True(poses > 100);
        Assert.True(ghosts > 0, "no pose had a small thing between the camera and the van");
    }

    /// <summary>Whether the collider is part of a small thing now drawn faded (its renderer, a part's or its owner's).</summary>
    private static bool Faded(GameObject g)
    {
        static bool Ghost(GameObject o) => o.GetComponent<MeshRenderer>() is { FadesInView: true } r && r.Fade < 1f;
        // Looks one level up and one level down only, because the collider and the renderer that
        // fades may sit on neighbouring objects of the same thing.
        return Ghost(g) || g.Transform.Children.Any(c => Ghost(c.GameObject)) || (g.Transform.Parent is { } p && Ghost(p.GameObject));
    }

    // A post between the camera and the van fades to a ghost within about 0.15 s and comes back once it is out of
    // the way, its lamp high above the line with it; right at the camera it fades further, also beside the line
    // (it fills the picture there); one beside the line farther off stays solid, the driver's seat fades nothing, and a post with a solid box does not pull the camera in the way a wall
    // does.
    [Theory]
    [InlineData(ChaseView.Near, 0f, 0.5f, 0.3f)]
    [InlineData(ChaseView.Far, 0f, 0.5f, 0.3f)]
    [InlineData(ChaseView.Far, 0f, 0.97f, 0.12f)]
    [InlineData(ChaseView.Far, 1f, 0.97f, 0.12f)]
    [InlineData(ChaseView.Near, 3.5f, 0.5f, 1f)]
    [InlineData(ChaseView.Driver, 0f, 0.5f, 1f)]
    public void A_small_thing_between_camera_and_van_fades_and_comes_back(ChaseView view, float aside, float along, float opacity)
    {
        var world = Fresh.World();
        ChaseCamera? chase = null;
        MeshRenderer? post = null;
        MeshRenderer? lamp = null;
        world.Build(() =>
        {
            var van = new GameObject("Van");
            chase = new GameObject("Cover").AddComponent<ChaseCamera>();
            new GameObject("Camera", chase.Transform).AddComponent<Camera>();
            chase.Target = van.Transform;
            chase.TPDistance = 22f;
            chase.TPHeight = 5f;
            chase.View = view;
            var go = new GameObject("Post") { Layer = Wall };
            // The post starts 40 m to the side, so the first frame places the camera with a clear
            // view and the distance measured from it is the unobstructed one.
            go.Transform.Position = new Vector3(40f, 0f, 0f);
            go.Transform.LocalScale = new Vector3(0.3f, 12f, 0.3f);
            post = go.AddComponent<MeshRenderer>();
            post.FadesInView = true;
            go.AddComponent<BoxCollider>();
            var top = new GameObject("Lamp", go.Transform);
            top.Transform.Position = new Vector3(40f, 30f, 0f);
            lamp = top.AddComponent<MeshRenderer>();
            lamp.FadesInView = true;
            // At a height of 30 the lamp is far above the line of sight and would not fade by
            // itself; this link makes it take the post's opacity.
            lamp.FadesWith = post;
        });

        // Halfway back along the line to where the camera sits (or, aside, well clear of it).
        world.StepFrames(1);
        var cam = chase!.Transform.Position;
        var distance = Vector3.Distance(cam, new Vector3(0f, chase.LookHeight, 0f));
        // The van is at the origin, so scaling the camera's z moves the post along the line: 0.5
        // is halfway and 0.97 is almost at the camera. The aside value shifts it sideways off the
        // line.
        post!.Transform.Position = new Vector3(aside, 0f, cam.Z * along);
        world.StepFrames(3);
        // After three frames the fade must be under way but not finished: for a target of 0.3 that
        // means between 0.5 and 0.95. A post that should stay solid must not have changed at all.
        Assert.True(opacity < 1f ? post.Fade > opacity + 0.2f && post.Fade < 0.95f : post.Fade == 1f, $"{post.Fade} after 0.05 s");
        world.StepFrames(12);
        Assert.Equal(opacity, post.Fade, 0.01f);
        Assert.Equal(post.Fade, lamp!.Fade);
        // The post has a box collider, yet the camera must keep its distance to within 0.3 m.
        Assert.Equal(distance, Vector3.Distance(chase.Transform.Position, new Vector3(0f, chase.LookHeight, 0f)), 0.3f);

        post.Transform.Position = new Vector3(12f, 0f, cam.Z * 0.5f);
        world.StepFrames(12);
        // Exactly 1, so that a post no longer in the way is fully solid again and not left
        // slightly transparent.
        Assert.Equal(1f, post.Fade);
    }

    // Backed up to a wall, or into a building's corner, the camera swings round to a side it can see the van from
    // instead of sitting on the van's roof.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_wall_behind_the_van_the_camera_swings_round_instead_of_closing_in(bool corner)
    {
        var world = Fresh.World();
        ChaseCamera? chase = null;
        GameObject? van = null;
        world.Build(() =>
        {
            van = new GameObject("Van");
            van.Transform.Position = new Vector3(0f, 0f, 0f);
            var wall = new GameObject("Wall");
            // The wall is 2 m deep, so its near face is 3.5 m behind the van, while the camera
            // wants to be 21.5 m away.
            wall.Transform.Position = new Vector3(0f, 10f, -4.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 20f, 2f);
            if (corner)
            {
                // Closes the left side as well, with a face at x = -3 that runs from z = -5 to 15.
                // The camera can then find room only to the right or in front.
                var side = new GameObject("Side wall");
                side.Transform.Position = new Vector3(-4f, 10f, 5f);
                side.AddComponent<BoxCollider>().Size = new Vector3(2f, 20f, 20f);
            }

            chase = new GameObject("Cover").AddComponent<ChaseCamera>();
            chase.Target = van.Transform;
            chase.TPDistance = 21.5f;
            chase.TPHeight = 5f;
        });

        // Four seconds, because the swing is gradual and only its end position is judged.
        world.StepFrames(4 * 60);
        var pivot = new Vector3(0f, chase!.LookHeight, 0f);
        var cam = chase.Transform.Position;
        Assert.True(Vector3.Distance(cam, pivot) > 6f, $"the camera closed in to {cam}");
        var ray = pivot - cam;
        // The van has no collider in this scene, so anything the ray hits is a wall.
        Assert.False(Physics.Raycast(cam, Vector3.Normalize(ray), ray.Length()), $"a wall hides the van from {cam}");
    }

    [Fact]
    public void The_camera_view_cycles_and_is_remembered_in_the_settings_file()
    {
        using var folder = new TempDataFolder();
        var world = Fresh.World();
        ChaseCamera? chase = null;
        world.Build(() => chase = new GameObject("Cover").AddComponent<ChaseCamera>());
        var settings = SettingsFile.Open(folder.Path);
        // Ties the camera to the settings: it takes the stored view now, Near when the new folder
        // holds none, and later changes are saved.
        CameraViews.Remember(chase!, settings);
        Assert.Equal(ChaseView.Near, chase!.View);

        var seen = new List<ChaseView>();
        for (var i = 0; i < 3; i++)
        {
            Input.BeginFrame();
            Input.SetKey(KeyCode.C, true);
            world.StepFrames(1);
            // The key is let go for a frame between taps, so each round is a new press and
            // advances the view by one. Three taps come back to Near.
            Input.BeginFrame();
            Input.SetKey(KeyCode.C, false);
            world.StepFrames(1);
            seen.Add(chase.View);
        }

        Assert.Equal([ChaseView.Far, ChaseView.Driver, ChaseView.Near], seen);
        // Leaves the view on Far, which differs from the starting view, so the next check cannot
        // pass by default.
        chase.CycleView();
        var again = new GameObject("Cover 2").AddComponent<ChaseCamera>();
        // A second camera and a newly opened settings file show that the view was read back from
        // disk and not from shared objects.
        CameraViews.Remember(again, SettingsFile.Open(folder.Path));
        Assert.Equal(ChaseView.Far, again.View);
        // Pins the key and the lower-case value as they are written, so a change of spelling shows
        // up here.
        Assert.Contains("\"cameraView\": \"far\"", System.IO.File.ReadAllText(folder.File(SettingsFile.FileName)));
    }
}
