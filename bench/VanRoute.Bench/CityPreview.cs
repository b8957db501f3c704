/*
 * Builds the town, poses it for one named view, steps the simulation at 1/60 s and writes the
 * final frame to a PNG. Run refuses a bad view or a missing display first, then applies the
 * weather and the level's objects, places the van, sets up the camera or driver for the view, and
 * only then opens the window and loops. ApplyWeather and Ghost change the CityWorld they are
 * handed, and the renderer draws World.Current, so the scene must be posed before the loop starts.
 * Only the drive view makes a Pilot, which Run calls before each step to write the van
 * controller's inputs.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Scenes;
using VanRoute.Host;
using VanRoute.Rendering;
using VanRoute.Scenes.City;
using RL = Raylib_cs;

namespace VanRoute.Bench;

/// <summary>
/// A look at the city map in a window, without the level logic: the town in a weather, the van driving a level's
/// first leg, the intro flight, the boarding and alighting scenes, or a view from above; saves a screenshot.
/// Options: <c>--view drive|intro|board|alight|overview|ghost</c>, <c>--weather 0..3</c> (sunny, rain, night, storm),
/// <c>--level 1..5</c>, <c>--van 1..5</c>, <c>--seconds S</c> (game time before the shot), <c>--out FILE.png</c>.
/// The ghost view parks the van on the road so that the small thing named by <c>--ghost NAME</c> ("Tree", "Lamp
/// post", "Stop sign", "Post"; the <c>--nth</c> one nearest the level's start) stands between the chase camera and
/// the van; <c>--solid</c> keeps it unfaded, for comparison.
/// Needs a display (xvfb-run -a).
/// </summary>
public static class CityPreview
{
    /// <summary>
    /// The match is exact, case included. A name added here also needs a case in the switch in Run;
    /// without one no setup particular to the view takes place.
    /// </summary>
    private static readonly string[] Views = ["drive", "intro", "board", "alight", "vans", "street", "overview", "ghost"];

    public static void Run(string[] args)
    {
        var view = Text(args, "--view", "drive");
        var weather = (int)Number(args, "--weather", 0);
        // Levels and vans count from 1 on the command line and from 0 in the arrays. The cast cuts
        // a fraction off before the subtraction, so 2.9 gives index 1.
        var level = (int)Number(args, "--level", 1) - 1;
        var vanIndex = (int)Number(args, "--van", 1) - 1;
        var seconds = Number(args, "--seconds", 8f);
        // View and weather are in the default name, but level and van are not, so shots that
        // differ only in those need --out to be kept apart.
        var output = Path.GetFullPath(Text(args, "--out", $"city-{view}-{weather}.png"));
        if (Array.IndexOf(Views, view) < 0)
        {
            Console.Error.WriteLine($"--view must be one of {string.Join(", ", Views)}, not '{view}'.");
            Environment.ExitCode = 2;
            return;
        }

        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message(problem));
            Environment.ExitCode = 1;
            return;
        }

        Log.EchoToConsole = false;
        RunStatics.NewRun(new WorldOptions { Seed = 3, DeviceMemoryMb = 8192 });
        CityWorld? built = null;
        var buildStart = Environment.TickCount64;
        // The callback hands the town out through the captured variable; reading it right below
        // relies on Build having run the callback before it returns.
        World.Current.Build(() =>
        {
            built = CityMapBuilder.Build(new CityMapOptions { Traffic = true });
        });
        var city = built!;
        Console.WriteLine($"city built in {Environment.TickCount64 - buildStart} ms: {World.Current.ObjectCount} objects, {World.Current.Rendering.Renderers.Count} renderers, {World.Current.Rendering.Lights.Count} lights");

        ApplyWeather(city, weather);
        city.Van_All_Level.SetActive(true);
        city.Levels[level].SetActive(true);
        city.All_Traffic.SetActive(true);
        VanRoute.Game.Traffic_Car_Controller.SetGlobalNightMode(weather is 2 or 3);
        city.Van_People[level].SetActive(true);
        city.UseVan(vanIndex);
        city.TuneRadio(level);
        city.Rout.Destination = (view == "board" ? city.Endparking[level] : city.Midleparking[level]).Transform;
        var van = city.Vans[vanIndex];
        // Ghost and the vans view overwrite this pose later, and Ghost first reads it as the start
        // point from which it measures distances.
        var pose = view switch { "board" => city.Second_Position[level], "alight" => city.Third_Position[level], _ => city.First_Position[level] };
        van.Root.Transform.SetPositionAndRotation(pose.Transform.Position, pose.Transform.Rotation);
        van.Root.SetActive(true);
        city.ChaseCamera.TPDistance = 21.5f;
        city.ChaseCamera.TPHeight = 5f;
        city.ChaseCamera.Snap();
        Pilot? pilot = null;
        switch (view)
        {
            case "ghost":
                // Kinematic, so that physics does not carry the parked van off its pose during the
                // steps before the shot.
                van.Body.IsKinematic = true;
                if (args.Contains("--solid"))
                {
                    city.ChaseCamera.FadedOpacity = 1f;
                    city.ChaseCamera.LensOpacity = 1f;
                }

                Ghost(city, van, args);

                break;
            case "drive":
                city.First_Checkpoint[level].SetActive(true);
                city.RC_Control.SetActive(true);
                pilot = new Pilot(van, city.Leg_Lines[level][0]);
                break;
            case "intro":
                // Unlike the vans, street and overview cases, this one adds no camera after
                // turning the city's off, so the picture has to come from one already in the built
                // town.
                city.Camera.Enabled = false;
                city.First_Scene[level].SetActive(true);
                break;
            case "board":
                van.Body.IsKinematic = true;
                city.Second_Scene[level].SetActive(true);
                // Vans past the fourth share the fourth's entry: --van 5 gives vanIndex 4, which
                // is cut to 3.
                city.Middle_Car[Math.Min(vanIndex, 3)][level].SetActive(true);
                van.Door.SetBool("Door_Open", true);
                break;
            case "alight":
                van.Body.IsKinematic = true;
                city.Van_Sit[Math.Min(vanIndex, 3)][level].SetActive(true);
                city.Third_Scene[level].SetActive(true);
                city.End_Car[Math.Min(vanIndex, 3)][level].SetActive(true);
                van.Door.SetBool("Door_Open", true);
                break;
            case "vans":
                city.Camera.Enabled = false;
                for (var i = 0; i < city.Vans.Length; i++)
                {
                    var v = city.Vans[i];
                    // The row runs along Z in steps of 8: index 0 stands at 100, index 3 at 124.
                    // Doors alternate, odd indices open, so one picture shows both states.
                    v.Root.Transform.SetPositionAndRotation(new Vector3(96.5f, 0f, 100f + (i * 8f)), Quat.Euler(0f, -60f, 0f));
                    v.Root.SetActive(true);
                    v.Door.SetBool("Door_Open", i % 2 == 1);
                    v.Controller.HeadlightsOn = true;
                    v.Sit[0].SetActive(i < 4);
                }

                var vc = new GameObject("Van row").AddComponent<Camera>();
                vc.Depth = 20f;
                vc.FieldOfView = 50f;
                vc.Transform.Position = new Vector3(84f, 3.5f, 104f);
                vc.Transform.LookAt(new Vector3(96.5f, 1f, 112f));
                break;
            case "street":
                // Eye height at a crossing, looking down the avenue: traffic and its lights up close.
                city.Camera.Enabled = false;
                var street = new GameObject("Street view").AddComponent<Camera>();
                street.Depth = 20f;
                street.FieldOfView = 55f;
                // --x and --z move the eye, --lx and --lz the point looked at. By default the view
                // runs along +Z from 60 to 140 at X 70, dropping slightly from height 2.2 to 1.
                street.Transform.Position = new Vector3(Number(args, "--x", 70f), 2.2f, Number(args, "--z", 60f));
                street.Transform.LookAt(new Vector3(Number(args, "--lx", 70f), 1f, Number(args, "--lz", 140f)));
                break;
            case "overview":
                city.Camera.Enabled = false;
                var cam = new GameObject("Overview").AddComponent<Camera>();
                cam.Depth = 20f;
                // The point looked at is about 452 units from the camera, so a far plane of 900
                // keeps the town well beyond it in the picture.
                cam.FarClipPlane = 900f;
                cam.Transform.Position = new Vector3(-90f, 230f, -160f);
                cam.Transform.LookAt(new Vector3(180f, 0f, 120f));
                break;
        }

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(GameHost.WindowWidth, GameHost.WindowHeight, "Van Route city preview");
        Screen.SetSize(GameHost.WindowWidth, GameHost.WindowHeight);
        // Raylib has a graphics context only between InitWindow and CloseWindow, so the renderers
        // are set up after the one and released before the other.
        var renderer = new SceneRenderer();
        UiRenderer.Load();
        var frames = (int)(seconds * 60f);
        // At least 1, because the loop takes a remainder by it. Only drawing is thinned out: the
        // world still steps on every pass, so a larger value speeds up the run without changing
        // the game time reached.
        var every = Math.Max(1, (int)Number(args, "--every", 10));
        var drawStart = 0L;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var drawn = 0;
        var drawMs = 0.0;
        // The bound is inclusive: 8 seconds give frames = 480 and 481 steps, with the shot taken
        // on pass 480. With 0 seconds there is still one step and one shot.
        for (var f = 0; f <= frames; f++)
        {
            // Before the step, so that the step works with inputs computed from the van's present
            // position.
            pilot?.Drive();
            World.Current.Step(1f / 60f);
            var last = f == frames;
            if (!last && f % every != 0)
            {
                continue;
            }

            var t0 = clock.Elapsed.TotalMilliseconds;

            if (last)
            {
                drawStart = Environment.TickCount64;
            }

            RL.Raylib.BeginDrawing();
            renderer.Draw(World.Current, GameHost.WindowWidth, GameHost.WindowHeight);
            UiRenderer.Draw();
            if (last)
            {
                // Raylib queues draws in a batch; without this flush the read-back could miss the
                // latest ones. The read also has to come before EndDrawing swaps the buffers.
                RL.Rlgl.DrawRenderBatchActive();
                var image = RL.Raylib.LoadImageFromScreen();
                RL.Raylib.ExportImage(image, output);
                RL.Raylib.UnloadImage(image);
            }

            RL.Raylib.EndDrawing();
            // Leaves out the first second and the last frame, whose time includes reading back and
            // writing the PNG. With the defaults the frames 70, 80 up to 470 count, 41 in all; a
            // run of one second counts none and reports 0.00.
            if (!last && f > 60)
            {
                drawn++;
                drawMs += clock.Elapsed.TotalMilliseconds - t0;
            }
        }

        Console.WriteLine($"last frame: {renderer.Stats.DrawCalls} draw calls, {renderer.Stats.Triangles} triangles, {renderer.Stats.Objects} objects, {renderer.Stats.Culled} culled");
        Console.WriteLine($"{drawn} frames drawn after the first second: {drawMs / Math.Max(1, drawn):0.00} ms each on average (draw, submit and swap)");

        Console.WriteLine($"last frame drawn in {Environment.TickCount64 - drawStart} ms; van at {van.Root.Transform.Position}, {van.Controller.SpeedKmh:0} km/h; saved {output}");
        UiRenderer.Unload();
        renderer.Dispose();
        RL.Raylib.CloseWindow();
    }

    /// <summary>
    /// Parks the van on the road nearest the chosen small thing, turned so that the thing stands on the line back
    /// to where the chase camera sits.
    /// </summary>
    private static void Ghost(CityWorld city, CityVan van, string[] args)
    {
        var name = Text(args, "--ghost", "Tree");
        var nth = (int)Number(args, "--nth", 1) - 1;
        var start = van.Root.Transform.Position;
        // Nearest to the start first. The road filter below keeps this order, so --nth counts only
        // the things that pass it.
        var things = World.Current.Rendering.Faders
            .Where(r => r.GameObject.Name == name)
            .OrderBy(r => Vector3.DistanceSquared(r.WorldBounds.Center, start))
            .ToList();
        if (things.Count == 0)
        {
            // Returning here leaves the van at the level's start pose; Run carries on and still
            // saves a picture.
            Console.Error.WriteLine($"No '{name}' in the town.");
            return;
        }

        // Those beside a road, each with the nearest point of a road's centre line.
        var beside = new List<(Vector3 Thing, Vector3 Road)>();
        foreach (var r in things)
        {
            var thing = r.WorldBounds.Center;
            thing.Y = 0f;
            var best = Vector3.Zero;
            var bestD = float.MaxValue;
            foreach (var road in city.Roads.Roads)
            {
                var a = city.Roads.Nodes[road.A];
                var b = city.Roads.Nodes[road.B];
                var ab = b - a;
                // Projects the thing onto the road's segment and keeps the point off both ends. On
                // a road 100 long, a thing level with the 5 mark has t = 0.05, which is raised to
                // 0.15, so the point lies at 15.
                var t = Math.Clamp(Vector3.Dot(thing - a, ab) / ab.LengthSquared(), 0.15f, 0.85f);
                var p = a + (ab * t);
                var d = Vector3.DistanceSquared(p, thing);
                if (d < bestD)
                {
                    bestD = d;
                    best = p;
                }
            }

            // Squared distance: the thing must be within 20 units of the centre line.
            if (bestD < 400f)
            {
                beside.Add((thing, best));
            }
        }

        if (beside.Count == 0)
        {
            Console.Error.WriteLine($"No '{name}' beside a road.");
            return;
        }

        // An --nth below 1 takes the first thing and one past the end takes the last.
        var (near, centre) = beside[Math.Clamp(nth, 0, beside.Count - 1)];
        var across = near - centre;
        across.Y = 0f;
        var along = Vector3.Normalize(new Vector3(-across.Z, 0f, across.X));
        // With the centre at the origin and the thing at (10, 0, 0), along is (0, 0, 1) and the
        // van stands at (3.2, 0, 6). It faces directly away from the thing, which is then about 9
        // units behind it, well inside the 21.5 set as the chase distance.
        var at = centre + (Vector3.Normalize(across) * 3.2f) + (along * 6f);
        var facing = Vector3.Normalize(new Vector3(at.X - near.X, 0f, at.Z - near.Z));
        van.Root.Transform.SetPositionAndRotation(at, Quat.LookRotation(facing, Vector3.UnitY));
        // The van has just moved, so the snap done in Run no longer fits its pose.
        city.ChaseCamera.Snap();
    }

    /// <summary>The weather table of the level controller, applied directly.</summary>
    private static void ApplyWeather(CityWorld c, int w)
    {
        // Exactly one of the two lights is on: Main_Light in the storm, Env_Light otherwise. In
        // the storm the tuple below writes Env_Light's own values back.
        c.Main_Light.Enabled = w == 3;
        c.Env_Light.Enabled = w != 3;
        (c.Env_Light.Color, c.Env_Light.Intensity) = w switch
        {
            0 => (new Color(1f, 0.9f, 0.7f), 1.6f),
            1 => (new Color(0.6f, 0.6f, 0.6f), 0.54f),
            2 => (new Color(0.4f, 0.4f, 0.4f), 0.5f),
            _ => (c.Env_Light.Color, c.Env_Light.Intensity),
        };
        // The storm has no road set of its own here, so the three keep the state they were built
        // with.
        if (w != 3)
        {
            c.Sun_Road_T.SetActive(w == 0);
            c.Rain_Road_T.SetActive(w == 1);
            c.Night_Road_T.SetActive(w == 2);
        }

        foreach (var wiper in c.Wipper)
        {
            wiper.SetBool("Wipper_On", w is 1 or 3);
        }

        RenderSettings.AmbientLight = w switch { 0 => new Color(0.9f, 0.9f, 0.9f), 3 => new Color(0.54f, 0.54f, 0.54f), _ => new Color(0.6f, 0.6f, 0.6f) };
        RenderSettings.Skybox = w switch { 0 => c.World_Material_Sunny, 1 => c.World_Material_Rain, 2 => c.World_Material_Night, _ => c.World_Material_Strom };
        RenderSettings.ReflectionIntensity = w == 0 ? 0f : 1f;
        c.Rain_Set.SetActive(w is 1 or 3);
        if (w == 3)
        {
            c.Strom_Set.SetActive(true);
            // Reads the process's command line because this method is not given the arguments;
            // --flash replaces the usual storm intensity with 6.
            c.Main_Light.Intensity = Array.IndexOf(Environment.GetCommandLineArgs(), "--flash") >= 0 ? 6f : c.Storm_Light_Intensity;
        }
    }

    /// <summary>Keeps the van on a driving line: aims at a point a little ahead, slows for the corners.</summary>
    private sealed class Pilot
    {
        private readonly CityVan _van;
        private readonly IReadOnlyList<Vector3> _line;
        /// <summary>
        /// Index of the point aimed at. It only grows and stops at the last point, so a passed
        /// point is not aimed at again; starting at 1 means that the line needs at least two
        /// points.
        /// </summary>
        private int _next = 1;

        public Pilot(CityVan van, IReadOnlyList<Vector3> line)
        {
            _van = van;
            _line = line;
            van.Controller.ExternalInput = true;
        }

        public void Drive()
        {
            var c = _van.Controller;
            var p = _van.Root.Transform.Position;
            // A loop, so that several closely spaced points can be passed in one frame. Height is
            // ignored, or a slope could keep a point out of reach.
            while (_next < _line.Count - 1 && Vector3.Distance(Flat(p), Flat(_line[_next])) < 6f)
            {
                _next++;
            }

            var target = _line[_next];
            var to = Flat(target - p);
            var fwd = Flat(_van.Root.Transform.Forward);
            // Signed angle from cross and dot products, so neither vector needs unit length.
            // Facing (0, 0, 1) with the target towards (1, 0, 1) gives -0.785, and the steer,
            // 1.96, is clamped to 1. Full lock is reached at 0.4 radians, the angle at which the
            // wanted speed drops.
            var angle = MathF.Atan2((fwd.X * to.Z) - (fwd.Z * to.X), Vector3.Dot(fwd, to));
            c.ExternalSteer = Math.Clamp(-angle * 2.5f, -1f, 1f);
            var want = MathF.Abs(angle) > 0.4f ? 5f : 11f;
            var v = c.ForwardSpeed;
            // Between the wanted speed and 2 above it the van coasts, which stops throttle and
            // brake from alternating: on a straight that is 11 to 13.
            c.ExternalThrottle = v < want ? 1f : 0f;
            c.ExternalBrake = v > want + 2f ? 1f : 0f;
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    private static string Text(string[] args, string name, string fallback)
    {
        // The first occurrence counts, and whatever follows it is taken as the value, even another
        // option's name. A name at the very end gives the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// The invariant culture makes 2.5 read the same on every machine; text that is not a number
    /// gives the fallback without a message.
    /// </summary>
    private static float Number(string[] args, string name, float fallback) =>
        float.TryParse(Text(args, name, ""), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
